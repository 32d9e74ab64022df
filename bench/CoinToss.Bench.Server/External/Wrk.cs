using System.Diagnostics;
using System.Globalization;

namespace CoinToss.Bench.Server.External;

/// <summary>What one wrk run measured: requests answered, and latencies as wrk saw them.</summary>
internal sealed record WrkResult(string Name, long Requests, double Seconds, double P50Ms, double P90Ms, double P99Ms, double MaxMs, long SocketErrors, long Unexpected, string? FirstUnexpected)
{
    public double PerSecond => Requests / Seconds;
}

/// <summary>
/// Runs wrk (the Debian package) with bench/wrk/post-bodies.lua: pre-made bodies posted over
/// keep-alive connections, so the generator does none of the server's work.
/// </summary>
internal sealed class Wrk(string script, int threads, int connections, string? cores)
{
    public static string? FindScript()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "bench", "wrk", "post-bodies.lua");
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    public int Connections => connections;

    /// <param name="pause">None: closed loops as fast as replies come; otherwise what each connection waits between requests.</param>
    public async Task<WrkResult> RunAsync(string name, Uri url, string bodiesFile, string expect, TimeSpan duration, Pause? pause = null)
    {
        var arguments = new List<string>();
        if (cores is not null)
        {
            arguments.AddRange(["-c", cores, "wrk"]);
        }

        arguments.AddRange([
            "-t", threads.ToString(CultureInfo.InvariantCulture),
            "-c", connections.ToString(CultureInfo.InvariantCulture),
            "-d", ((int)Math.Ceiling(duration.TotalSeconds)).ToString(CultureInfo.InvariantCulture) + "s",
            "--timeout", "10s",
            "-s", script,
            url.ToString(),
        ]);
        var start = new ProcessStartInfo(cores is null ? "wrk" : "taskset", arguments)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.Environment["CT_BODIES"] = bodiesFile;
        start.Environment["CT_EXPECT"] = expect;
        start.Environment["CT_PAUSE_MS"] = (pause?.Ms ?? 0).ToString(CultureInfo.InvariantCulture);
        start.Environment["CT_PAUSE_RANDOM"] = pause is { Random: true } ? "1" : "0";
        using var process = Process.Start(start) ?? throw new InvalidOperationException("wrk did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync().ConfigureAwait(false);
        var text = await output.ConfigureAwait(false);
        var line = text.Split('\n').FirstOrDefault(l => l.StartsWith("CT-RESULT ", StringComparison.Ordinal))
            ?? throw new InvalidOperationException($"wrk gave no result (exit {process.ExitCode}): {text} {await errors.ConfigureAwait(false)}");
        var fields = line["CT-RESULT ".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(f => f.Split('='))
            .ToDictionary(f => f[0], f => double.Parse(f[1], CultureInfo.InvariantCulture), StringComparer.Ordinal);
        var sample = text.Split('\n').FirstOrDefault(l => l.StartsWith("CT-UNEXPECTED ", StringComparison.Ordinal));
        return new WrkResult(
            name, (long)fields["requests"], fields["seconds"], fields["p50us"] / 1000, fields["p90us"] / 1000, fields["p99us"] / 1000,
            fields["maxus"] / 1000, (long)fields["socket_errors"], (long)fields["unexpected"], sample?["CT-UNEXPECTED ".Length..]);
    }
}

/// <summary>What a paced connection waits between requests: <paramref name="Ms"/>, or with <paramref name="Random"/> a time drawn evenly from 0 to twice it.</summary>
internal readonly record struct Pause(int Ms, bool Random);
