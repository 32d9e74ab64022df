using System.Diagnostics;
using System.Text.RegularExpressions;
using CoinToss.Game;

namespace CoinToss.App.Tests.Fairness;

/// <summary>
/// Whole autotoss runs in processes of their own. Each process draws its own hash seed, so a physics step whose
/// order hung on a hash table's layout threw the same toss to a slightly different rest in each, and the next
/// toss of the run from a different place; one process alone cannot show that.
/// </summary>
public sealed partial class AutoTossProcessTests : IDisposable
{
    private const int Tosses = 500;

    private readonly string _home = Directory.CreateTempSubdirectory("cointoss-autotoss-").FullName;

    public void Dispose() => Directory.Delete(_home, recursive: true);

    [Fact]
    public async Task Two_runs_with_the_same_seed_in_two_processes_log_the_same_tosses_and_a_third_replays_them()
    {
        // Side by side, each in a data folder of its own: one copy runs per folder.
        string[] autotoss = ["--headless", "--autotoss", Tosses.ToString(System.Globalization.CultureInfo.InvariantCulture), "--seed", "1"];
        var runs = await Task.WhenAll(Run("first", autotoss), Run("second", autotoss));
        var firstLines = TossLines(runs[0]);
        var secondLines = TossLines(runs[1]);

        Assert.Equal(Tosses, firstLines.Length);
        var differ = firstLines.Index().FirstOrDefault(line => line.Item != secondLines.ElementAtOrDefault(line.Index));
        Assert.True(differ.Item is null, $"toss {differ.Index + 1} of {Tosses} differs: \"{differ.Item}\" against \"{secondLines.ElementAtOrDefault(differ.Index)}\"");

        var replayed = (await Run("replay", ["--replay", .. firstLines.Select(line => line[..TossCode.Length])])).Output;
        Assert.Equal(firstLines, replayed.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }

    /// <summary>The <c>CODE: face</c> of each logged toss, in order.</summary>
    private static string[] TossLines((string Output, string Error) run) =>
        [.. TossLine().Matches(run.Output + run.Error).Select(match => match.Groups[1].Value)];

    [GeneratedRegex(@"INFO Toss ([A-Za-z0-9_-]{16}: (?:heads|tails|edge))")]
    private static partial Regex TossLine();

    /// <summary>The game from this test's folder, over a home of its own and without a backend, to its end.</summary>
    private async Task<(string Output, string Error)> Run(string name, string[] arguments)
    {
        var home = Path.Combine(_home, name);
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "CoinToss.dll"));
        foreach (var argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }

        info.Environment["HOME"] = home;
        info.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        info.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
        info.Environment.Remove("COINTOSS_BACKEND_URL");
        info.Environment.Remove("COINTOSS_BACKEND_KEYS");
        info.Environment.Remove("DISPLAY");
        info.Environment.Remove("WAYLAND_DISPLAY");
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        // Seconds on a quiet machine; generous for a loaded one.
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(5));
        try
        {
            await process.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
            Assert.Fail($"CoinToss {string.Join(' ', arguments.Take(4))} did not finish within 5 minutes.");
        }

        Assert.True(process.ExitCode == 0, $"CoinToss {string.Join(' ', arguments.Take(4))} exited {process.ExitCode}:\n{await error}");
        return (await output, await error);
    }
}
