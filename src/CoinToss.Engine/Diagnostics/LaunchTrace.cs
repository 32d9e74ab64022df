using System.Diagnostics;
using System.Globalization;

namespace CoinToss.Engine.Diagnostics;

/// <summary>
/// Where a launch spends its time, for whoever measures it: with <c>COINTOSS_LAUNCH_TRACE=1</c> in the environment
/// each step of the start-up writes one line to standard error, milliseconds since the process began (the system's
/// start time, 10 ms coarse) and since the first mark, with the thread it ran on. Off by default; the log never
/// carries these lines.
/// </summary>
public static class LaunchTrace
{
    public const string Variable = "COINTOSS_LAUNCH_TRACE";

    private static readonly bool Enabled = Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } value && value != "0";

    // Read before the first mark's clock starts, so that reading it is not counted as a step of the launch.
    private static readonly DateTime ProcessStart = Enabled ? Process.GetCurrentProcess().StartTime.ToUniversalTime() : default;
    private static readonly Stopwatch SinceFirstMark = Stopwatch.StartNew();
    private static readonly Lock Writing = new();

    /// <summary>Notes that <paramref name="step"/> has just happened.</summary>
    public static void Mark(string step)
    {
        if (!Enabled)
        {
            return;
        }

        var sinceMark = SinceFirstMark.Elapsed.TotalMilliseconds;
        var sinceStart = (DateTime.UtcNow - ProcessStart).TotalMilliseconds;
        var line = string.Create(CultureInfo.InvariantCulture,
            $"launch-trace {sinceStart,7:0} ms since start {sinceMark,7:0.0} ms since first mark [{Environment.CurrentManagedThreadId,2}] {step}");
        lock (Writing)
        {
            Console.Error.WriteLine(line);
        }
    }
}
