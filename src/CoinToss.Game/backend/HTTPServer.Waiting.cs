/*
 * Turns the client's commands, which return at once, into routines a caller steps frame by frame
 * until the channel is free again. The public routines other than the connecting one only bind
 * their arguments into a delegate for WaitFor, which repeats the call until it is accepted and
 * then waits on _isBussy. Connecting has its own loop because WaitFor gives up while _isConnect is
 * false, so a connection must exist before any other command is started. Results come back through
 * the HTTPServer_result passed in; with null the caller gets no outcome. These are iterators, so
 * nothing runs before the first step.
 */
using System.Collections;
using CoinToss.Engine.Diagnostics;
using CoinToss.Engine.Routines;

namespace Zelqo;

public partial class HTTPServer
{
    private const string PetitionLabels = " _result.data:";

    public IEnumerator ConnectToServer_Coroutine(HTTPServer_result? result)
    {
        if (debug)
        {
            Log.Info(":::HTTPServer.ConnectToServer_Coroutine//1// isConnect:" + _isConnect);
        }

        result ??= new HTTPServer_result();
        // An attempt that returns false is repeated on the next frame with the same result object,
        // and no refusal ends this loop early.
        var accepted = ConnectToServer(result);
        yield return Wait.EndOfFrame;
        while (!accepted)
        {
            accepted = ConnectToServer(result);
            yield return Wait.EndOfFrame;
        }

        while (_isBussy)
        {
            yield return Wait.EndOfFrame;
        }

        if (debug)
        {
            Log.Info(":::HTTPServer.ConnectToServer_Coroutine//2// isConnect:" + _isConnect);
        }

        // Set last, once the channel is idle, so a caller polling its own result sees true only
        // when the attempt is over; WaitFor leaves this flag untouched.
        result.finish_coroutine = true;
    }

    /// <summary>
    /// The lambdas use r, not the outer result, because WaitFor swaps a null result for a new one
    /// before calling.
    /// </summary>
    public IEnumerator PlayerSave_Coroutine(Player_state player_state, bool resetAll, HTTPServer_result? result) =>
        WaitFor("PlayerSave_Coroutine", r => PlayerSave(player_state, resetAll, r), result,
            r => " result.data:" + r.data + " result.vars_sed:" + r.vars_send);

    public IEnumerator PlayerLoad_Coroutine(string? vars, HTTPServer_result? result) =>
        WaitFor("PlayerLoad_Coroutine", r => PlayerLoad(vars, r), result,
            r => " result.data:" + r.data + " result.vars_send:" + r.vars_send);

    public IEnumerator LevelSave_Coroutine(Level_data level_data, HTTPServer_result? result) =>
        WaitFor("LevelSave_Coroutine", r => LevelSave(level_data, r), result, Petition);

    public IEnumerator LevelLoad_Coroutine(int levelId, string? vars, HTTPServer_result? result) =>
        WaitFor("LevelLoad_Coroutine", r => LevelLoad(levelId, vars, r), result, Petition);

    public IEnumerator LevelsLoad_Coroutine(string? vars, HTTPServer_result? result) =>
        WaitFor("LevelsLoad_Coroutine", r => LevelsLoad(vars, r), result, Petition);

    public IEnumerator RivalsLoad_Coroutine(int levelId, string? range, string? vars, HTTPServer_result? result) =>
        WaitFor("RivalsLoad_Coroutine", r => RivalsLoad(levelId, range, vars, r), result, Petition);

    public IEnumerator LevelStatistics_Coroutine(string adminPass, int levelId, HTTPServer_result? result) =>
        WaitFor("LevelStatistics_Coroutine", r => LevelStatistics(adminPass, levelId, r), result, Petition);

    public IEnumerator GameNew_Coroutine(string gameName, int maxPlayers, HTTPServer_result? result) =>
        WaitFor("GameNew_Coroutine", r => GameNew(gameName, maxPlayers, r), result, Petition);

    /// <summary>
    /// The same game_state object goes into every attempt, so a caller should leave it unchanged
    /// until the move is accepted. The status is the loaded game's counter plus one: 4 loaded, 5
    /// passed.
    /// </summary>
    public IEnumerator GamePlay_Coroutine(int gameId, int status, Game_state game_state, HTTPServer_result? result) =>
        WaitFor("GamePlay_Coroutine", r => GamePlay(gameId, status, game_state, r), result, Petition);

    public IEnumerator GamesLoad_Coroutine(bool loadState, HTTPServer_result? result) =>
        WaitFor("GamesLoad_Coroutine", r => GamesLoad(loadState, r), result, Petition);

    public IEnumerator GameLoad_Coroutine(int gameId, HTTPServer_result? result) =>
        WaitFor("GameLoad_Coroutine", r => GameLoad(gameId, r), result, Petition);

    public IEnumerator GameEnd_Coroutine(int gameId, HTTPServer_result? result) =>
        WaitFor("GameEnd_Coroutine", r => GameEnd(gameId, r), result, Petition);

    public IEnumerator GameNewTest_Coroutine(string adminPass, bool ended, string winner, string players, string playersNames, string turno, string gameName, HTTPServer_result? result) =>
        WaitFor("GameNewTest_Coroutine", r => GameNewTest(adminPass, ended, winner, players, playersNames, turno, gameName, r), result, Petition);

    /// <summary>
    /// With data "OK" and vars_send "a=1" this gives " _result.data:OK _result.vars_petition:a=1".
    /// </summary>
    private static string Petition(HTTPServer_result result) => PetitionLabels + result.data + " _result.vars_petition:" + result.vars_send;

    /// <summary>
    /// Calls until the channel accepts (once per frame while it is busy or the connection is gone), then waits
    /// frame by frame until the reply is handled. A command that cannot be sent at all (no server key) ends it.
    /// </summary>
    private IEnumerator WaitFor(string name, Func<HTTPServer_result, bool> call, HTTPServer_result? result, Func<HTTPServer_result, string> secondTrace)
    {
        if (debug)
        {
            Log.Info(":::HTTPServer." + name + "//1// isConnect:" + _isConnect);
        }

        // Tested once, before the first call: a command started while disconnected is not
        // attempted, and the caller's result stays as it was.
        if (!_isConnect)
        {
            Log.Error("NOT CONNECTED!!!");
            yield break;
        }

        result ??= new HTTPServer_result();
        var accepted = call(result);
        yield return Wait.EndOfFrame;
        while (!accepted)
        {
            // Another attempt would meet the same missing key, so the routine stops here, skipping
            // the busy wait and the second trace.
            if (_lastRefusal == Refusal.NoServerKey)
            {
                yield break;
            }

            accepted = call(result);
            yield return Wait.EndOfFrame;
        }

        // The flag belongs to the whole channel, not to this call; result is read for the trace
        // only after it drops.
        while (_isBussy)
        {
            yield return Wait.EndOfFrame;
        }

        if (debug)
        {
            Log.Info(":::HTTPServer." + name + "//2//" + secondTrace(result));
        }
    }
}
