using System.Diagnostics;
using System.Globalization;

namespace CoinToss.Bench;

/// <summary>
/// Launch to the first drawn frame: the game (its default scene, embedded backend and all) against a bare
/// Raylib-cs window of the same size, both started as <c>dotnet</c> of this build, alternately, in one run.
/// Needs a display: run it under <c>xvfb-run -a</c>.
/// </summary>
internal static class LaunchBench
{
    private const string FirstFrameLine = "First frame drawn";
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    public static int Run(int launches, TextWriter output)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("launch needs a display: xvfb-run -a dotnet run -c Release --project bench/CoinToss.Bench -- launch");
            return 2;
        }

        var game = Built("src/CoinToss.App", "CoinToss.dll");
        var bare = Built("bench/CoinToss.Bench.BareWindow", "CoinToss.Bench.BareWindow.dll");
        var home = Directory.CreateTempSubdirectory("cointoss-launch-bench-").FullName;
        try
        {
            // Warm: the data folder (server keys, database, preferences) exists and the files are in the page cache.
            Launch(game, home);
            Launch(bare, home);
            var gameTimes = new List<double>();
            var bareTimes = new List<double>();
            for (var i = 0; i < launches; i++)
            {
                gameTimes.Add(Launch(game, home));
                bareTimes.Add(Launch(bare, home));
            }

            var gameMedian = Median(gameTimes);
            var bareMedian = Median(bareTimes);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"launch to first frame (median of {launches}): game {gameMedian:0.000} s, bare window {bareMedian:0.000} s = {gameMedian / bareMedian:0.00}x"));
            output.WriteLine("  game: " + string.Join(", ", gameTimes.Select(t => t.ToString("0.000", CultureInfo.InvariantCulture))) +
                             "; bare: " + string.Join(", ", bareTimes.Select(t => t.ToString("0.000", CultureInfo.InvariantCulture))));
            return 0;
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }

    /// <summary>Seconds from starting the process to its first-frame line; the game is then asked to quit as a logout would.</summary>
    private static double Launch(string assembly, string home)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(assembly);
        info.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        info.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
        info.Environment.Remove("COINTOSS_BACKEND_URL");
        var drawn = new TaskCompletionSource<double>(TaskCreationOptions.RunContinuationsAsynchronously);
        var clock = Stopwatch.StartNew();
        using var process = new Process { StartInfo = info };
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data?.Contains(FirstFrameLine, StringComparison.Ordinal) == true)
            {
                drawn.TrySetResult(clock.Elapsed.TotalSeconds);
            }
        };
        process.ErrorDataReceived += (_, _) => { };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            if (!drawn.Task.Wait(Limit))
            {
                throw new TimeoutException(assembly + " drew no frame within " + Limit.TotalSeconds + " s");
            }

            return drawn.Task.Result;
        }
        finally
        {
            if (!process.HasExited)
            {
                using var term = Process.Start("kill", ["-TERM", process.Id.ToString(CultureInfo.InvariantCulture)]);
                term.WaitForExit();
            }

            if (!process.WaitForExit(TimeSpan.FromSeconds(10)))
            {
                process.Kill();
            }
        }
    }

    /// <summary>A project's output of the configuration this bench was built in (both are built with it).</summary>
    private static string Built(string project, string file)
    {
        var configuration = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)).Parent!.Name;
        var root = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", ".."));
        var path = Path.Combine(root, project, "bin", configuration, "net10.0", file);
        if (!File.Exists(path))
        {
            throw new FileNotFoundException("Not built: " + path, path);
        }

        return path;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }
}
