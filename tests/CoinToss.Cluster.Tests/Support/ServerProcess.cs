using System.Collections.Concurrent;
using System.Diagnostics;
using System.Reflection;
using CoinToss.Contract;

namespace CoinToss.Cluster.Tests.Support;

/// <summary>One server node as its own process on a loopback port; disposing kills it by its pid.</summary>
public sealed class ServerProcess : IAsyncDisposable
{
    private readonly Process _process;
    private readonly ConcurrentQueue<string> _output = new();

    private ServerProcess(Process process, int port, string dataDirectory, Uri? operatorUrl)
    {
        _process = process;
        Port = port;
        DataDirectory = dataDirectory;
        OperatorUrl = operatorUrl;
        BaseUrl = new Uri($"http://127.0.0.1:{port}/api/");
        process.OutputDataReceived += (_, e) => Keep(e.Data);
        process.ErrorDataReceived += (_, e) => Keep(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public int Port { get; }

    public Uri BaseUrl { get; }

    public string DataDirectory { get; }

    /// <summary>Where /metrics is served, when the settings gave Server:OperatorUrls a port of its own.</summary>
    public Uri? OperatorUrl { get; }

    public int Pid => _process.Id;

    public bool HasExited => _process.HasExited;

    public int ExitCode => _process.ExitCode;

    /// <summary>Every line the node wrote that is still kept (the last 200).</summary>
    public IReadOnlyList<string> Output => _output.ToArray();

    /// <summary>The node's resident memory now (VmRSS), in bytes.</summary>
    public long ResidentBytes()
    {
        var line = File.ReadLines($"/proc/{Pid}/status").First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
        return long.Parse(line["VmRSS:".Length..].Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture) * 1024;
    }

    /// <summary>
    /// Waits (30 s at most) until the node has written a line holding <paramref name="text"/>: its log is written
    /// by a background thread and read by another, so a line logged at start may arrive after the node first answers.
    /// </summary>
    public async Task<bool> WroteAsync(string text)
    {
        for (var i = 0; i < 300; i++)
        {
            if (_output.Any(line => line.Contains(text, StringComparison.Ordinal)))
            {
                return true;
            }

            await Task.Delay(100);
        }

        return _output.Any(line => line.Contains(text, StringComparison.Ordinal));
    }

    /// <summary>The last lines the node wrote, for a failure message.</summary>
    public string Tail => string.Join("\n", _output.TakeLast(30));

    public static string ServerAssembly =>
        typeof(ServerProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "ServerAssembly").Value!;

    /// <summary>
    /// Starts a node and waits until it answers a command; with <paramref name="descriptorLimit"/> it runs
    /// under that soft and hard limit of open files (as a shell's ulimit sets them).
    /// </summary>
    public static async Task<ServerProcess> StartAsync(
        string dataDirectory,
        IReadOnlyDictionary<string, string> settings,
        int? port = null,
        (int Soft, int Hard)? descriptorLimit = null,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        Assert.True(File.Exists(ServerAssembly), $"server not built at {ServerAssembly}");
        var chosen = port ?? FreePorts.One();
        var start = new ProcessStartInfo(descriptorLimit is null ? "dotnet" : "/bin/sh")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[name] = value;
        }

        if (descriptorLimit is var (soft, hard))
        {
            // exec: the pid is the server's own, so killing it leaves no shell behind.
            start.ArgumentList.Add("-c");
            start.ArgumentList.Add($"ulimit -Sn {soft} && ulimit -Hn {hard} && exec dotnet \"$@\"");
            start.ArgumentList.Add("sh");
        }

        start.ArgumentList.Add(ServerAssembly);
        start.ArgumentList.Add("--urls");
        start.ArgumentList.Add($"http://127.0.0.1:{chosen}");
        start.ArgumentList.Add("--data");
        start.ArgumentList.Add(dataDirectory);
        // Several nodes on one machine: each operator listener on a port of its own.
        start.ArgumentList.Add("--Server:OperatorUrls");
        start.ArgumentList.Add("http://127.0.0.1:0");
        start.ArgumentList.Add("--Logging:LogLevel:Default");
        start.ArgumentList.Add("Warning");
        foreach (var (key, value) in settings)
        {
            start.ArgumentList.Add("--" + key);
            start.ArgumentList.Add(value);
        }

        var operatorUrl = settings.TryGetValue("Server:OperatorUrls", out var urls) && !urls.EndsWith(":0", StringComparison.Ordinal) ? new Uri(urls) : null;
        var node = new ServerProcess(
            Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start"), chosen, dataDirectory, operatorUrl);
        try
        {
            await node.WaitUntilAnsweringAsync();
            return node;
        }
        catch
        {
            await node.DisposeAsync();
            throw;
        }
    }

    /// <summary>kill -9: no shutdown, no flush, no goodbye.</summary>
    public void Kill()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            _process.WaitForExit(10_000);
        }
    }

    public ValueTask DisposeAsync()
    {
        Kill();
        _process.Dispose();
        return ValueTask.CompletedTask;
    }

    private async Task WaitUntilAnsweringAsync()
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        for (var attempt = 0; attempt < 300; attempt++)
        {
            Assert.False(_process.HasExited, "the node stopped while starting:\n" + Tail);
            try
            {
                // A Connect without its player token is refused without writing: proof the commands are served.
                using var content = new FormUrlEncodedContent([new("c", Commands.Connect)]);
                using var response = await http.PostAsync(new Uri(BaseUrl, Commands.Connect), content);
                if (await response.Content.ReadAsStringAsync() == "ERROR 400 MissingField i")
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

            await Task.Delay(100);
        }

        throw new TimeoutException("the node did not answer within 30 s:\n" + Tail);
    }

    private void Keep(string? line)
    {
        if (line is null)
        {
            return;
        }

        _output.Enqueue(line);
        while (_output.Count > 200)
        {
            _output.TryDequeue(out _);
        }
    }
}
