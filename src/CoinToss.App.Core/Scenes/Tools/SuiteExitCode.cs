using System.Diagnostics;
using CoinToss.Engine.Diagnostics;
using CoinToss.Engine.Hosting;
using Zelqo;

namespace CoinToss.App.Scenes.Tools;

/// <summary>The operators' headless run of the test suite: every group to its end, then a verdict as an exit code.</summary>
public static class SuiteExitCode
{
    /// <summary>Longest a headless suite run may take before it counts as failed.</summary>
    public static readonly TimeSpan TimeLimit = TimeSpan.FromMinutes(15);

    /// <summary>
    /// Runs every group of the loaded test suite to its end, pumping frames while real HTTP runs: 0 when every
    /// indicator is green, 1 when one is not, 2 when the scene is not the suite.
    /// </summary>
    public static int Run(HeadlessHost host, ILog log)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(log);
        // Start steps wire the buttons.
        host.RunFrame();
        if (host.Scene.FindComponent<HTTPServer_autoTest>() is not { } suite)
        {
            log.Error("--exit-code needs the scene " + TestsScene.Name);
            return 2;
        }

        suite.StartRoutine(suite.RunAll_Coroutine());
        var clock = Stopwatch.StartNew();
        while (!suite.allGroupsFinished && clock.Elapsed < TimeLimit)
        {
            host.RunFrame();
            // The fixed step does not wait for the network; give the requests real time.
            Thread.Sleep(1);
        }

        var green = suite.allGroupsFinished && suite.AllGreen;
        log.Info("Test suite " + (suite.allGroupsFinished ? "finished" : "timed out") + ": " + (green ? "all green" : "not all green"));
        return green ? 0 : 1;
    }
}
