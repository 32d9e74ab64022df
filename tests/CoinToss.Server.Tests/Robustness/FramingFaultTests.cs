using System.Net.Sockets;
using System.Text;
using CoinToss.Server.Tests.Support;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace CoinToss.Server.Tests.Robustness;

/// <summary>
/// A body that breaks HTTP framing, or comes slower than the server's minimum data rate, is the
/// client's fault: a plain refusal (or a closed connection), never a server error in the log or metrics.
/// </summary>
public sealed class FramingFaultTests
{
    private const string Headers = "POST /api/Load HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: application/x-www-form-urlencoded\r\n";

    public static TheoryData<string> Faults() => ["bad chunk size", "slow body"];

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task Is_refused_as_a_bad_form_and_logged_below_error(string fault)
    {
        var log = new LogCapture();
        await using var server = await TestServer.StartAsync(
            Providers.Sqlite,
            new Dictionary<string, string?> { ["Logging:LogLevel:Default"] = "Information" },
            services => services.AddSingleton<ILoggerProvider>(log));

        using var socket = new TcpClient();
        await socket.ConnectAsync(server.Backend.BaseUrl.Host, server.Backend.BaseUrl.Port);
        var stream = socket.GetStream();
        if (fault == "bad chunk size")
        {
            await stream.WriteAsync(Encoding.ASCII.GetBytes(Headers + "Transfer-Encoding: chunked\r\n\r\nzz\r\nt=1\r\n0\r\n\r\n"));
        }
        else
        {
            // A few bytes of a 4 KiB body, then nothing: below Kestrel's minimum rate once its grace period ends.
            await stream.WriteAsync(Encoding.ASCII.GetBytes(Headers + "Content-Length: 4096\r\n\r\nt="));
        }

        var answer = await ReadAllAsync(stream, TimeSpan.FromSeconds(30));
        if (answer.Length > 0)
        {
            Assert.StartsWith("HTTP/1.1 200 ", answer, StringComparison.Ordinal);
            Assert.Contains("\r\nERROR 400 BadForm\r\n", answer, StringComparison.Ordinal);
        }

        var scrape = await Scrape.TakeAsync(server.Http, server.Backend.OperatorUrl!);
        Assert.Equal(0, scrape.Value("cointoss_requests_total", "command=\"Load\",outcome=\"500 ServerError\""));
        Assert.Equal(1, scrape.Value("cointoss_requests_total", "command=\"Load\",outcome=\"framing\""));
        Assert.DoesNotContain(" Error ", log.Text, StringComparison.Ordinal);
        Assert.DoesNotContain("ServerError", log.Text, StringComparison.Ordinal);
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
}
