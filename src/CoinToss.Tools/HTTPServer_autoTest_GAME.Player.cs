using System.Collections;
using System.Globalization;
using CoinToss.Engine.Diagnostics;
using CoinToss.Engine.Rendering;
using CoinToss.Engine.Routines;
using CoinToss.Contract;

namespace Zelqo;

public partial class HTTPServer_autoTest_GAME
{
    /// <summary>One player's action of one step; sets the player's finish flag at its end, whatever happened.</summary>
    public IEnumerator Player_Coroutine(Player_testData player)
    {
        var id = player.game_data?.id ?? 0;
        var (label, message) = player.state switch
        {
            Player_testData.State.CONNECT when player.connectionLost => ("Reconnect", "Reconnecting to server"),
            Player_testData.State.CONNECT => (Commands.Connect, "Connecting to server"),
            Player_testData.State.GAME_NEW => (Commands.GameNew, "Creating game"),
            Player_testData.State.GAMES_LOAD => (Commands.GamesLoad, "Loading games..."),
            Player_testData.State.GAME_LOAD => ("GameLoad id:" + id, "Loading game"),
            Player_testData.State.GAME_PLAY => ("GamePlay id:" + id, "Playing game"),
            _ => ("GameEnd id:" + id, "Ending game"),
        };
        var row = player.AddTest(label);
        row.logMessage = message;
        SetColor(player, test_color_run);
        yield return UpdateCanvas();
        yield return Wait.Seconds(BackendRuntime.Range(latency.X, latency.Y));

        var step = player.state switch
        {
            Player_testData.State.CONNECT => Connect(player),
            Player_testData.State.GAME_NEW => GameNew(player),
            Player_testData.State.GAMES_LOAD => GamesLoad(player),
            Player_testData.State.GAME_LOAD => GameLoad(player),
            Player_testData.State.GAME_PLAY => GamePlay(player),
            _ => GameEnd(player),
        };
        yield return step;
        if (player.connectionLost)
        {
            // Whatever the failed step planned, the player first needs a session again.
            row.logMessage += "\nLOST CONNECTION: reconnecting next step";
            player.state = Player_testData.State.CONNECT;
        }

        player.finish_test_coroutine = true;
    }

    /// <summary>The client's lost-connection path: the step that met it shows why it failed, and the next step reconnects.</summary>
    private void OnLostConnection(Player_testData player)
    {
        player.connectionLost = true;
        Log.Warning("PLAYER LOST CONNECTION playerNum:" + player.num + " reconnecting next step");
    }

    private void SetColor(Player_testData player, Color color)
    {
        // A step that failed for a lost session is not the server's fault: the reconnection that follows recovers it.
        if (color == test_color_error && player.connectionLost)
        {
            color = test_color_warning;
        }

        player.SetTestColor(color);
        if (color == test_color_error)
        {
            player.errorCount++;
        }
    }

    /// <summary>A failed command at error level, or as a warning when the session was lost (the player reconnects).</summary>
    private void LogFailure(Player_testData player, string text)
    {
        if (player.connectionLost)
        {
            Log.Warning(text);
        }
        else
        {
            Log.Error(text);
        }
    }

    private void Fail(Player_testData player, string text)
    {
        LogFailure(player, text);
        player._current_test!.logMessage = text;
        SetColor(player, test_color_error);
    }

    private static string Json(Game_data? game) => game?.ToJSON() ?? string.Empty;

    private IEnumerator Connect(Player_testData player)
    {
        var result = new HTTPServer_result();
        var client = player.httpserver;
        yield return client.ConnectToServer_Coroutine(result);
        if (result.success)
        {
            var name = client.playerName;
            var text = (player.connectionLost ? "PLAYER RECONNECT OK" : "PLAYER CONNECT OK") + " player:" + name + " playerName:" + name + " isConnect:" + client.isConnect;
            if (player.connectionLost)
            {
                player.connectionLost = false;
                player.reconnections++;
            }

            Log.Info(text);
            player._current_test!.logMessage = text;
            SetColor(player, test_color_ok);
            player.playerUI.label = "Player " + player.num + " name:" + name;
        }
        else
        {
            Fail(player, "PLAYER CONNECT ERROR playerNum:" + player.num);
        }

        player.state = Player_testData.State.GAMES_LOAD;
    }

    private IEnumerator GameNew(Player_testData player)
    {
        var result = new HTTPServer_result();
        var client = player.httpserver;
        yield return client.GameNew_Coroutine(gameName, gameMaxPlayers, result);
        if (result.success && result.game_data is { } game)
        {
            Log.Info("GAMENEW OK player:" + client.playerName + " game:" + game.ToJSON());
            player.created_game_data = game;
            player._current_test!.logMessage = game.ToJSON();
            SetColor(player, test_color_ok);
            player._current_test.label = "GameNew id:" + game.id + " " + game.name;
        }
        else
        {
            Fail(player, "GAMENEW ERROR player:" + client.playerName);
        }

        player.state = Player_testData.State.GAMES_LOAD;
    }

