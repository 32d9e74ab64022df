/*
 * Tests the server console by clicking its buttons and filling its fields while a fake web answers
 * the client's requests. The nested Console builds the scene, and its Connect performs the
 * successful login that most tests start from. A test queues or holds a reply before the click,
 * runs the stage until the client's isBussy flag drops, then checks the panel state, the logged
 * errors or the forms in Web.Sent. Replies must be queued before the click that needs them.
 */
using CoinToss.Engine;
using CoinToss.Engine.UI;
using CoinToss.Game.Tests.Backend;
using Zelqo;
using CoinToss.Contract;

namespace CoinToss.Game.Tests.Tools;

/// <summary>The server console over a fake backend: panels gated by the connection, input checks, the busy light.</summary>
public sealed class ConsoleTests
{
    /// <summary>
    /// Owns the stage and the wired console for one test; disposing it disposes the stage. Inside
    /// these tests the name hides System.Console.
    /// </summary>
    private sealed class Console : IDisposable
    {
        public Console()
        {
            Stage = new ToolStage(scene =>
            {
                var client = scene.CreateObject("client").AddComponent<HTTPServer>();
                // The client must use the fake web's base address, or the queued replies would not
                // be the ones it gets. Local loading and saving are switched off so that a test
                // depends only on those replies.
                client.serverPath = FakeWeb.BaseUrl;
                client.autoLoadLocalData = false;
                client.autoSaveLocalData = false;
                var test = scene.CreateObject("console").AddComponent<HTTPServer_test>();
                test._httpServer = client;
                test.panel_Start = scene.CreateObject("start");
                test.panel_Player = scene.CreateObject("player");
                test.panel_Level = scene.CreateObject("level");
                test.panel_Game = scene.CreateObject("game");
                test.bussy_img = scene.CreateObject("busy").AddComponent<Image>();
                test.connect_btn = NewButton(scene);
                test.game_btn = NewButton(scene);
                test.level_btn = NewButton(scene);
                test.saveLevel_btn = NewButton(scene);
                test.playGame_btn = NewButton(scene);
                test.id_save_level_input = NewField(scene);
                test.points_save_level_input = NewField(scene);
                test.id_playgame_input = NewField(scene);
                test.status_playgame_input = NewField(scene);
                test.tablero_playgame_input = NewField(scene);
            });
            Stage.Frame();
            Test = Stage.Scene.FindComponent<HTTPServer_test>()!;
        }

        public ToolStage Stage { get; }

        public HTTPServer_test Test { get; }

        public FakeWeb Web => Stage.Web;

        public void Connect()
        {
            // The reply is queued first, then the click sends the request and the wait ends when
            // the client is no longer busy. Sent is cleared last, so later assertions see only
            // what was sent after the connection and an empty list means that the tested click
            // sent nothing.
            Web.Reply(Commands.Connect, ClientHost.ConnectReply());
            Test.connect_btn!.Click();
            Stage.RunUntil("the console connected", () => !Test._httpServer!.isBussy);
            Web.Sent.Clear();
        }

        public void Dispose() => Stage.Dispose();

        private static Button NewButton(Scene scene) => scene.CreateObject("button").AddComponent<Button>();

        private static InputField NewField(Scene scene) => scene.CreateObject("field").AddComponent<InputField>();
    }

    [Fact]
    public void The_panel_pressed_before_connecting_opens_once_the_connection_succeeds()
    {
        using var console = new Console();
        var test = console.Test;

        // This click leaves the state at START, but the choice is remembered: the later connection
        // opens GAME, where one without an earlier choice opens PLAYER.
        test.game_btn!.Click();
        Assert.Equal(HTTPServer_test.State.START, test.state);
        Assert.True(test.panel_Start!.ActiveSelf);
        console.Connect();

        Assert.Equal(HTTPServer_test.State.GAME, test.state);
        Assert.Equal([false, false, false, true], new[] { test.panel_Start, test.panel_Player!, test.panel_Level!, test.panel_Game! }.Select(p => p.ActiveSelf));
    }

    [Fact]
    public void Without_a_panel_asked_for_a_connection_shows_the_player_panel_and_a_failed_one_changes_nothing()
    {
        using var console = new Console();
        console.Web.Reply(Commands.Connect, "ERROR 403 UnknownPlayer");
        console.Test.connect_btn!.Click();
        // A refused connection also lowers the busy flag, so the wait ends in both cases and only
        // the state tells them apart.
        console.Stage.RunUntil("the refused Connect reply", () => !console.Test._httpServer!.isBussy);
        Assert.Equal(HTTPServer_test.State.START, console.Test.state);

        console.Connect();

        Assert.Equal(HTTPServer_test.State.PLAYER, console.Test.state);
    }

