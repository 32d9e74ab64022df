/*
 * Saves the player record to the server and loads it back. PlayerSave encrypts the record and
 * sends it with a reset flag, while PlayerLoad sends only its variables; both stop at
 * RefuseNotConnected while there is no connection. The reply handlers settle the result, call
 * SetBussy(false), raise their event and, on failure, check for a lost connection last.
 */
using CoinToss.Engine.Diagnostics;
using CoinToss.Contract;

namespace Zelqo;

public partial class HTTPServer
{
    /// <summary>Sends the player record; <paramref name="resetAll"/> asks the server to replace the stored one whole.</summary>
    public bool PlayerSave(Player_state player_state, bool resetAll, HTTPServer_result? result)
    {
        ArgumentNullException.ThrowIfNull(player_state);
        if (debug)
        {
            Log.Info("@@@HTTPServer.PlayerSaveStatisticsToServer _serverKey:" + _serverKey + " player_state:" + player_state.ToJSON());
        }

        if (!_isConnect)
        {
            return RefuseNotConnected();
        }

        result ??= new HTTPServer_result();
        var plain = player_state.ToBase64();
        // The encryption step is given a literal name while Send below takes Commands.Save, so
        // changing one does not change the other.
        if (!TryEncryptPayload("PlayerSave", plain, result, out var payload))
        {
            return false;
        }

        return Send(Commands.Save, payload, resetAll ? "1" : "0", OnPlayerSave_event, result, plain);
    }

    public bool PlayerLoad(string? vars, HTTPServer_result? result)
    {
        var variables = WithoutBlanks(vars);
        if (debug)
        {
            Log.Info("@@@HTTPServer.PlayerLoadStatisticsFromServer vars:" + variables);
        }

        if (!_isConnect)
        {
            return RefuseNotConnected();
        }

        return Send(Commands.Load, null, variables, OnPlayerLoad_event, result ?? new HTTPServer_result());
    }

    private void OnPlayerSave_event(HTTPServer_result result)
    {
        if (debug)
        {
            Log.Info("@@@HTTPServer.OnPlayerSave_event data:" + result.data);
        }

        // The reply must be exactly "ok": "OK" or an empty reply counts as a failure even though
        // it is not an error reply.
        result.success = !IsErrorReply(result) && string.Equals(result.data, "ok", StringComparison.Ordinal);
        SetBussy(false);
        Event_OnPlayerSave?.Invoke(result.success);
        if (!result.success)
        {
            CheckLostConnection(result);
        }
    }

    private void OnPlayerLoad_event(HTTPServer_result result)
    {
        if (debug)
        {
            Log.Info("@@@HTTPServer.OnPlayerLoad_event data:" + result.data);
        }

        // Null covers both an error reply and data that cannot be read as a record;
        // result.player_state is then left as it was.
        var record = IsErrorReply(result) ? null : Player_state.FromJSON(result.data ?? string.Empty);
        if (record is not null)
        {
            result.player_state = record;
            result.success = true;
            SetBussy(false);
            Event_OnPlayerLoad?.Invoke(true, record);
            return;
        }

        result.success = false;
        SetBussy(false);
        Event_OnPlayerLoad?.Invoke(false, null);
        CheckLostConnection(result);
    }
}
