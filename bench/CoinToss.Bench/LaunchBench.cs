using System.Diagnostics;
using System.Globalization;

namespace CoinToss.Bench;

/// <summary>
/// Launch to the first drawn frame: the game (its default scene, embedded backend and all) against a bare
/// Raylib-cs window of the same size, started alternately in one run. By default both are this build run by
/// <c>dotnet</c>; with a packaged game, the download unpacked and run bare against the bare window published
/// self-contained. Then, unless told not to, one more launch of each stays open and its memory at rest is read.
/// Needs a display: run it under <c>xvfb-run -a</c>.
/// </summary>
internal static class LaunchBench
{
    private const string FirstFrameLine = "First frame drawn";
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    /// <summary>The packaged game's launch to its first frame may take this many times the bare window's.</summary>
    private const double PackagedGoal = 1.5;

    /// <param name="packaged">The archive <c>deploy/package linux-x64</c> wrote, or its unpacked folder; null for this build.</param>
    /// <param name="rest">How long after its first frame the memory is read; zero skips it.</param>
    public static int Run(int launches, string? packaged, TimeSpan rest, TextWriter output)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("launch needs a display: xvfb-run -a dotnet run -c Release --project bench/CoinToss.Bench -- launch");
            return 2;
        }

        var home = Directory.CreateTempSubdirectory("cointoss-launch-bench-").FullName;
        try
        {
            var (game, bare) = packaged is null
                ? (LaunchTarget.Built("game", Built("src/CoinToss.App", "CoinToss.dll")),
                   LaunchTarget.Built("bare window", Built("bench/CoinToss.Bench.BareWindow", "CoinToss.Bench.BareWindow.dll")))
                : (LaunchTarget.Packaged("packaged game", PackagedBuild.Game(Path.GetFullPath(packaged), home)),
                   LaunchTarget.Packaged("bare window (self-contained)", PackagedBuild.BareWindow(Root, home)));

            // Warm: the data folder (server keys, database, preferences) exists and the files are in the page cache.
            Launch(game, home);
            Launch(bare, home);
            var gameTimes = new List<double>();
            var bareTimes = new List<double>();
            for (var i = 0; i < launches; i++)
            {
                gameTimes.Add(Launch(game, home).Seconds);
                bareTimes.Add(Launch(bare, home).Seconds);
            }

            var gameMedian = Median(gameTimes);
            var bareMedian = Median(bareTimes);
            var ratio = gameMedian / bareMedian;
            // The goal holds for the download, the build players run; a build run by dotnet is only for comparison.
            var goal = packaged is null ? "" : string.Create(CultureInfo.InvariantCulture,
                $" (goal <= {PackagedGoal:0.0#}x: {(ratio <= PackagedGoal ? "met" : "not met")})");
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"launch to first frame (median of {launches}): {game.Name} {gameMedian:0.000} s, {bare.Name} {bareMedian:0.000} s = {ratio:0.00}x{goal}"));
            output.WriteLine("  game: " + string.Join(", ", gameTimes.Select(t => t.ToString("0.000", CultureInfo.InvariantCulture))) +
                             "; bare: " + string.Join(", ", bareTimes.Select(t => t.ToString("0.000", CultureInfo.InvariantCulture))));
            if (rest > TimeSpan.Zero)
            {
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"memory at rest, {rest.TotalSeconds:0.#} s after the first frame:"));
                output.WriteLine("  " + game.Name + ":");
                Launch(game, home, rest).Memory!.WriteTo(output, "    ");
                output.WriteLine("  " + bare.Name + ":");
                Launch(bare with { Arguments = [.. bare.Arguments, "--stay"] }, home, rest).Memory!.WriteTo(output, "    ");
            }

            return 0;
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }

    /// <summary>
    /// Seconds from starting the process to its first-frame line, and its memory <paramref name="rest"/> later when
    /// asked; the program is then asked to quit as a logout would.
    /// </summary>
    private static (double Seconds, ProcessMemory? Memory) Launch(LaunchTarget target, string home, TimeSpan rest = default)
    {
        var drawn = new TaskCompletionSource<double>(TaskCreationOptions.RunContinuationsAsynchronously);
        var clock = Stopwatch.StartNew();
        using var process = new Process { StartInfo = target.StartInfo(home) };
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
                throw new TimeoutException(target.Name + " drew no frame within " + Limit.TotalSeconds + " s");
            }

            ProcessMemory? memory = null;
            if (rest > TimeSpan.Zero)
            {
                if (process.WaitForExit(rest))
                {
                    throw new InvalidOperationException(target.Name + " ended before its memory was read (exit " + process.ExitCode + ")");
                }

                memory = ProcessMemory.Read(process.Id, target.Image);
            }

            return (drawn.Task.Result, memory);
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

    private static string Root => Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", ".."));

    /// <summary>A project's output of the configuration this bench was built in (both are built with it).</summary>
    private static string Built(string project, string file)
    {
        var configuration = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)).Parent!.Name;
        var path = Path.Combine(Root, project, "bin", configuration, "net10.0", file);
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
