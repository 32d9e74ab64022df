/*
 * Steps one simulated player through its state machine over a fake backend. Sim builds the
 * simulation and connects the player, which leaves it in GAMES_LOAD. From there a test queues one
 * server reply, calls Step to run one Player_Coroutine, and checks the next state, the log, the
 * status row and the forms sent. The state chosen by one step decides which command the next one
 * sends, so replies must be queued in that order.
 */
using System.Numerics;
using CoinToss.Engine;
using CoinToss.Engine.Rendering;
using CoinToss.Engine.UI;
using CoinToss.Game.Tests.Backend;
using Zelqo;
using CoinToss.Contract;

namespace CoinToss.Game.Tests.Tools;

/// <summary>One simulated player's step over a fake backend: what it decides after a games load, and what it refuses.</summary>
public sealed class SimulatedPlayerTests
{
    /// <summary>
    /// The connect reply gives the player this name, and the game lists below must contain the same
    /// text for the player to be found in them.
    /// </summary>
    private const string Me = "GuestNAME";
    private static readonly Color Warning = new(1f, 0.5f, 0f);
    private static readonly Color Error = new(1f, 0f, 0f);

    private sealed class Sim : IDisposable
    {
        public Sim()
        {
            Stage = new ToolStage(scene =>
            {
                var simulation = scene.CreateObject("simulation").AddComponent<HTTPServer_autoTest_GAME>();
                // The client, row and panel templates are created outside the scene and are only
                // there to be copied; the simulation gets them through its prefab fields.
                var template = new GameObject("client").AddComponent<HTTPServer>();
                template.autoLoadLocalData = false;
                template.serverPath = FakeWeb.BaseUrl;
                simulation.httpserver_prefab = template;
                simulation.latency = Vector2.Zero;
                simulation.test_color_ok = new Color(0f, 1f, 0f);
                simulation.test_color_error = Error;
                simulation.test_color_warning = Warning;
                var row = new GameObject("row");
                row.AddComponent<UiRect>();
                var test = row.AddComponent<PlayerUI_test>();
                test.status_img = row.AddComponent<Image>();
                test.label_txt = row.AddComponent<Text>();
                var panel = new GameObject("panel");
                panel.AddComponent<UiRect>();
                panel.AddComponent<PlayerUI>().PlayerUI_test_prefab = test;
                simulation.playerUI_prefab = panel.GetComponent<PlayerUI>();
            });
            Stage.Frame();
            Simulation = Stage.Scene.FindComponent<HTTPServer_autoTest_GAME>()!;
            var client = Simulation.Instantiate_HTTPServer_Default();
            var ui = Stage.Scene.Instantiate(Simulation.playerUI_prefab!.GameObject).GetComponent<PlayerUI>()!;
            Player = new Player_testData(1, client, ui);
            // The first step is the connection itself. The assertion stops a test early if the
            // player did not reach GAMES_LOAD, and clearing Sent leaves only the forms of the
            // tested steps.
            Web.Reply(Commands.Connect, ClientHost.ConnectReply(name: Me));
            Step();
            Assert.Equal(Player_testData.State.GAMES_LOAD, Player.state);
            Web.Sent.Clear();
        }

        public ToolStage Stage { get; }

        public HTTPServer_autoTest_GAME Simulation { get; }

        public Player_testData Player { get; }

        public FakeWeb Web => Stage.Web;

        /// <summary>
        /// Read again at each access, so it follows the player's current test from step to step.
        /// </summary>
        public PlayerUI_test Row => Player._current_test!;

        public void Step()
        {
            // The previous step left this flag true. Without lowering it first, RunUntil would
            // return before the new coroutine had finished.
            Player.finish_test_coroutine = false;
            Simulation.StartRoutine(Simulation.Player_Coroutine(Player));
            Stage.RunUntil("the simulated test", () => Player.finish_test_coroutine);
        }

        public void Dispose() => Stage.Dispose();
    }

    /// <summary>
    /// Builds a game as the server would report it, seen from this player. The booleans are written
    /// out because C# would turn them into "True" and "False", which JSON does not accept. The
    /// status is fixed at 3, which the move test relies on.
    /// </summary>
    private static string Game(int id, bool turno, bool ended, bool winner = false, string names = Me + ",GuestOTHER") =>
        "{\"id\":" + id + ",\"gsn\":\"SampleGame\",\"name\":\"game1234\",\"playersNames\":\"" + names + "\",\"status\":3,"
        + "\"turno\":" + (turno ? "true" : "false") + ",\"ended\":" + (ended ? "true" : "false") + ",\"winner\":" + (winner ? "true" : "false") + "}";

    private static string Games(params string[] games) => "{\"game_data\":[" + string.Join(',', games) + "]}";

    /// <summary>
    /// The rows fix the order of choice: acknowledge, then play, then create. In the second row
    /// game 2 is ended and wins over game 1, although game 1 is listed first and can be played. In
    /// the third the player could still create, having two open games where five are the limit, yet
    /// it loads game 2.
    /// </summary>
    public static TheoryData<string, Player_testData.State, string> Plans => new()
    {
        { Games(), Player_testData.State.GAME_NEW, " + CAN CREATE" },
        // A finished game waiting for acknowledgement goes before a game to play.
        { Games(Game(1, true, false), Game(2, true, true)), Player_testData.State.GAME_END, " + CAN END" },
        { Games(Game(1, false, false), Game(2, true, false)), Player_testData.State.GAME_LOAD, " + CAN PLAY" },
        // A game this player won is not to be acknowledged by them: the other player's turn.
        { Games(Game(1, false, true, winner: true)), Player_testData.State.GAME_NEW, " + CAN CREATE" },
    };

