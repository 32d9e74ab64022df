using System.Net.Sockets;
using CoinToss.Cluster.Tests.Support;
using Xunit.Abstractions;
using CoinToss.Contract;

namespace CoinToss.Cluster.Tests;

public sealed class IdleConnectionFloodTests(ITestOutputHelper output) : IDisposable
{
    private const int FloodConnections = 2000;
    private readonly string _data = Path.Combine(Path.GetTempPath(), "cointoss-tests-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_data))
        {
            Directory.Delete(_data, recursive: true);
        }
    }

    /// <summary>
    /// A node under a small open-files limit (512: the runtime alone holds about 220 at start) gets 2,000 idle TCP connections that never send a
    /// byte. It keeps serving the players already connected, closes what is beyond its connection limit
    /// at once, and serves new players when the flood is gone.
    /// </summary>
    [Fact]
    public async Task A_node_under_a_small_descriptor_limit_survives_an_idle_flood()
    {
        await using var node = await ServerProcess.StartAsync(
            _data,
            new Dictionary<string, string> { ["Logging:LogLevel:CoinToss.Server.Hosting.ConnectionLimits"] = "Information" },
            descriptorLimit: (512, 512));
        Assert.True(await node.WroteAsync("open files: soft limit 512, hard limit 512; soft limit now 512"), "the node did not log its open-files limit:\n" + node.Tail);
        using var player = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        var keys = File.ReadAllLines(Path.Combine(_data, "keys", "server-keys.txt")).Where(l => l.Length > 0).ToList();
        var client = new WireClient(player, node.BaseUrl, keys);
        Assert.StartsWith("ok|", await client.ConnectAsync(), StringComparison.Ordinal);

        var flood = new List<TcpClient>();
        var closedAtOnce = 0;
        try
        {
            for (var i = 0; i < FloodConnections; i++)
            {
                var socket = new TcpClient();
                flood.Add(socket);
                try
                {
                    using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
                    await socket.ConnectAsync("127.0.0.1", node.Port, timeout.Token);
                }
                catch (Exception error) when (error is SocketException or OperationCanceledException)
                {
                    closedAtOnce++;
                }

                if (i % 250 == 249)
                {
                    // The player already connected keeps being served while the flood builds up.
                    Assert.False(node.HasExited, "the node died under the flood:\n" + node.Tail);
                    var during = await client.CommandAsync(Commands.LevelLoad, "1");
                    Assert.True(during.StartsWith('{'), $"after {i + 1} idle connections: {during}\n{node.Tail}");
                }
            }

            await Task.Delay(500);
            closedAtOnce += flood.Count(IsClosedByPeer);
            Assert.False(node.HasExited, "the node died under the flood:\n" + node.Tail);
            Assert.StartsWith("{", await client.CommandAsync(Commands.LevelLoad, "1"), StringComparison.Ordinal);
            Assert.True(closedAtOnce >= FloodConnections / 2, $"only {closedAtOnce} of {FloodConnections} connections beyond the limit were closed");
        }
        finally
        {
            foreach (var socket in flood)
            {
                socket.Dispose();
            }
        }

        // After the flood a new player gets in.
        // Retried for up to 30 s: a loaded machine takes a while to close 2,000 sockets on both ends.
        using var newcomer = new HttpClient(new RetryUntilAnswered(TimeSpan.FromSeconds(30), TimeSpan.FromSeconds(10)));
        var reply = await new WireClient(newcomer, node.BaseUrl, keys).ConnectAsync();

        Assert.StartsWith("ok|", reply, StringComparison.Ordinal);
        Assert.False(node.HasExited, "the node died after the flood:\n" + node.Tail);
        output.WriteLine($"{closedAtOnce} of {FloodConnections} idle connections closed at once");
    }

    /// <summary>A connection the server closed reads as ended (or reset) without waiting.</summary>
    private static bool IsClosedByPeer(TcpClient socket)
    {
        try
        {
            var raw = socket.Client;
            return !socket.Connected || (raw.Poll(0, SelectMode.SelectRead) && raw.Available == 0);
        }
        catch (Exception error) when (error is SocketException or ObjectDisposedException)
        {
            return true;
        }
    }
}
