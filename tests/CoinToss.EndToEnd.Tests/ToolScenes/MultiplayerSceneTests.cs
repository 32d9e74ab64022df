/*
 * Steps a simulation of several players through their games and checks the rows, counters and log
 * it leaves behind. The start button creates the players and begins the first step; after that
 * RunSteps clicks the step button each time a step has finished, until the test's condition holds.
 * Settings such as the number of players must be made before the start click. Between two RunSteps
 * calls a test can interfere with the running simulation, as the lost session test does.
 */
using CoinToss.App.Scenes.Tools;
using CoinToss.Engine.Diagnostics;
using Zelqo;

namespace CoinToss.EndToEnd.Tests.ToolScenes;

/// <summary>The multiplayer simulation against the App's embedded server, stepped as the operator steps it.</summary>
public sealed class MultiplayerSceneTests
{
    /// <summary>Far more steps than a few games of tic-tac-toe need.</summary>
    private const int StepCap = 200;

    [Fact]
    public async Task Four_players_play_until_each_has_finished_a_game_without_an_error_row()
    {
        await using var tools = await ToolSceneHost.StartAsync((scene, _) => MultiplayerScene.Build(scene));
        var simulation = tools.Find<HTTPServer_autoTest_GAME>();

        simulation.start_btn!.Click();
        var steps = RunSteps(tools, simulation, players => players.All(p => p.finishedGameIds.Count > 0));

        var players = simulation.players!;
        // RunSteps also returns when its cap is reached, so the condition has to be asserted again
        // here.
        Assert.True(players.All(p => p.finishedGameIds.Count > 0), "after " + steps + " steps some player finished no game");
        Assert.All(players, p => Assert.True(p.errorCount == 0, "player " + p.num + " has error rows:\n" + ErrorRows(p)));
        Assert.All(players, p => Assert.InRange(p.maxOpenGames, 0, Player_testData.MaxOpenGames));
        Assert.Equal(["HTTPServer_player_1", "HTTPServer_player_2", "HTTPServer_player_3", "HTTPServer_player_4"], players.Select(p => p.httpserver.GameObject.Name));
        Assert.All(players, p => Assert.Equal("Player " + p.num + " name:" + p.httpserver.playerName, p.playerUI.label));
        Assert.DoesNotContain(tools.Log.Messages(LogLevel.Error), m => m.StartsWith("GAME", StringComparison.Ordinal));
        tools.AssertNoSecretLogged(players.SelectMany(p => new[] { p.httpserver.playerToken, p.httpserver.sessionToken }).ToArray());
    }

