using System.Net.Sockets;
using System.Text;
using CoinToss.Server.Tests.Support;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using CoinToss.Contract;

namespace CoinToss.Server.Tests.Robustness;

/// <summary>
/// A body that breaks HTTP framing, or comes slower than the server's minimum data rate, is the
/// client's fault: a plain refusal (or a closed connection), never a server error in the log or metrics.
/// </summary>
public sealed class FramingFaultTests(FramingFaultTests.LoggedServer fixture) : IClassFixture<FramingFaultTests.LoggedServer>
{
    private const string SlowBody = "slow body";

    // Every command the protocol has: one missing here would go untested.
    private static readonly string[] AllCommands = [.. Commands.All.Select(c => c.Name)];

    /// <summary>
    /// Chunk sizes that are not hex, and ones that overflow 64 bits (the parser then fails with a plain
    /// IOException rather than its bad-request exception), on every command; a stalled body once.
    /// </summary>
    public static TheoryData<string, string> Faults()
    {
        var faults = new TheoryData<string, string> { { SlowBody, Commands.Load } };
        foreach (var chunkSize in new[] { "zz", "ffffffffffffffff", "1ffffffffffffffff" })
        {
            foreach (var command in AllCommands)
            {
                faults.Add(chunkSize, command);
            }
        }

        return faults;
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task Is_refused_as_a_bad_form_and_logged_below_error(string fault, string command)
    {
        var server = await fixture.ServerAsync();
        var before = await Scrape.TakeAsync(server.Http, server.Backend.OperatorUrl!);

        using var socket = new TcpClient();
        await socket.ConnectAsync(server.Backend.BaseUrl.Host, server.Backend.BaseUrl.Port);
        var stream = socket.GetStream();
        var headers = $"POST /api/{command} HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: application/x-www-form-urlencoded\r\n";
        if (fault == SlowBody)
        {
            // A few bytes of a 4 KiB body, then nothing: below Kestrel's minimum rate once its grace period ends.
            await stream.WriteAsync(Encoding.ASCII.GetBytes(headers + "Content-Length: 4096\r\n\r\nt="));
        }
        else
        {
            await stream.WriteAsync(Encoding.ASCII.GetBytes(headers + $"Transfer-Encoding: chunked\r\n\r\n{fault}\r\nt=1\r\n0\r\n\r\n"));
        }

        var answer = await ReadAllAsync(stream, TimeSpan.FromSeconds(30));
        if (answer.Length > 0)
        {
            Assert.StartsWith("HTTP/1.1 200 ", answer, StringComparison.Ordinal);
            Assert.Contains("\r\nERROR 400 BadForm\r\n", answer, StringComparison.Ordinal);
        }

        var after = await Scrape.TakeAsync(server.Http, server.Backend.OperatorUrl!);
        var labels = $"command=\"{command}\",outcome=";
        Assert.Equal(0, after.Value("cointoss_requests_total", labels + "\"500 ServerError\""));
        Assert.Equal(1, after.Value("cointoss_requests_total", labels + "\"framing\"") - before.Value("cointoss_requests_total", labels + "\"framing\""));
        Assert.DoesNotContain(" Error ", fixture.Log.Text, StringComparison.Ordinal);
        Assert.DoesNotContain("ServerError", fixture.Log.Text, StringComparison.Ordinal);
    }

    /// <summary>Everything the server sends until it closes the connection (or the time is up).</summary>
    private static async Task<string> ReadAllAsync(NetworkStream stream, TimeSpan limit)
    {
        using var timeout = new CancellationTokenSource(limit);
        var received = new MemoryStream();
        var buffer = new byte[4096];
        try
        {
            int read;
            while ((read = await stream.ReadAsync(buffer, timeout.Token)) > 0)
            {
                received.Write(buffer, 0, read);
            }
        }
        catch (IOException)
        {
            // A reset: the connection closed, which is an answer too.
        }

        return Encoding.ASCII.GetString(received.ToArray());
    }

    /// <summary>One server for every case, with every log line it writes kept.</summary>
    public sealed class LoggedServer : IAsyncLifetime
    {
        private Task<TestServer>? _server;

        internal LogCapture Log { get; } = new();

        public Task<TestServer> ServerAsync() => _server ??= TestServer.StartAsync(
            Providers.Sqlite,
            new Dictionary<string, string?> { ["Logging:LogLevel:Default"] = "Information" },
            services => services.AddSingleton<ILoggerProvider>(Log));

        public Task InitializeAsync() => Task.CompletedTask;

        public async Task DisposeAsync()
        {
            if (_server is not null)
            {
                await (await _server).DisposeAsync();
            }
        }
    }
}