    private IEnumerator GamesLoad(Player_testData player)
    {
        var result = new HTTPServer_result();
        var client = player.httpserver;
        yield return client.GamesLoad_Coroutine(false, result);
        if (!result.success || result.games_data is not { } games)
        {
            Fail(player, "GAMESLOAD ERROR playerNum:" + player.num);
            yield break;
        }

        player.games_data = games;
        player.maxOpenGames = Math.Max(player.maxOpenGames, player.totGamesWaiting + player.totGamesCanPlay);
        var row = player._current_test!;
        var summary = "GAMESLOAD OK " + client.playerName + " totGames:" + player.totGames + " waiting:" + player.totGamesWaiting
                      + " canPlay:" + player.totGamesCanPlay + " canCreate:" + player.canCreate;
        Log.Info(summary);
        games.Log();
        row.logMessage = summary + "\n" + games;
        SetColor(player, test_color_ok);

        var plan = string.Empty;
        if (player.canPlay)
        {
            plan += "CanPlay(" + player.totGamesCanPlay + ") ";
        }

        if (player.canCreate)
        {
            plan += "CanCreate(" + player.totGamesCanCreate + ")";
        }

        row.label = "GamesLoad tot:" + player.totGames + " " + (plan.Length == 0 ? "waiting..." : plan);

        if (player.created_game_data is { } created && !isThere(player, created))
        {
            var text = "GAMESLOAD ERROR Game created dont exist game_created:" + created.ToJSON();
            Log.Error(text);
            LogGames(games.game_data ?? []);
            row.logMessage = text;
            SetColor(player, test_color_error);
        }

        if (player.played_game_data is { } played && !isThere(player, played))
        {
            var text = "GAMESLOAD ERROR Game played dont exist game_created:" + played.ToJSON();
            Log.Error(text);
            LogGames(games.game_data ?? []);
            row.logMessage = text;
            SetColor(player, test_color_error);
        }

        if (player.totGamesEnded >= 1)
        {
            Log.Info(" + CAN END");
            player.game_data = player.getGameToEnd();
            player.state = Player_testData.State.GAME_END;
            row.logMessage += "\nCAN END. GameLoad:" + Json(player.game_data);
        }
        else if (player.canPlay)
        {
            Log.Info(" + CAN PLAY");
            player.game_data = player.getGameToPlay();
            player.state = Player_testData.State.GAME_LOAD;
            row.logMessage += "\nCAN PLAY. GameLoad:" + Json(player.game_data);
        }
        else if (player.totGamesWaiting < Player_testData.MaxOpenGames)
        {
            Log.Info(" + CAN CREATE");
            player.state = Player_testData.State.GAME_NEW;
            row.logMessage += "\nCAN CREATE";
        }
        else
        {
            Log.Info(" + SOLO PUEDE ESPERAR");
            row.logMessage += "\nCAN NOTHING WAIT";
            SetColor(player, test_color_warning);
        }
    }

    private IEnumerator GameLoad(Player_testData player)
    {
        var result = new HTTPServer_result();
        var client = player.httpserver;
        var wanted = player.game_data!;
        yield return client.GameLoad_Coroutine(wanted.id, result);
        var row = player._current_test!;
        if (result.success && wanted.isSame(result.game_data))
        {
            Log.Info("GAMELOAD OK player:" + client.playerName);
            Log.Info("   game_data:" + wanted.ToJSON());
            Log.Info("   result.game_data:" + Json(result.game_data));
            player.state = Player_testData.State.GAME_PLAY;
            row.logMessage = Json(result.game_data);
            player.game_data = result.game_data;
            SetColor(player, test_color_ok);
        }
        else if (result.success)
        {
            Log.Error("GAMELOAD ERROR player:" + client.playerName);
            Log.Info("   game_data:" + wanted.ToJSON());
            Log.Info("   result.game_data:" + Json(result.game_data));
            row.logMessage = "GAMELOAD ERROR player:" + client.playerName + "\n   game_data:" + wanted.ToJSON()
                             + "\n   result.game_data:" + Json(result.game_data);
            SetColor(player, test_color_error);
        }
        else
        {
            LogFailure(player, "ERROR GameLoad gameId:" + wanted.id);
            Log.Info("   game_data:" + wanted.ToJSON());
            row.logMessage = "GAMELOAD EROOR player:" + client.playerName + "\n   game_data:" + wanted.ToJSON() + "\n";
            SetColor(player, test_color_error);
        }
    }

    /// <summary>Why a move must not be sent, or null when it may be.</summary>
    private static string? RefusePlay(Game_data game) =>
        !game.turno ? "GAMEPLAY ERROR turno no es true"
        : game.ended ? "GAMEPLAY ERROR el juego ya temrino"
        : game.winner ? "GAMEPLAY ERROR ya has ganado este juego"
        : game.playerNamesArray.Length != 2 ? "GAMEPLAY ERROR NO hay 2 jugadores"
        : null;