    [Fact]
    public void A_lost_connection_goes_back_to_the_start_panel()
    {
        using var console = new Console();
        console.Connect();
        console.Test.level_btn!.Click();
        // Both fields need valid numbers here. With a bad one the save is rejected before sending,
        // and the lost-connection reply would never be received.
        console.Test.id_save_level_input!.Text = "3";
        console.Test.points_save_level_input!.Text = "700";
        console.Web.Reply(Commands.LevelSave, HTTPServer.LostConnectionReply);

        console.Test.saveLevel_btn!.Click();
        console.Stage.RunUntil("the lost connection", () => !console.Test._httpServer!.isBussy);

        Assert.Equal(HTTPServer_test.State.START, console.Test.state);
        Assert.Contains("!!!ERROR perdida de conexión", console.Stage.Errors);
    }

    /// <summary>
    /// Each row spoils one field and keeps the other valid, so the expected message shows which of
    /// the two checks stopped the save.
    /// </summary>
    [Theory]
    [InlineData("abc", "700", "LevelSave levelId='abc' is not a number")]
    [InlineData("3", "7x", "LevelSave points is not a number")]
    public void A_level_save_with_a_bad_number_sends_nothing(string id, string points, string error)
    {
        using var console = new Console();
        console.Connect();
        console.Test.id_save_level_input!.Text = id;
        console.Test.points_save_level_input!.Text = points;

        console.Test.saveLevel_btn!.Click();

        Assert.Contains(error, console.Stage.Errors);
        Assert.Empty(console.Web.Sent);
    }

    /// <summary>
    /// The rows are too short with three numbers, too long with ten, and nine entries long with one
    /// that is not a number.
    /// </summary>
    [Theory]
    [InlineData("1,2,0")]
    [InlineData("1,2,0,0,1,2,0,0,1,0")]
    [InlineData("1,2,0,0,x,2,0,0,1")]
    public void A_board_that_is_not_nine_numbers_sends_nothing(string board)
    {
        using var console = new Console();
        console.Connect();
        console.Test.id_playgame_input!.Text = "5";
        console.Test.status_playgame_input!.Text = "2";
        console.Test.tablero_playgame_input!.Text = board;

        console.Test.playGame_btn!.Click();

        Assert.NotEmpty(console.Stage.Errors);
        Assert.Empty(console.Web.Sent);
    }

    [Fact]
    public void Nine_numbers_go_to_the_server_as_the_board_in_their_order_and_the_light_follows_the_busy_flag()
    {
        using var console = new Console();
        console.Connect();
        var test = console.Test;
        Assert.Equal(test.idle_color, test.bussy_img!.Color);
        test.id_playgame_input!.Text = "5";
        test.status_playgame_input!.Text = "2";
        // The blanks around some numbers are part of the case: the board must still be read as the
        // nine values expected below.
        test.tablero_playgame_input!.Text = "1, 2,0,0,1 ,2,0,0,1";
        // Holding the reply keeps the request open, so a frame can run while the client is busy
        // and the busy colour can be seen.
        console.Web.Hold(Commands.GamePlay);

        test.playGame_btn!.Click();
        console.Stage.Frame();

        Assert.Equal(test.bussy_color, test.bussy_img.Color);
        var sent = console.Web.LastSent();
        // The form's "v" field joins the game name with the id and status typed above, 5 and 2;
        // the board travels separately, encrypted in "d".
        Assert.Equal("SampleGame,5,2", sent["v"]);
        var state = Game_state.FromJSON(TestKeys.DecryptBase64(sent["d"]!, 3))!;
        Assert.Equal([1, 2, 0, 0, 1, 2, 0, 0, 1], state.tablero!);

        // An error reply is enough to end the request. One more frame runs after the flag drops,
        // so that the light can follow it back to idle.
        console.Web.Held[0].TrySetReply(200, "ERROR 404 GameNotFound");
        console.Stage.RunUntil("the GamePlay reply", () => !test._httpServer!.isBussy);
        console.Stage.Frame();
        Assert.Equal(test.idle_color, test.bussy_img.Color);
    }
}

internal static class FakeWebExtensions
{
    /// <summary>
    /// Fails with an exception when nothing has been sent, so a test that reads a form also proves
    /// that there was one.
    /// </summary>
    public static SentForm LastSent(this FakeWeb web) => web.Sent[^1];
}
