/*
 * Sends the game commands (create, move, list, load, end and a direct test insert) and turns their
 * replies into results and events. Each public command goes to RefuseNotConnected while _isConnect
 * is false; otherwise it joins its fields with commas and hands them to Send together with the
 * handler for the reply. The replies to create, move and load share HandleGame, which parses one
 * game and picks the event. Each handler sets result.success, calls SetBussy(false) and only then
 * raises its event, so a subscriber sees the outcome already in place.
 */
using CoinToss.Engine.Diagnostics;
using CoinToss.Contract;

namespace Zelqo;

public partial class HTTPServer
{
    /// <summary>Creates a game, or joins one of that name that waits for players.</summary>
    public bool GameNew(string gameName, int maxPlayers, HTTPServer_result? result)
    {
        if (debug)
        {
            Log.Info("@@@HTTPServer.GameNew gameName:" + gameName);
        }

        if (!_isConnect)
        {
            return RefuseNotConnected();
        }

        // The fields are positional: a game "duel" for 2 players goes out as the server name
        // followed by ",duel,2".
        var variables = _GAME_SERVER_NAME + "," + gameName + "," + Number(maxPlayers);
        return Send(Commands.GameNew, null, variables, OnGameNew_event, result ?? new HTTPServer_result());
    }

    /// <summary>Sends a move: <paramref name="status"/> is the loaded status plus one.</summary>
    public bool GamePlay(int gameId, int status, Game_state game_state, HTTPServer_result? result)
    {
        ArgumentNullException.ThrowIfNull(game_state);
        if (debug)
        {
            Log.Info("@@@HTTPServer.GamePlay gameName:" + gameId + " status:" + status + " game_state:" + game_state.ToJSON());
        }

        if (!_isConnect)
        {
            return RefuseNotConnected();
        }

        // Created before the encryption step because the same instance is passed to
        // TryEncryptPayload and then to Send.
        result ??= new HTTPServer_result();
        var plain = game_state.ToBase64();
        // When encryption fails the move is not handed to Send, and the caller learns of it from
        // the false return.
        if (!TryEncryptPayload(Commands.GamePlay, plain, result, out var payload))
        {
            return false;
        }

        if (debug)
        {
            Log.Info("dataEncrypted:" + payload);
        }

        // Only the board state is encrypted; the id and status travel in the variables, so game 12
        // with status 3 ends in ",12,3".
        var variables = _GAME_SERVER_NAME + "," + Number(gameId) + "," + Number(status);
        // The unencrypted text goes along as well, because the channel keeps it for a replay after
        // reconnecting.
        return Send(Commands.GamePlay, payload, variables, OnGamePlay_event, result, plain);
    }

    public bool GamesLoad(bool loadState, HTTPServer_result? result)
    {
        if (debug)
        {
            Log.Info("@@@HTTPServer.GamesLoad");
        }

        if (!_isConnect)
        {
            return RefuseNotConnected();
        }

        // The flag is written as "1" or "0", not as the "True" or "False" that GameNewTest uses.
        var variables = _GAME_SERVER_NAME + "," + (loadState ? "1" : "0");
        return Send(Commands.GamesLoad, null, variables, OnGamesLoad_event, result ?? new HTTPServer_result());
    }

    public bool GameLoad(int gameId, HTTPServer_result? result)
    {
        if (debug)
        {
            Log.Info("@@@HTTPServer.GameLoad");
        }

        if (!_isConnect)
        {
            return RefuseNotConnected();
        }

        return Send(Commands.GameLoad, null, _GAME_SERVER_NAME + "," + Number(gameId), OnGameLoad_event, result ?? new HTTPServer_result());
    }

    /// <summary>Acknowledges a finished game.</summary>
    public bool GameEnd(int gameId, HTTPServer_result? result)
    {
        if (debug)
        {
            Log.Info("@@@HTTPServer.GameEnd FromServer variables:" + gameId);
        }

        if (!_isConnect)
        {
            return RefuseNotConnected();
        }

        return Send(Commands.GameEnd, null, _GAME_SERVER_NAME + "," + Number(gameId), OnGameEnd_event, result ?? new HTTPServer_result());
    }

    /// <summary>Inserts a game directly, for administrators; note gameName is sent before turno.</summary>
    public bool GameNewTest(string adminPass, bool ended, string winner, string players, string playersNames, string turno, string gameName, HTTPServer_result? result)
    {
        if (debug)
        {
            Log.Info("@@@HTTPServer.GameNewTest FromServer");
        }

        if (!_isConnect)
        {
            return RefuseNotConnected();
        }

        result ??= new HTTPServer_result();
        // A null pass is encrypted as an empty text. Unlike GamePlay, the plain text is not passed
        // on to Send below, so the channel gets only the encrypted form.
        if (!TryEncryptPayload(Commands.GameNewTest, Base64Of(adminPass ?? string.Empty), result, out var payload))
        {
            return false;
        }

        // The server name comes last here, while the other game commands put it first; the order
        // must stay as it is because the fields carry no names.
        var variables = string.Join(',', ended ? "True" : "False", winner, players, playersNames, gameName, turno, _GAME_SERVER_NAME);
        return Send(Commands.GameNewTest, payload, variables, OnGameNewTest_event, result);
    }

