namespace Zelqo;

/// <summary>
/// The outcome of one backend call, shared by the caller and the channel: the channel fills the reply,
/// the command's reply handler the verdict and any record received.
/// </summary>
public class HTTPServer_result
{
    /// <summary>The request failed at network or HTTP level; <see cref="data"/> then holds the client's description.</summary>
    public bool error;
    public string? data;

    /// <summary>The reply read once when it came: accepted, refused (with code and name), or never answered.</summary>
    public ServerReply reply;
    public string? vars_send;
    public bool success;
    public Player_state? player_state;
    public Level_data? level_data;
    public Levels_data? levels_data;
    public Game_data? game_data;
    public Games_data? games_data;
    public LevelPrecision_data? levelPrecision_data;
    public bool finish_coroutine;

    /// <summary>Clears the outcome for reuse; keeps <see cref="levelPrecision_data"/>, which callers read across calls.</summary>
    public void Reset()
    {
        error = false;
        data = string.Empty;
        reply = default;
        vars_send = string.Empty;
        success = false;
        player_state = null;
        level_data = null;
        levels_data = null;
        game_data = null;
        games_data = null;
        finish_coroutine = false;
    }
}
