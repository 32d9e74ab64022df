using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using CoinToss.Cluster.Tests.Support;
using Xunit.Abstractions;
using CoinToss.Contract;

namespace CoinToss.Cluster.Tests;

/// <summary>
/// What one stranger's connections may make a node hold, tried from outside against a node process:
/// its descriptors, its connection slots, and its memory for replies nobody reads.
/// </summary>
public sealed class ConnectionBudgetTests(ITestOutputHelper output) : IDisposable
{
    private readonly List<string> _folders = [];

    public void Dispose()
    {
        foreach (var folder in _folders.Where(Directory.Exists))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Under `ulimit -n 512` (about 220 of them open once the node has started) four floods of 1,100
    /// idle connections at once, from 32 addresses so that the count in all is what is reached, not only
    /// an address's share. Before, the node computed its limit from the files open before it was built
    /// and let Kestrel accept every refused socket before closing it: it held ~1,013 of 1,024 and the
    /// runtime aborted ("Out of memory.") in about half the runs. It must survive every trial, and also
    /// when Server:MaxConnections is set above what the descriptors allow: then the descriptor reserve
    /// alone keeps it alive.
    /// </summary>
    [Theory]
    [InlineData("", 10, "connections")]
    [InlineData("100000", 2, "descriptors")]
    public async Task A_node_under_ulimit_512_survives_four_floods_of_1100_idle_connections_every_time(string maxConnections, int trials, string refusedBy)
    {
        var settings = maxConnections.Length == 0 ? new Dictionary<string, string>() : new() { ["Server:MaxConnections"] = maxConnections };
        // Two nodes at a time: each flood holds 4,400 sockets in this process as well.
        for (var trial = 1; trial <= trials; trial += 2)
        {
            await Task.WhenAll(Enumerable.Range(trial, Math.Min(2, trials - trial + 1)).Select(t => TrialAsync(t, new(settings), refusedBy)));
        }
    }

    private async Task TrialAsync(int trial, Dictionary<string, string> settings, string refusedBy)
    {
        await using var node = await StartAsync(settings, descriptorLimit: 512);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        var player = new WireClient(http, node.BaseUrl, Keys(node));
        Assert.StartsWith("ok|", await player.ConnectAsync(), StringComparison.Ordinal);

        var floods = await Task.WhenAll(Enumerable.Range(0, 4).Select(k => Flood.OpenAsync(node.Port, 1100, Flood.Addresses(10 + k, 8))));
        try
        {
            Assert.False(node.HasExited, $"trial {trial}: the node died under the flood:\n{node.Tail}");
            // The player already connected keeps being served.
            var during = await player.CommandAsync(Commands.LevelLoad, "1");
            Assert.True(during.StartsWith('{'), $"trial {trial}: {during}\n{node.Tail}");
            var metrics = await MetricsAsync(node);
            output.WriteLine($"trial {trial}: {Sample(metrics, "cointoss_connections_open")} held, refused " +
                $"{Sample(metrics, "cointoss_connections_refused_total{budget=\"connections\"}")} over the count, " +
                $"{Sample(metrics, "cointoss_connections_refused_total{budget=\"address\"}")} over an address's share, " +
                $"{Sample(metrics, "cointoss_connections_refused_total{budget=\"descriptors\"}")} over the descriptor reserve; " +
                $"{Directory.GetFiles($"/proc/{node.Pid}/fd").Length} files open of 512");
            Assert.True(Sample(metrics, $"cointoss_connections_refused_total{{budget=\"{refusedBy}\"}}") > 0, $"the flood never reached the {refusedBy} budget");
        }
        finally
        {
            foreach (var flood in floods)
            {
                flood.Dispose();
            }
        }

        // The flood gone, a new player gets in.
        using var newcomer = new HttpClient(new RetryUntilAnswered(TimeSpan.FromSeconds(30), TimeSpan.FromSeconds(5)));
        var reply = await new WireClient(newcomer, node.BaseUrl, Keys(node)).ConnectAsync();
        Assert.StartsWith("ok|", reply, StringComparison.Ordinal);
        Assert.False(node.HasExited, $"trial {trial}: the node died after the flood:\n{node.Tail}");
    }

    /// <summary>
    /// 1,100 idle connections from one address under `ulimit -n 1024`. Before, they took every slot: a
    /// player already connected was served, but every new player was refused for as long as the flood
    /// lasted, and the idle connections were closed only after 130 s. Now the address holds its share,
    /// the rest is closed at once, players from other addresses get in during the flood, and the idle
    /// connections are closed after Budgets:IdleConnectionTimeout (3 s here).
    /// </summary>
    [Fact]
    public async Task A_flood_from_one_address_takes_its_share_and_new_players_from_elsewhere_get_in()
    {
        await using var node = await StartAsync(new() { ["Budgets:IdleConnectionTimeout"] = "00:00:03" }, descriptorLimit: 1024);
        using var flood = await Flood.OpenAsync(node.Port, 1100, [IPAddress.Parse("127.0.0.2")]);
        var metrics = await MetricsOnceAcceptedAsync(node, 1100);
        var held = Sample(metrics, "cointoss_connections_open");
        Assert.InRange(held, 1, 1100 / 2);
        Assert.True(Sample(metrics, "cointoss_connections_refused_total{budget=\"address\"}") >= 1100 - held);

        var newcomers = Enumerable.Range(1, 22).Select(i => Flood.HttpFrom(new IPAddress([127, 0, 1, (byte)i]))).ToList();
        try
        {
            var replies = await Task.WhenAll(newcomers.Select(http => new WireClient(http, node.BaseUrl, Keys(node)).ConnectAsync()));
            Assert.All(replies, reply => Assert.StartsWith("ok|", reply, StringComparison.Ordinal));
        }
        finally
        {
            newcomers.ForEach(http => http.Dispose());
        }

        // Idle connections that never sent a request are closed after the idle timeout, not 130 s.
        var closed = 0;
        for (var wait = 0; wait < 300 && closed < flood.Sockets.Count; wait++)
        {
            await Task.Delay(100);
            closed = flood.ClosedByPeer();
        }

        Assert.Equal(flood.Sockets.Count, closed);
        Assert.False(node.HasExited, "the node died:\n" + node.Tail);
        output.WriteLine($"{held} of 1100 held from one address, the rest closed at once; all closed by the idle timeout");
    }

    /// <summary>
    /// Behind a reverse proxy every connection comes from the proxy's address: an address listed in
    /// Server:KnownProxies is held to the count in all only, not to an address's share (a quarter of 600 here).
    /// </summary>
    [Fact]
    public async Task A_known_proxy_is_not_held_to_an_address_share()
    {
        await using var node = await StartAsync(new() { ["Server:KnownProxies"] = "127.0.0.2", ["Server:MaxConnections"] = "600" }, descriptorLimit: null);
        using var proxy = await Flood.OpenAsync(node.Port, 400, [IPAddress.Parse("127.0.0.2")]);
        using var client = await Flood.OpenAsync(node.Port, 400, [IPAddress.Parse("127.0.0.3")]);
        var metrics = await MetricsOnceAcceptedAsync(node, 800);

        // The refused ones are closed as soon as accepted, and all are accepted by now; their ends may still be on the way.
        for (var wait = 0; wait < 100 && client.ClosedByPeer() < 400 - 150; wait++)
        {
            await Task.Delay(50);
        }

        Assert.Equal(400 - 150, client.ClosedByPeer());
        Assert.Equal(0, proxy.ClosedByPeer());
        Assert.Equal(400 + 150, Sample(metrics, "cointoss_connections_open"));
    }

    /// <summary>
    /// 400 connections each pipelining LevelsLoad (12 KiB replies) and never reading. Before, each one
    /// made the node buffer up to 1 MiB of requests read ahead and megabytes of replies in its socket,
    /// and none was closed in 90 s (the minimum reply rate, 240 B/s, is counted over every reply written).
    /// Now what one such connection makes the node hold is bounded by the Budgets settings, and with a
    /// minimum reply rate of 64 KiB/s here they are all closed within seconds.
    /// </summary>
    [Fact]
    public async Task Stalled_readers_cost_a_bounded_amount_of_memory_and_are_closed()
    {
        const int Connections = 400;
        // The workstation collector, so that the figure is what the connections hold rather than garbage
        // the server collector (one heap per core) has yet to collect.
        await using var node = await StartAsync(
            new() { ["Budgets:MinReplyBytesPerSecond"] = "65536" }, descriptorLimit: null, new Dictionary<string, string> { ["DOTNET_gcServer"] = "0" });
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        var player = new WireClient(http, node.BaseUrl, Keys(node));
        Assert.StartsWith("ok|", await player.ConnectAsync(), StringComparison.Ordinal);
        for (var level = 1; level <= 30; level++)
        {
            Assert.StartsWith("{", await player.LevelSaveAsync(level, 100, new string('s', 300)), StringComparison.Ordinal);
        }

        var body = $"c=LevelsLoad&t={player.SessionToken}&v=";
        var request = Encoding.ASCII.GetBytes(
            $"POST /api/LevelsLoad HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: application/x-www-form-urlencoded\r\nContent-Length: {body.Length}\r\n\r\n{body}");
        var pipelined = Enumerable.Repeat(request, (1024 * 1024 / request.Length) + 1).SelectMany(b => b).ToArray();
        var before = node.ResidentBytes();
        var socketsBefore = OpenSockets(node);

        using var flood = await Flood.OpenAsync(node.Port, Connections, Flood.Addresses(20, 10), receiveBuffer: 4096);
        foreach (var socket in flood.Sockets.Where(s => s.Connected))
        {
            // As much as the kernel takes at once: a megabyte of requests per connection, never a byte read back.
            socket.Blocking = false;
            socket.Send(pipelined, SocketFlags.None, out _);
        }

        // The node's own descriptors say when it has closed them: the flood reads nothing, so it cannot tell.
        long peak = before;
        var open = OpenSockets(node);
        for (var wait = 0; wait < 600 && open > socketsBefore; wait++)
        {
            await Task.Delay(100);
            peak = Math.Max(peak, node.ResidentBytes());
            open = OpenSockets(node);
        }

        var perConnection = (peak - before) / Connections;
        output.WriteLine($"resident {before / 1048576} MiB before, {peak / 1048576} MiB at the peak: {perConnection / 1024} KiB per stalled connection; " +
            $"{open - socketsBefore} of them still open");
        Assert.False(node.HasExited, "the node died:\n" + node.Tail);
        Assert.True(open <= socketsBefore, $"{open - socketsBefore} stalled connections still open after 60 s");
        Assert.True(perConnection < 400 * 1024, $"{perConnection / 1024} KiB per stalled connection");
        Assert.StartsWith("{", await player.CommandAsync(Commands.LevelsLoad, ""), StringComparison.Ordinal);
    }

    /// <summary>The node's open sockets (its database files come and go with its readers, so they are left out).</summary>
    private static int OpenSockets(ServerProcess node) =>
        new DirectoryInfo($"/proc/{node.Pid}/fd").EnumerateFileSystemInfos()
            .Count(fd => fd.LinkTarget?.StartsWith("socket:", StringComparison.Ordinal) == true);

    private static IReadOnlyList<string> Keys(ServerProcess node) =>
        File.ReadAllLines(Path.Combine(node.DataDirectory, "keys", "server-keys.txt")).Where(l => l.Length > 0).ToList();

    private async Task<ServerProcess> StartAsync(
        Dictionary<string, string> settings, int? descriptorLimit, IReadOnlyDictionary<string, string>? environment = null)
    {
        var data = Path.Combine(Path.GetTempPath(), "cointoss-tests-" + Guid.NewGuid().ToString("N"));
        _folders.Add(data);
        settings["Server:OperatorUrls"] = $"http://127.0.0.1:{FreePorts.One()}";
        return await ServerProcess.StartAsync(data, settings, descriptorLimit: descriptorLimit is { } n ? (n, n) : null, environment: environment);
    }

    private static async Task<string> MetricsAsync(ServerProcess node)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        return await http.GetStringAsync(new Uri(node.OperatorUrl!, "/metrics"));
    }

    /// <summary>The metrics once the node has taken at least this many connections off its backlog (held or refused).</summary>
    private static async Task<string> MetricsOnceAcceptedAsync(ServerProcess node, int connections)
    {
        for (var attempt = 0; ; attempt++)
        {
            var metrics = await MetricsAsync(node);
            var accepted = Sample(metrics, "cointoss_connections_open") +
                new[] { "connections", "address", "descriptors" }.Sum(budget => Sample(metrics, $"cointoss_connections_refused_total{{budget=\"{budget}\"}}"));
            if (accepted >= connections || attempt == 100)
            {
                return metrics;
            }

            await Task.Delay(100);
        }
    }

    /// <summary>The value of one sample ("name{labels}") of the Prometheus text; 0 when absent.</summary>
    private static double Sample(string metrics, string sample)
    {
        var line = metrics.Split('\n').FirstOrDefault(l => l.StartsWith(sample + " ", StringComparison.Ordinal));
        return line is null ? 0 : double.Parse(line[(sample.Length + 1)..], CultureInfo.InvariantCulture);
    }
}
