/*
 * Builds the test suite's screen and links it to one HTTPServer_autoTest component, which holds
 * the test logic. Build sets the pass phrase, client template and light colours, then calls Group
 * once per test group; each call adds a row, returns its button and lights, and moves y down for
 * the next. SuiteExitCode.Run later finds the component in the scene and starts it after a first
 * frame, so its references must be complete when Build returns.
 */
using CoinToss.Engine;
using CoinToss.Engine.UI;
using Zelqo;
using CoinToss.Contract;

namespace CoinToss.App.Scenes.Tools;

/// <summary>
/// The automated server test suite: one row per group with its button and a light per step, a button that runs
/// every group in turn, the mass tests' progress and the verdict.
/// </summary>
public static class TestsScene
{
    /// <summary>
    /// SuiteExitCode quotes this name when the loaded scene has no suite component.
    /// </summary>
    public const string Name = "tests";

    public static void Build(Scene scene, ToolSceneSettings settings)
    {
        // Fails before the scene is changed.
        ArgumentNullException.ThrowIfNull(settings);
        var root = ToolUi.Screen(scene, "Server test suite");
        var suite = scene.CreateObject("HTTPServer_autoTest").AddComponent<HTTPServer_autoTest>();
        suite._adminPass = settings.AdminPassPhrase;
        suite.httpserver_prefab = ToolUi.ClientTemplate(debug: true);
        suite.test_color_off = ToolUi.Off;
        suite.test_color_run = ToolUi.Run;
        suite.test_color_ok = ToolUi.Ok;
        suite.test_color_error = ToolUi.Error;

        ToolUi.Label(scene, root, "AdminsOnly", HTTPServer_autoTest.AdminsOnlyLine, ToolUi.At(8f, 46f, 784f, 22f), 14f, TextAlignment.MiddleLeft, ToolUi.Warning);
        suite.testAll_btn = ToolUi.Button(scene, root, "RunAll", "Run all tests", ToolUi.At(8f, 74f, 200f, 44f), ToolUi.MainButtonColor);
        suite.verdict_txt = ToolUi.Label(scene, root, "Verdict", "", ToolUi.At(220f, 74f, 572f, 44f), 20f);

        // The buttons above end at 74 + 44 = 118. Five groups of 72 bring y to 490, so the
        // progress panel starts at 494.
        var y = 130f;
        // The step count must cover the indexes read below: with 2 instead of 3, connect[2] would
        // throw. The detail text is only displayed and does not affect the number of lights.
        suite.testConnect_btn = Group(scene, root, ref y, Commands.Connect, "guest, user again, wrong token, stored login", 3, out var connect);
        (suite.testConnect1_img, suite.testConnect2_img, suite.testConnect3_img) = (connect[0], connect[1], connect[2]);
        suite.testPlayer_btn = Group(scene, root, ref y, "Player", "save, load, update, load, save, load", 6, out var player);
        (suite.testPlayer1_img, suite.testPlayer2_img, suite.testPlayer3_img, suite.testPlayer4_img, suite.testPlayer5_img, suite.testPlayer6_img) =
            (player[0], player[1], player[2], player[3], player[4], player[5]);
        suite.testLevel_btn = Group(scene, root, ref y, "Level", "new, load, equal, less, more, load, random 10, best", 7, out var level);
        (suite.testLevel1_img, suite.testLevel2_img, suite.testLevel3_img, suite.testLevel4_img, suite.testLevel5_img, suite.testLevel6_img, suite.testLevel7_img) =
            (level[0], level[1], level[2], level[3], level[4], level[5], level[6]);
        suite.testMegaLevel_btn = Group(scene, root, ref y, "Mass levels", "10 players save 10 levels each, then load the best", 2, out var megaLevel);
        (suite.testMegaLevel1_img, suite.testMegaLevel2_img) = (megaLevel[0], megaLevel[1]);
        suite.testMegaGame_btn = Group(scene, root, ref y, "Mass games", "20 inserted games checked against the server's list", 1, out var megaGame);
        suite.testMegaGame1_img = megaGame[0];

        // Placed from the final y, so it moves down by itself when a group is added.
        var progress = UiBuilder.Panel(scene, root, "Progress", ToolUi.At(8f, y + 4f, 784f, 40f), ToolUi.PanelColor);
        suite.progress_txt = ToolUi.Label(scene, progress, "Text", "Mass tests: idle", UiLayout.Stretch(8f), 16f, color: ToolUi.DimText);
    }

    /// <summary>
    /// The order of calls is the order on screen, since each call starts where the last one left y.
    /// </summary>
    private static Button Group(Scene scene, GameObject root, ref float y, string title, string detail, int steps, out Image[] lights)
    {
        var row = UiBuilder.Panel(scene, root, title, ToolUi.At(8f, y, 784f, 64f), ToolUi.PanelColor);
        var button = ToolUi.Button(scene, row, "Run", title, ToolUi.At(8f, 12f, 150f, 40f));
        ToolUi.Label(scene, row, "Detail", detail, ToolUi.At(170f, 6f, 606f, 22f), 13f, color: ToolUi.DimText);
        lights = new Image[steps];
        for (var i = 0; i < steps; i++)
        {
            // Lights are 44 wide at a pitch of 52, so the seventh spans 482 to 526. Eleven fit in
            // the row; a twelfth would end at 786, past its width of 784. Indexes start at 0 but
            // names and numbers at 1, so lights[0] is Step1.
            lights[i] = UiBuilder.Image(scene, row, "Step" + (i + 1), ToolUi.At(170f + i * 52f, 32f, 44f, 24f), ToolUi.Off);
            ToolUi.Label(scene, lights[i].GameObject, "Number", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), UiLayout.Stretch(), 13f, TextAlignment.MiddleCenter);
        }

        // Row height 64 plus a gap of 8.
        y += 72f;
        return button;
    }
}
