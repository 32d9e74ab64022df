using Microsoft.VisualStudio.TestPlatform.ObjectModel;
using Microsoft.VisualStudio.TestPlatform.ObjectModel.Client;

namespace CoinToss.SkipReasons.TestLogger;

/// <summary>
/// Prints the reason of every skipped test. The console logger names skipped tests but, below detailed verbosity,
/// not why; a newcomer reads here which tool or service is missing.
/// </summary>
[FriendlyName("skipreasons")]
[ExtensionUri("logger://CoinToss/SkipReasons")]
public sealed class SkipReasonLogger : ITestLogger
{
    public void Initialize(TestLoggerEvents events, string testRunDirectory)
    {
        ArgumentNullException.ThrowIfNull(events);
        events.TestResult += (_, e) =>
        {
            if (e.Result.Outcome == TestOutcome.Skipped)
            {
                var reason = string.IsNullOrWhiteSpace(e.Result.ErrorMessage) ? "no reason given" : e.Result.ErrorMessage.Trim();
                Console.WriteLine("  Skipped " + (e.Result.DisplayName ?? e.Result.TestCase.DisplayName) + ": " + reason);
            }
        };
    }
}
