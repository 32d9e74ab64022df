/*
 * Drives the App's test-suite scene in a headless host and reads its results from indicator
 * colours, text fields and the log. A test starts its own ToolSceneHost, finds the suite component
 * in the built scene, starts groups by a button or through SuiteExitCode, and asserts once they
 * have ended. The pass phrase handed over at the start decides whether the admin checks can
 * succeed.
 */
using CoinToss.App.Scenes.Tools;
using CoinToss.Engine.Diagnostics;
using Zelqo;

namespace CoinToss.EndToEnd.Tests.ToolScenes;

/// <summary>The automated suite and the mass tests against the App's embedded server, as an operator runs them.</summary>
public sealed class TestSuiteSceneTests
{
    [Fact]
    public async Task Every_group_runs_to_its_end_and_every_indicator_is_green()
    {
        await using var tools = await ToolSceneHost.StartAsync(TestsScene.Build);
        var suite = tools.Find<HTTPServer_autoTest>();
        var progress = new HashSet<string>();

        suite.testAll_btn!.Click();
        // The text is sampled inside the wait's condition because the mass tests overwrite it as
        // they go; read after the end, it would show only the last one. The set drops repeats.
        tools.Pump(() =>
        {
            progress.Add(suite.progress_txt!.Content);
            return suite.allGroupsFinished;
        }, "the end of every group");
        tools.Frame();

        // A green run still logs one error, the admins-only line. It is left out of the failure
        // message here and required as the first error below.
        var errors = tools.Log.Messages(LogLevel.Error).Where(m => m != HTTPServer_autoTest.AdminsOnlyLine).ToArray();
        Assert.True(suite.AllGreen, "not all green:\n" + string.Join('\n', errors.Take(20)));
        Assert.Equal(HTTPServer_autoTest.AdminsOnlyLine, tools.Log.Messages(LogLevel.Error)[0]);
        Assert.Equal("All 19 checks green", suite.verdict_txt!.Content);
        Assert.Equal("Mass games: done", suite.progress_txt!.Content);
        // The mass tests report progress while they run, not only at the end.
        Assert.Contains(progress, p => p.StartsWith("Mass levels: ", StringComparison.Ordinal) && p.Contains("/100 levels saved and loaded", StringComparison.Ordinal));
        Assert.Contains(progress, p => p.StartsWith("Mass games: inserting ", StringComparison.Ordinal));
        tools.AssertNoSecretLogged();
    }

    [Fact]
    public async Task A_wrong_pass_phrase_turns_the_statistics_and_the_inserted_games_red()
    {
        // Only the admin pass phrase is wrong, so the connect and player checks stay green while
        // those that depend on it turn red.
        await using var tools = await ToolSceneHost.StartAsync(TestsScene.Build, adminPass: "not-the-servers-pass-phrase-at-all");
        var suite = tools.Find<HTTPServer_autoTest>();

        var exitCode = SuiteExitCode.Run(tools.Host, tools.Log);

        Assert.Equal(1, exitCode);
        Assert.Equal(suite.test_color_ok, suite.testConnect3_img!.Color);
        Assert.Equal(suite.test_color_ok, suite.testPlayer6_img!.Color);
        Assert.Equal(suite.test_color_error, suite.testLevel2_img!.Color);
        Assert.Equal(suite.test_color_error, suite.testMegaGame1_img!.Color);
        Assert.Contains("ERROR INSERTING GAME", tools.Log.Messages(LogLevel.Error));
        // The wrong phrase is passed along because the helper by itself looks only for the
        // server's own.
        tools.AssertNoSecretLogged("not-the-servers-pass-phrase-at-all");
    }

    [Fact]
    public async Task The_connect_group_puts_the_games_stored_login_back()
    {
        await using var tools = await ToolSceneHost.StartAsync(TestsScene.Build);
        var store = tools.Preferences.Protected;
        // A login must be in the store before the group starts, or there would be nothing to put
        // back.
        store.SetString(HTTPServer.PlayerTokenKey, "players-own-token");
        store.SetString(HTTPServer.PlayerNameKey, "Guest1");
        var suite = tools.Find<HTTPServer_autoTest>();

        tools.Frame();
        suite.testConnect_btn!.Click();
        tools.Pump(() => suite.runningGroups == 0, "the connect group's end");

        Assert.Equal(suite.test_color_ok, suite.testConnect2_img!.Color);
        Assert.Equal("players-own-token", store.GetString(HTTPServer.PlayerTokenKey));
        Assert.Equal("Guest1", store.GetString(HTTPServer.PlayerNameKey));
    }
}
