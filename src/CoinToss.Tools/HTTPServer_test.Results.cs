/*
 * Turns what the client reports into console lines and, when a connection is made or lost, into a
 * change of panel. OnEnable attaches these handlers to the client and OnDisable detaches them.
 * They write through Info and Error, so a line reaches both the log and the on-screen output.
 * Payloads are tested for null before they are printed as JSON, since a report may come without
 * data.
 */
namespace Zelqo;

public partial class HTTPServer_test
{
    public void OnConnect_Event(bool success)
    {
        Info("HTTPServer_test.OnConnect_Event success:" + success + " connect:" + Client.isConnect + " data:");
        // The panel depends on the client's own isConnect, not on the success argument. It becomes
        // the one GoTo remembered while offline, or PLAYER if none was asked for.
        if (Client.isConnect)
        {
            state = _pressStateBeforeConnect;
        }
    }

    public void OnPlayerSave_event(bool success) => Info("HTTPServer_test.OnPlayerSave_event success:" + success);

    /// <summary>
    /// Success without a player state is logged as success:False, so a True line has the JSON after
    /// it.
    /// </summary>
    public void OnPlayerLoad_event(bool success, Player_state? player_state) =>
        Info(success && player_state is not null
            ? "HTTPServer_test.PlayerLoad success:" + true + " player_state:" + player_state.ToJSON()
            : "HTTPServer_test.PlayerLoad success:" + false);

    public void OnLevelSave_event(bool success, LevelPrecision_data? levelPrecision_data)
    {
        // Missing data is shown as levelId 0 instead of throwing; the stored level below is
        // printed only if its id is at least 1.
        var levelId = levelPrecision_data?.levelId ?? 0;
        var line = "OnLevelSave_event success:" + success + " levelId:" + levelId;
        // A refused save carries the player's better stored level; show it.
        if (!success && levelPrecision_data?.level_data is { id: >= 1 } stored)
        {
            line += " level_data:" + stored.ToJSON();
        }

        Info(line);
        Info(levelPrecision_data?.ToJSON() ?? "null");
    }

    public void OnLevelLoad_event(bool success, Level_data? level_data, int levelId) =>
        Info(success && level_data is not null
            ? "OnLevelLoad_event success:" + true + " levelId:" + levelId + " level_data:" + level_data.ToJSON()
            : "OnLevelLoad_event success:" + false + " levelId:" + levelId);

    public void OnLevelsLoad_event(bool success, Levels_data? levels) => LogLevels("OnLevelsLoad_event success:", success, levels);

    public void OnRivalosLoad_event(bool success, Levels_data? levels) => LogLevels("OnRivalosLoad_event success:", success, levels);

    private void LogLevels(string heading, bool success, Levels_data? levels)
    {
        Info(heading + success);
        // A failure ends after the heading; a success with a null list also prints just the
        // heading.
        if (!success)
        {
            return;
        }

        foreach (var level in levels?.level_data ?? [])
        {
            Info(" + " + level.ToJSON());
        }
    }

    public void OnGameNew_event(bool success, Game_data? game_data)
    {
        // Logged before the data is examined, so a success that brings no game still leaves a
        // line.
        Info("OnGameCreated_event success: " + success);
        if (success && game_data is not null)
        {
            Info("OnGameCreated_event game_data:" + game_data.ToJSON());
        }
    }

    public void OnGamePlay_event(bool success, Game_data? game_data)
    {
        Info("OnGamePlay_event success: " + success);
        if (success && game_data is not null)
        {
            Info("OnGamePlay_eventgame_data:" + game_data.ToJSON());
        }
    }

    public void OnGameLoad_event(bool success, Game_data? game_data)
    {
        Info("OnGameLoad_event success:" + success);
        if (success && game_data is not null)
        {
            Info("ok Game_data:" + game_data.ToJSON());
        }
    }

    public void OnGamesLoad_event(bool success, Games_data? games)
    {
        Info("OnGamesLoad_event success:" + success);
        if (!success)
        {
            return;
        }

        foreach (var game in games?.game_data ?? [])
        {
            Info(" + " + game.ToJSON());
        }
    }

    public void onLostCredentials() => Error("!!!ERROR perdida de credenciales");

    public void onLostConnection()
    {
        Error("!!!ERROR perdida de conexión");
        // Hides the command panels but leaves _pressStateBeforeConnect alone, so the next
        // connection opens the panel held there.
        state = State.START;
    }
}
