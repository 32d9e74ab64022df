namespace Zelqo;

public partial class HTTPServer
{
    public event Action? Event_OnBussyChange;
    public event Action<bool>? Event_OnConnect;

    /// <summary>Raised after a Connect whose stored player token the server refused ("ERROR 403 UnknownPlayer"); the credentials are left for the subscriber to clear.</summary>
    public event Action? Event_LostCredentials;

    /// <summary>Raised on the reply "ERROR 599 LostConnection"; only a client with a subscriber drops its connection flag.</summary>
    public event Action? Event_LostConnection;

    public event Action<bool>? Event_OnPlayerSave;
    public event Action<bool, Player_state?>? Event_OnPlayerLoad;
    public event Action<bool, LevelPrecision_data?>? Event_OnLevelSave;
    public event Action<bool>? Event_OnLevelStatistics;
    public event Action<bool, Level_data?, int>? Event_OnLevelLoad;
    public event Action<bool, Levels_data?>? Event_OnLevelsLoad;
    public event Action<bool, Levels_data?>? Event_OnRivalsLoad;
    public event Action<bool, Game_data?>? Event_OnGameNew;
    public event Action<bool, Game_data?>? Event_OnGamePlay;
    public event Action<bool, Games_data?>? Event_OnGamesLoad;
    public event Action<bool, Game_data?>? Event_OnGameLoad;
    public event Action<bool>? Event_OnGameEnd;
    public event Action<bool>? Event_OnGameNewTest;

    // Declared for subscribers; no condition raises it.
#pragma warning disable CS0414
    public event Action? Event_OnNuevoCommand;
#pragma warning restore CS0414

    private void ClearEvents()
    {
        Event_OnBussyChange = null;
        Event_OnConnect = null;
        Event_LostCredentials = null;
        Event_LostConnection = null;
        Event_OnPlayerSave = null;
        Event_OnPlayerLoad = null;
        Event_OnLevelSave = null;
        Event_OnLevelStatistics = null;
        Event_OnLevelLoad = null;
        Event_OnLevelsLoad = null;
        Event_OnRivalsLoad = null;
        Event_OnGameNew = null;
        Event_OnGamePlay = null;
        Event_OnGamesLoad = null;
        Event_OnGameLoad = null;
        Event_OnGameEnd = null;
        Event_OnGameNewTest = null;
        Event_OnTossCommit = null;
        Event_OnTossReveal = null;
        Event_OnWorldCoin = null;
        Event_OnNuevoCommand = null;
    }
}
