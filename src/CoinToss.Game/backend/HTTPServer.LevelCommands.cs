/*
 * Sends the level commands (save a score, load one level or several, load rivals, fetch
 * statistics) and reads their replies. A command that passes the connection check builds its
 * variables text, encrypts a payload where it has one, and gives Send the handler for the reply.
 * OnLevelLoad_event depends on what LevelLoad sent, since it takes the level id back out of
 * vars_send. Level lists and rival lists share HandleLevels. Handlers set result.success and call
 * SetBussy(false) before they raise their event.
 */
using System.Globalization;
using CoinToss.Engine.Diagnostics;
using CoinToss.Engine.Serialization;
using CoinToss.Contract;

namespace Zelqo;

public partial class HTTPServer
{
    /// <summary>
    /// Kept as text because the range is placed in the variables unchanged and is never read as a
    /// number here.
    /// </summary>
    public const string DefaultRivalsRange = "10";

    /// <summary>Saves a score; the reply says whether it was stored and how it stands among other players'.</summary>
    public bool LevelSave(Level_data level_data, HTTPServer_result? result)
    {
        ArgumentNullException.ThrowIfNull(level_data);
        if (debug)
        {
            Log.Info("@@@HTTPServer.LevelSave isConnect:" + _isConnect);
        }

        if (!_isConnect)
        {
            return RefuseNotConnected();
        }

        if (debug)
        {
            Log.Info("@@@HTTPServer LevelSaveToServer level_data:" + level_data.ToJSON());
        }

        result ??= new HTTPServer_result();
        // Both forms are needed: the encrypted payload is what is sent, and this plain text is
        // given to the channel for a replay after reconnecting.
        var plain = level_data.ToBase64();
        if (!TryEncryptPayload(Commands.LevelSave, plain, result, out var payload))
        {
            return false;
        }

        return Send(Commands.LevelSave, payload, null, OnLevelSave_event, result, plain);
    }

    public bool LevelLoad(int levelId, string? vars, HTTPServer_result? result)
    {
        var extra = WithoutBlanks(vars);
        if (debug)
        {
            Log.Info("@@@HTTPServer.LevelLoadFromServer levelId:" + levelId + " vars:" + extra);
        }

        if (!_isConnect)
        {
            return RefuseNotConnected();
        }

        // The id must come first, because OnLevelLoad_event reads it back up to the first comma.
        // Level 7 with the extra "a,b" is sent as "7,a,b", and without extras as "7", with no
        // trailing comma.
        var variables = extra.Length == 0 ? Number(levelId) : Number(levelId) + "," + extra;
        return Send(Commands.LevelLoad, null, variables, OnLevelLoad_event, result ?? new HTTPServer_result());
    }

    public bool LevelsLoad(string? vars, HTTPServer_result? result)
    {
        var variables = WithoutBlanks(vars);
        if (debug)
        {
            Log.Info("@@@HTTPServer.LevelsLoadFromServer vars:" + variables);
        }

        if (!_isConnect)
        {
            return RefuseNotConnected();
        }

        return Send(Commands.LevelsLoad, null, variables, OnLevelsLoad_event, result ?? new HTTPServer_result());
    }

    /// <summary>The players around this one on a level; <paramref name="range"/> defaults to "10" and keeps its blanks.</summary>
    public bool RivalsLoad(int levelId, string? range, string? vars, HTTPServer_result? result)
    {
        if (debug)
        {
            Log.Info(":::HTTPServer.RivalsLoad isConnect:" + _isConnect);
        }

        if (!_isConnect)
        {
            return RefuseNotConnected();
        }

        var extra = WithoutBlanks(vars);
        var span = string.IsNullOrEmpty(range) ? DefaultRivalsRange : range;
        // The extras follow a semicolon here, not a comma as in LevelLoad. Level 3 with no range
        // and the extra "x" gives "3,10;x"; without extras it gives "3,10".
        var variables = Number(levelId) + "," + span + (extra.Length == 0 ? string.Empty : ";" + extra);
        if (debug)
        {
            Log.Info("@@@HTTPServer.LevelsLoad vars:" + variables);
        }

        return Send(Commands.RivalsLoad, null, variables, OnRivalsLoad_event, result ?? new HTTPServer_result());
    }

    /// <summary>Every player's stored points on a level, for administrators; the pass phrase travels encrypted and is not kept.</summary>
    public bool LevelStatistics(string adminPass, int levelId, HTTPServer_result? result)
    {
        if (debug)
        {
            Log.Info("@@@HTTPServer.LevelStatistics FromServer levelId:" + levelId);
        }

        if (!_isConnect)
        {
            return RefuseNotConnected();
        }

        // One instance serves both the encryption step and Send, so it has to exist before either
        // is called.
        result ??= new HTTPServer_result();
        // The plain pass is not handed to the channel: a replay after reconnecting must not keep it around.
        if (!TryEncryptPayload(Commands.LevelStatistics, Base64Of(adminPass ?? string.Empty), result, out var payload))
        {
            return false;
        }

        return Send(Commands.LevelStatistics, payload, Number(levelId), OnLevelStatistics_event, result);
    }