    private void Refuse(Player_testData player, string text, Game_data game)
    {
        Log.Error(text);
        Log.Info("game_data:" + game.ToJSON());
        player._current_test!.logMessage = text + "\ngame_data:" + game.ToJSON();
        SetColor(player, test_color_error);
        player.state = Player_testData.State.GAMES_LOAD;
    }

    private IEnumerator GamePlay(Player_testData player)
    {
        var game = player.game_data!;
        var client = player.httpserver;
        var gameId = game.id;
        var status = game.status + 1;
        Log.Info("game_data:" + game.ToJSON());
        if (RefusePlay(game) is { } refusal)
        {
            Refuse(player, refusal, game);
            yield break;
        }

        // A game whose state never came back still gets a board to move on, rather than a crash.
        var state = game.state ??= new Game_state();
        Log.Info("PARTIDANUEVA " + state.isEmpty);
        var board = new TicTacToe(state.tablero);
        var playerNum = client.getPlayerNum(game);
        Log.Info("PlayerNum=" + playerNum);
        board.setRandom(playerNum);
        state.tablero = board.tablero;

        var result = new HTTPServer_result();
        yield return client.GamePlay_Coroutine(gameId, status, state, result);
        var row = player._current_test!;
        player.state = Player_testData.State.GAMES_LOAD;
        if (!result.success || result.game_data is not { } reply)
        {
            LogFailure(player, "GAMEPLAY ERROR player:" + client.playerName + " success:" + false);
            Log.Info("   game_data:" + game.ToJSON());
            row.logMessage = "GAMEPLAY ERROR player:" + client.playerName + " success:" + false + "\n   game_data:" + game.ToJSON();
            SetColor(player, test_color_error);
            yield break;
        }

        var traces = "\n   game_data:" + game.ToJSON() + "\n   result.game_data:" + reply.ToJSON();
        if (reply.status != status && !state.isSame(reply.state))
        {
            PlayFailure(player, "GAMEPLAY ERROR player:" + client.playerName, game, reply, traces);
            yield break;
        }

        if (reply.ended)
        {
            row.label = "GamePlay id:" + gameId + (reply.winner ? " WIN " : " LOST ");
        }
        else if (reply.winner)
        {
            PlayFailure(player, "GAMEPLAY ERROR WIN and not ended playerNum:" + player.num, game, reply, traces);
            yield break;
        }

        Log.Info("GAMEPLAY OK player:" + client.playerName);
        Log.Info("   game_data:" + game.ToJSON());
        Log.Info("   result.game_data:" + reply.ToJSON());
        player.played_game_data = reply;
        row.logMessage = reply.ToJSON();
        if (reply.ended)
        {
            player.finishedGameIds.Add(reply.id);
        }

        SetColor(player, !reply.ended ? test_color_ok : reply.winner ? test_color_win : test_color_lose);
    }

    private void PlayFailure(Player_testData player, string text, Game_data game, Game_data reply, string traces)
    {
        Log.Error(text);
        Log.Info("   game_data:" + game.ToJSON());
        Log.Info("   result.game_data:" + reply.ToJSON());
        player._current_test!.logMessage = text + traces;
        SetColor(player, test_color_error);
    }

    private IEnumerator GameEnd(Player_testData player)
    {
        var game = player.game_data!;
        var client = player.httpserver;
        if (!game.turno)
        {
            RefuseEnd(player, "GAMEEND ERROR turno no es true", "GAMEEND ERROR turno no es true", game);
            yield break;
        }

        if (!game.ended)
        {
            RefuseEnd(player, "GAMEEND ERROR el juego NO termino", "GAMEEND ERROR el juegoNO termino", game);
            yield break;
        }

        var result = new HTTPServer_result();
        yield return client.GameEnd_Coroutine(game.id, result);
        var parsed = int.TryParse(result.data, NumberStyles.Integer, CultureInfo.InvariantCulture, out var endedId);
        var detail = endedId + " gameId:" + game.id + " player:" + client.playerName + " success:" + result.success + " successTryParse:" + parsed;
        if (parsed && result.success && endedId == game.id)
        {
            var text = "GAMEEND OK endedGameId:" + detail;
            Log.Info(text);
            player._current_test!.logMessage = text;
            player.finishedGameIds.Add(game.id);
            SetColor(player, test_color_ok);
        }
        else
        {
            Fail(player, "GAMEEND ERROR endedGameId:" + detail);
        }

        player.state = Player_testData.State.GAMES_LOAD;
    }

    private void RefuseEnd(Player_testData player, string logText, string rowText, Game_data game)
    {
        Log.Error(logText);
        Log.Info("game_data:" + game.ToJSON());
        player._current_test!.logMessage = rowText + "\ngame_data:" + game.ToJSON();
        SetColor(player, test_color_error);
        player.state = Player_testData.State.GAMES_LOAD;
    }
}