    [Fact]
    public async Task A_lone_player_creates_five_games_then_can_only_wait()
    {
        await using var tools = await ToolSceneHost.StartAsync((scene, _) => MultiplayerScene.Build(scene));
        var simulation = tools.Find<HTTPServer_autoTest_GAME>();
        // With nobody to join them, this player's games all stay waiting, which leads it to the
        // limit on open games.
        simulation.totPlayersToTest = 1;

        simulation.start_btn!.Click();
        // The current row may still be null after a step; comparing with true counts that as not
        // done.
        RunSteps(tools, simulation, players => players[0]._current_test?.logMessage.EndsWith("\nCAN NOTHING WAIT", StringComparison.Ordinal) == true);

        var player = simulation.players![0];
        Assert.Equal(Player_testData.MaxOpenGames, player.totGamesWaiting);
        Assert.Equal(Player_testData.State.GAMES_LOAD, player.state);
        // The log must show as many created games as are waiting, so none was created and then
        // lost from the count.
        Assert.Equal(Player_testData.MaxOpenGames, tools.Log.Messages(LogLevel.Information).Count(m => m.StartsWith("GAMENEW OK", StringComparison.Ordinal)));
        Assert.Equal(0, player.errorCount);

        // The server holds the line too: a sixth game is refused.
        var sixth = new HTTPServer_result();
        // Calls the client directly, past the simulation's own limit, so that the request really
        // reaches the server.
        var running = simulation.StartRoutine(player.httpserver.GameNew_Coroutine(simulation.gameName, 2, sixth));
        tools.Pump(() => !running.IsRunning, "the sixth game's reply");
        Assert.False(sixth.success);
        Assert.Contains("TooManyGames", sixth.data, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_player_whose_session_is_replaced_mid_game_reconnects_and_finishes_its_game()
    {
        await using var tools = await ToolSceneHost.StartAsync((scene, _) => MultiplayerScene.Build(scene));
        var simulation = tools.Find<HTTPServer_autoTest_GAME>();
        simulation.totPlayersToTest = 2;
        simulation.start_btn!.Click();
        // Goes on only until the first player has a game waiting or ready to play, so that the
        // session is lost while a game is open.
        RunSteps(tools, simulation, players => players[0].totGamesWaiting + players[0].totGamesCanPlay > 0);
        var player = simulation.players![0];
        // Kept for comparison after the reconnect: the same name shows that the player returned to
        // its account and not as a new guest.
        var name = player.httpserver.playerName;

        // The same player logs in elsewhere, which ends the simulated player's session.
        var elsewhere = tools.Scene.CreateObject("elsewhere").AddComponent<HTTPServer>();
        elsewhere.autoSaveLocalData = false;
        // The player token alone decides who logs in; the session token is not copied, as this
        // connect gets its own.
        elsewhere.setPlayerToken(player.httpserver.playerToken);
        var replaced = new HTTPServer_result();
        var running = elsewhere.StartRoutine(elsewhere.ConnectToServer_Coroutine(replaced));
        tools.Pump(() => !running.IsRunning, "the other Connect");
        Assert.True(replaced.success, replaced.data);
        // Collected now because the reconnect replaces the player's session token, and the old one
        // must not be in the log either. The final tokens are added at the end.
        var secrets = new[] { player.httpserver.playerToken, player.httpserver.sessionToken, elsewhere.sessionToken };

        RunSteps(tools, simulation, players => players[0].reconnections > 0 && players[0].finishedGameIds.Count > 0);

        // Exactly one: the session obtained by reconnecting lasted for the rest of the run.
        Assert.Equal(1, player.reconnections);
        Assert.True(player.finishedGameIds.Count > 0, "the player finished no game after reconnecting");
        Assert.Equal(name, player.httpserver.playerName);
        var rows = player.playerUI.childs;
        // FindIndex gives -1 when no row matches. The lost session is marked as a warning and not
        // counted as an error, and the row right after it has to be the reconnect.
        var lost = rows.FindIndex(r => r.logMessage.EndsWith("\nLOST CONNECTION: reconnecting next step", StringComparison.Ordinal));
        Assert.True(lost >= 0, "no row shows the lost session");
        Assert.Equal(simulation.test_color_warning, rows[lost].status_img!.Color);
        Assert.Equal("Reconnect", rows[lost + 1].label);
        Assert.StartsWith("PLAYER RECONNECT OK", rows[lost + 1].logMessage, StringComparison.Ordinal);
        Assert.All(simulation.players, p => Assert.True(p.errorCount == 0, "player " + p.num + " has error rows:\n" + ErrorRows(p)));
        Assert.DoesNotContain(tools.Log.Messages(LogLevel.Error), m => m.StartsWith("GAME", StringComparison.Ordinal));
        tools.AssertNoSecretLogged(secrets.Concat(simulation.players.Select(p => p.httpserver.sessionToken)).ToArray());
    }

    /// <summary>
    /// Presses the step button after every finished step until <paramref name="done"/> holds; returns the last step.
    /// Called again on a simulation that has finished steps already, it goes on from the last one.
    /// </summary>
    private static int RunSteps(ToolSceneHost tools, HTTPServer_autoTest_GAME simulation, Func<List<Player_testData>, bool> done)
    {
        // On a fresh simulation this is 0, so the loop starts at 1 and waits for the step begun by
        // the start button. If 12 steps were done already, it starts at 12, tests the condition at
        // once and may go on to step 212.
        var begun = simulation.stepsDone;
        for (var step = Math.Max(begun, 1); step <= begun + StepCap; step++)
        {
            tools.Pump(() => simulation.stepsDone >= step, "step " + step);
            if (done(simulation.players!))
            {
                return step;
            }

            // The button is enabled only between steps. Checking it before and after the click
            // makes sure that each click starts one step and that no second one can be started
            // meanwhile.
            Assert.True(simulation.step_btn!.Interactable);
            simulation.step_btn.Click();
            Assert.False(simulation.step_btn.Interactable);
        }

        return begun + StepCap;
    }

    /// <summary>
    /// Gives the last six rows whatever their outcome, so that a failure message also shows what
    /// led up to the error.
    /// </summary>
    private static string ErrorRows(Player_testData player) =>
        string.Join('\n', player.playerUI.childs.Select(r => r.label + ": " + r.logMessage).TakeLast(6));
}
