using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace CoinToss.Bench.Server.External;

/// <summary>
/// A server node as an operator runs it: the published server program in a process of its own
/// (optionally pinned to cores with taskset), its log lines going to a file. Stopped by its pid.
/// </summary>
internal sealed class ServerProcess : IAsyncDisposable
{
    private readonly Process _process;

    private ServerProcess(Process process, Uri baseUrl, Uri operatorRoot, string logFile)
    {
        _process = process;
        BaseUrl = baseUrl;
        OperatorRoot = operatorRoot;
        LogFile = logFile;
    }

    /// <summary>The command base, http://127.0.0.1:port/api/.</summary>
    public Uri BaseUrl { get; }

    /// <summary>The operator listener (/health, /metrics), apart from the game's port.</summary>
    public Uri OperatorRoot { get; }

    public string LogFile { get; }

    public int Pid => _process.Id;

    /// <param name="cores">A taskset core list ("0-2"), or null for no pinning.</param>
    /// <param name="environment">Settings for the server (Storage__ConnectionString): kept off its command line.</param>
    /// <param name="program">The server's dll; by default the one built beside the bench.</param>
    public static async Task<ServerProcess> StartAsync(
        string dataDirectory, string logFile, string? cores, IReadOnlyDictionary<string, string> environment, string? program = null)
    {
        var port = FreePort();
        var operatorPort = FreePort();
        program ??= Path.Combine(AppContext.BaseDirectory, "CoinToss.Server.dll");
        var command = new List<string>();
        if (cores is not null)
        {
            command.AddRange(["taskset", "-c", cores]);
        }

        // The load's thousand sessions and its hundreds of connections all come from loopback: the per-address limits on
        // new guests, connections and bytes stored are off (connections still at most a quarter of all).
        command.AddRange(["dotnet", program, "--urls", $"http://127.0.0.1:{port}", "--data", dataDirectory,
            "--Server:OperatorUrls", $"http://127.0.0.1:{operatorPort}", "--Sessions:GuestBurstPerAddress", "0",
            "--Budgets:MaxConnectionsPerAddress", "1000000", "--Budgets:StoredBytesPerAddressPerHour", "0"]);
        // exec: the pid we keep is the server's own, whatever taskset and the shell were.
        var script = "exec " + string.Join(' ', command.Select(Quote)) + " >" + Quote(logFile) + " 2>&1";
        var start = new ProcessStartInfo("bash", ["-c", script]) { UseShellExecute = false };
        foreach (var (name, value) in environment)
        {
            start.Environment[name] = value;
        }

        var process = Process.Start(start) ?? throw new InvalidOperationException("the server did not start");
        var server = new ServerProcess(process, new Uri($"http://127.0.0.1:{port}/api/"), new Uri($"http://127.0.0.1:{operatorPort}/"), logFile);
        try
        {
            await server.WaitHealthyAsync(TimeSpan.FromSeconds(60)).ConfigureAwait(false);
        }
        catch
        {
            // A server that never became healthy must not outlive the bench.
            await server.DisposeAsync().ConfigureAwait(false);
            throw;
        }

        return server;
    }

    /// <summary>CPU time the process has used so far (user + system), from /proc.</summary>
    public TimeSpan CpuTime()
    {
        _process.Refresh();
        return _process.TotalProcessorTime;
    }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
        {
            // TERM to this pid only; the server shuts down and closes its database.
            using var kill = Process.Start("kill", ["-TERM", _process.Id.ToString(CultureInfo.InvariantCulture)]);
            await kill.WaitForExitAsync().ConfigureAwait(false);
            using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            try
            {
                await _process.WaitForExitAsync(patience.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                _process.Kill();
            }
        }

        _process.Dispose();
    }

    internal static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private async Task WaitHealthyAsync(TimeSpan patience)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var until = Stopwatch.StartNew();
        while (until.Elapsed < patience)
        {
            if (_process.HasExited)
            {
                throw new InvalidOperationException($"the server exited with {_process.ExitCode}; see {LogFile}");
            }

            try
            {
                using var reply = await http.GetAsync(new Uri(OperatorRoot, "health")).ConfigureAwait(false);
                if (reply.IsSuccessStatusCode)
                {
                    return;
                }
            }
            catch (HttpRequestException)
            {
            }
            catch (TaskCanceledException)
            {
            }

            await Task.Delay(100).ConfigureAwait(false);
        }

        throw new TimeoutException($"the server did not answer /health within {patience.TotalSeconds:0} s; see {LogFile}");
    }

    private static string Quote(string text) => "'" + text.Replace("'", "'\\''", StringComparison.Ordinal) + "'";
}