    [Theory]
    [MemberData(nameof(Plans))]
    public void After_a_games_load_the_player_picks_its_next_action(string reply, Player_testData.State next, string line)
    {
        using var sim = new Sim();
        sim.Web.Reply(Commands.GamesLoad, reply);

        sim.Step();

        Assert.Equal(next, sim.Player.state);
        Assert.Contains(line, sim.Stage.Infos);
    }

    [Fact]
    public void Five_games_waiting_for_opponents_leave_the_player_only_waiting()
    {
        using var sim = new Sim();
        // None of the five games is ended or has this player's turn, and five open games use up
        // the allowance, so no action is left and the player loads the list again.
        sim.Web.Reply(Commands.GamesLoad, Games(Enumerable.Range(1, 5).Select(id => Game(id, false, false)).ToArray()));

        sim.Step();

        Assert.Equal(Player_testData.State.GAMES_LOAD, sim.Player.state);
        Assert.EndsWith("\nCAN NOTHING WAIT", sim.Row.logMessage, StringComparison.Ordinal);
        Assert.Equal(Warning, sim.Row.status_img!.Color);
        Assert.Equal("GamesLoad tot:5 waiting...", sim.Row.label);
        Assert.Equal(0, sim.Player.totGamesCanCreate);
    }

    [Fact]
    public void A_loaded_game_with_one_player_is_not_played_and_nothing_is_sent()
    {
        using var sim = new Sim();
        sim.Web.Reply(Commands.GamesLoad, Games(Game(4, true, false, names: Me)));
        sim.Step();
        // Both the list and the loaded game name only this player. The list still lets the game be
        // chosen; the number of players is checked in the play step.
        sim.Web.Reply(Commands.GameLoad, Game(4, true, false, names: Me));
        sim.Step();
        Assert.Equal(Player_testData.State.GAME_PLAY, sim.Player.state);
        // Drops the forms of the two loading steps, so the empty list below speaks only for the
        // refused move.
        sim.Web.Sent.Clear();

        sim.Step();

        Assert.Contains("GAMEPLAY ERROR NO hay 2 jugadores", sim.Stage.Errors);
        Assert.Empty(sim.Web.Sent);
        Assert.Equal(Player_testData.State.GAMES_LOAD, sim.Player.state);
        Assert.Equal(Error, sim.Row.status_img!.Color);
    }

    [Fact]
    public void A_move_marks_this_players_number_on_a_free_cell_and_a_win_that_did_not_end_the_game_is_an_error()
    {
        using var sim = new Sim();
        sim.Web.Reply(Commands.GamesLoad, Games(Game(4, true, false)));
        sim.Step();
        sim.Web.Reply(Commands.GameLoad, Game(4, true, false));
        sim.Step();
        // The reply contradicts itself on purpose: the player has won but the game has not ended.
        // Replace changes nothing if its text is not found, so it must match what Game writes,
        // character for character.
        sim.Web.Reply(Commands.GamePlay, Game(4, false, false, winner: true).Replace("\"status\":3", "\"status\":4", StringComparison.Ordinal));

        sim.Step();

        var sent = Game_state.FromJSON(TestKeys.DecryptBase64(sim.Web.Sent[^1]["d"]!, 3))!;
        // The id is 4, and the status sent is one more than the 3 that was loaded.
        Assert.Equal("SampleGame,4,4", sim.Web.Sent[^1]["v"]);
        // The first-listed player marks with 2.
        Assert.Equal(8, sent.tablero!.Count(c => c == 0));
        Assert.Contains(2, sent.tablero!);
        // The message numbers this player 1 while its mark on the board is 2; the two numbers are
        // not interchangeable.
        Assert.Contains("GAMEPLAY ERROR WIN and not ended playerNum:1", sim.Stage.Errors);
    }

    /// <summary>
    /// "abc" is not a number, while "99" is one but differs from the acknowledged game 7. Both must
    /// be reported.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("99")]
    public void An_acknowledgement_must_name_the_ended_game(string reply)
    {
        using var sim = new Sim();
        sim.Web.Reply(Commands.GamesLoad, Games(Game(7, true, true)));
        sim.Step();
        sim.Web.Reply(Commands.GameEnd, reply);

        sim.Step();

        Assert.Contains(sim.Stage.Errors, e => e.StartsWith("GAMEEND ERROR endedGameId:", StringComparison.Ordinal));
        // A rejected acknowledgement records nothing, and the player returns to loading the list,
        // where it can find the game again.
        Assert.Empty(sim.Player.finishedGameIds);
        Assert.Equal(Player_testData.State.GAMES_LOAD, sim.Player.state);
    }

    [Fact]
    public void A_confirmed_acknowledgement_counts_the_game_as_finished()
    {
        using var sim = new Sim();
        sim.Web.Reply(Commands.GamesLoad, Games(Game(7, true, true)));
        sim.Step();
        sim.Web.Reply(Commands.GameEnd, "7");

        sim.Step();

        Assert.Contains("GAMEEND OK endedGameId:7 gameId:7 player:" + Me + " success:True successTryParse:True", sim.Stage.Infos);
        // The id is recorded only once the reply parses and equals the game's own id, here 7 and
        // 7.
        Assert.Equal([7], sim.Player.finishedGameIds);
    }
}