    /// <summary>2 for the first-listed player, 1 for the second, 0 for anyone else (the board marks use these numbers).</summary>
    public int getPlayerNum(Game_data game_data)
    {
        ArgumentNullException.ThrowIfNull(game_data);
        // With the names "Ana" and "Leo", a player called "Leo" gets 1 and "Ana" gets 2. The
        // comparison is case-sensitive, so "leo" gets 0. The first match wins, and a game that
        // lists a single name can only give 2 or 0.
        var names = game_data.playerNamesArray;
        if (string.Equals(_playerName, names[0], StringComparison.Ordinal))
        {
            return 2;
        }

        return names.Length > 1 && string.Equals(_playerName, names[1], StringComparison.Ordinal) ? 1 : 0;
    }

    private void OnGameNew_event(HTTPServer_result result) => HandleGame(result, "OnGameNew_event", GameReply.New);

    private void OnGamePlay_event(HTTPServer_result result) => HandleGame(result, "OnGamePlay_event", GameReply.Play);

    private void OnGameLoad_event(HTTPServer_result result) => HandleGame(result, "OnGameLoad_event", GameReply.Load);

    /// <summary>
    /// Tells HandleGame which event to raise, as its three callers differ in nothing else but the
    /// name they log.
    /// </summary>
    private enum GameReply
    {
        New,
        Play,
        Load,
    }

    private void HandleGame(HTTPServer_result result, string handler, GameReply reply)
    {
        if (debug)
        {
            Log.Info("@@@HTTPServer." + handler + " data:" + result.data + " vars_send:" + result.vars_send);
        }

        // The error check comes first so that an error text is never parsed as a game. A null game
        // from here on means failure, whether the server refused or the data could not be read.
        var game = IsErrorReply(result) ? null : Game_data.FromJSON(result.data ?? string.Empty);
        if (game is not null)
        {
            // Set only on success, so a result object that the caller reuses keeps its earlier
            // game_data after a failure; success has to be read first.
            result.game_data = game;
        }

        result.success = game is not null;
        SetBussy(false);
        // Load has no arm of its own: it falls to the default, and so would a value added to
        // GameReply without an arm here.
        var raise = reply switch
        {
            GameReply.New => Event_OnGameNew,
            GameReply.Play => Event_OnGamePlay,
            _ => Event_OnGameLoad,
        };
        raise?.Invoke(result.success, game);
        // Runs after the event, so the subscriber hears of the failed command before any handling
        // of a lost connection starts.
        if (game is null)
        {
            CheckLostConnection(result);
        }
    }

    private void OnGamesLoad_event(HTTPServer_result result)
    {
        if (debug)
        {
            Log.Info("@@@HTTPServer.OnGamesLoad_event data:" + result.data + " vars_send:" + result.vars_send);
        }

        // Follows the same path as HandleGame, but for a list: null stands for both an error reply
        // and unreadable data.
        var games = IsErrorReply(result) ? null : Games_data.FromJSON(result.data ?? string.Empty);
        if (games is not null)
        {
            result.games_data = games;
        }

        result.success = games is not null;
        SetBussy(false);
        Event_OnGamesLoad?.Invoke(result.success, games);
        if (games is null)
        {
            CheckLostConnection(result);
        }
    }

    /// <summary>The reply is the ended game's id; "0" means the end was not accepted.</summary>
    private void OnGameEnd_event(HTTPServer_result result)
    {
        // Only the exact text "0" counts as a refusal; a reply of "57" is a success, and the id is
        // not compared with the one sent.
        var failed = IsErrorReply(result) || string.Equals(result.data, "0", StringComparison.Ordinal);
        if (debug)
        {
            Log.Info("@@@HTTPServer.OnGameEnd_event data:" + result.data + " vars_petition:" + result.vars_send + " error:" + failed);
        }

        result.success = !failed;
        SetBussy(false);
        Event_OnGameEnd?.Invoke(result.success);
    }

    private void OnGameNewTest_event(HTTPServer_result result)
    {
        if (debug)
        {
            Log.Info("@@@HTTPServer.OnGameNewTest_event data:" + result.data + " vars_petition:" + result.vars_send);
        }

        // Success means only that the reply is not an error; its data is not parsed and stays in
        // the result.
        result.success = !IsErrorReply(result);
        SetBussy(false);
        Event_OnGameNewTest?.Invoke(result.success);
    }
}