    private void OnLevelSave_event(HTTPServer_result result)
    {
        if (debug)
        {
            Log.Info("@@@HTTPServer.OnLevelSave_event data:" + result.data + " vars_send:" + result.vars_send);
        }

        // Called before the event here, whereas the other handlers for level replies call it after
        // theirs; a lost connection is therefore handled before Event_OnLevelSave is raised.
        CheckLostConnection(result);
        LevelPrecision_data? precision = null;
        if (!IsErrorReply(result))
        {
            if (!PublicFieldJson.TryFromJson(result.data ?? string.Empty, out precision, out var fault))
            {
                if (debug)
                {
                    Log.Error("@@@HTTPServer.OnLevelSave_event ERROR " + fault);
                }
            }
            else if (precision.level_data is null)
            {
                if (debug)
                {
                    Log.Error("@@@HTTPServer.OnLevelSave_event ERROR the reply carries no level_data");
                }

                // Dropping the record sends a reply without level_data down the same failure path
                // as an unreadable one, so subscribers never receive a precision record whose
                // level is missing.
                precision = null;
            }
        }

        if (precision?.level_data is { } level)
        {
            result.level_data = level;
            result.levelPrecision_data = precision;
            // Id below 1: stored. Otherwise refused, and level_data is the player's better stored record.
            result.success = level.id < 1;
            SetBussy(false);
            // Subscribers can tell three outcomes apart: true with a record means stored, false
            // with a record means refused in favour of the better one, and false with null means
            // an error. A returned level id of 0 gives the first, an id of 42 the second.
            Event_OnLevelSave?.Invoke(result.success, precision);
            return;
        }

        result.success = false;
        SetBussy(false);
        Event_OnLevelSave?.Invoke(false, null);
    }

    private void OnLevelLoad_event(HTTPServer_result result)
    {
        if (debug)
        {
            Log.Info("@@@HTTPServer.OnLevelLoad_event data:" + result.data + " vars_petition:" + result.vars_send);
        }

        if (IsErrorReply(result))
        {
            FailLevelLoad(result, 0);
            CheckLostConnection(result);
            return;
        }

        // The level id comes from what was sent, not from the reply.
        var sent = result.vars_send ?? string.Empty;
        // For "7,a,b" the part before the comma is "7"; with no comma the whole text is the id.
        var comma = sent.IndexOf(',', StringComparison.Ordinal);
        // Parsed with the invariant culture to match how Number wrote it. A leading sign is
        // accepted, but blanks are not.
        if (!int.TryParse(comma < 0 ? sent : sent[..comma], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var levelId))
        {
            Log.Error("@@@OnLevelLoad_event levelId is not a number");
            FailLevelLoad(result, 0);
            return;
        }

        if (string.Equals(result.data, "{}", StringComparison.Ordinal))
        {
            // An empty object is an answer, not a fault: no record came back for this level. The
            // real id is passed so that subscribers can tell this case from the other failures,
            // which report 0, and the connection is not checked.
            FailLevelLoad(result, levelId);
            return;
        }

        if (Level_data.FromJSON(result.data ?? string.Empty) is { } level)
        {
            result.level_data = level;
            result.success = true;
            SetBussy(false);
            Event_OnLevelLoad?.Invoke(true, level, levelId);
            return;
        }

        // Data that cannot be read as a level reports id 0, although the id is known by now, and
        // is followed by a connection check.
        FailLevelLoad(result, 0);
        CheckLostConnection(result);
    }

    /// <summary>
    /// Shared ending for the failed loads: it settles the result and the busy state before raising
    /// the event, and leaves any connection check to the caller.
    /// </summary>
    private void FailLevelLoad(HTTPServer_result result, int levelId)
    {
        result.success = false;
        SetBussy(false);
        Event_OnLevelLoad?.Invoke(false, null, levelId);
    }

    private void OnLevelsLoad_event(HTTPServer_result result)
    {
        if (debug)
        {
            Log.Info("@@@HTTPServer.OnLevelsLoad_event data:" + result.data);
        }

        HandleLevels(result, rivals: false);
    }

    private void OnRivalsLoad_event(HTTPServer_result result)
    {
        if (debug)
        {
            Log.Info("@@@HTTPServer.OnRivalsLoad_event data:" + result.data);
        }

        HandleLevels(result, rivals: true);
    }

    /// <summary>
    /// The flag only selects the event; both commands get the same kind of list back. A null list
    /// means an error reply or unreadable data, and then the connection check follows the event.
    /// </summary>
    private void HandleLevels(HTTPServer_result result, bool rivals)
    {
        var levels = IsErrorReply(result) ? null : Levels_data.FromJSON(result.data ?? string.Empty);
        if (levels is not null)
        {
            result.levels_data = levels;
        }

        result.success = levels is not null;
        SetBussy(false);
        (rivals ? Event_OnRivalsLoad : Event_OnLevelsLoad)?.Invoke(result.success, levels);
        if (levels is null)
        {
            CheckLostConnection(result);
        }
    }

    /// <summary>On success the statistics stay in the result's data as JSON of a <see cref="LevelStatistics_data"/>.</summary>
    private void OnLevelStatistics_event(HTTPServer_result result)
    {
        if (debug)
        {
            Log.Info("@@@HTTPServer.OnLevelStatistics_event data:" + result.data + " vars_petition:" + result.vars_send);
        }

        // The JSON is not checked here, so success says only that the server did not answer with
        // an error; whoever parses the data must still expect that to fail.
        result.success = !IsErrorReply(result);
        SetBussy(false);
        Event_OnLevelStatistics?.Invoke(result.success);
    }
}
