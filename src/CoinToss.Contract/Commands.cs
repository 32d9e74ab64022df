namespace CoinToss.Contract;

/// <summary>
/// Every command of the protocol. A name is the form's <c>c</c> field and the last segment of the
/// command's URL (<c>/api/NAME</c>). The client tells replies apart by a few characters, so a name holds
/// none of <c>| ^ , .</c> and never the error word; the contract's test checks each name.
/// </summary>
public static class Commands
{
    public const string Connect = "Connect";
    public const string Save = "Save";
    public const string Load = "Load";
    public const string LevelSave = "LevelSave";
    public const string LevelLoad = "LevelLoad";
    public const string LevelsLoad = "LevelsLoad";
    public const string RivalsLoad = "RivalsLoad";
    public const string LevelStatistics = "LevelStatistics";
    public const string GameNew = "GameNew";
    public const string GamePlay = "GamePlay";
    public const string GamesLoad = "GamesLoad";
    public const string GameLoad = "GameLoad";
    public const string GameEnd = "GameEnd";
    public const string GameNewTest = "GameNewTest";
    public const string TossCommit = "TossCommit";
    public const string TossReveal = "TossReveal";
    public const string WorldCoin = "WorldCoin";

    /// <summary>Each command's shape, in the order the README's command reference gives them.</summary>
    public static IReadOnlyList<CommandShape> All { get; } =
    [
        new(Connect, CommandAccess.Anyone, "none: its field i carries the player token (\"0\" for a new guest)", "", "x|playerToken|sessionToken|serverKey^clientKey^playerName"),
        new(Save, CommandAccess.Session, "1 (replace the record) or 0 (update it)", "Player_state", "ok"),
        new(Load, CommandAccess.Session, "free-form, not read", "", "Player_state"),
        new(LevelSave, CommandAccess.Session, "", "Level_data", "Level_precision (level_data.id 0 when stored)"),
        new(LevelLoad, CommandAccess.Session, "levelId[,free-form]", "", "Level_data, or {} without a score"),
        new(LevelsLoad, CommandAccess.Session, "free-form", "", "Levels_data"),
        new(RivalsLoad, CommandAccess.Session, "level,range[;free-form]", "", "Levels_data, best first"),
        new(LevelStatistics, CommandAccess.Admin, "levelId", "the pass phrase", "{\"points\":[…]}"),
        new(GameNew, CommandAccess.Session, "gsn,name,maxPlayers", "", "Game_data"),
        new(GamePlay, CommandAccess.Session, "gsn,gameId,status", "Game_state", "Game_data"),
        new(GamesLoad, CommandAccess.Session, "gsn,0|1 (without or with states)", "", "Games_data"),
        new(GameLoad, CommandAccess.Session, "gsn,gameId", "", "Game_data"),
        new(GameEnd, CommandAccess.Session, "gsn,gameId", "", "the game id, or 0"),
        new(GameNewTest, CommandAccess.Admin, "ended,winner,players,playersNames,gameName,turno,gsn", "the pass phrase", "the new game's id"),
        new(TossCommit, CommandAccess.Session, "free-form", "", "id|counter|sha256 of the server seed|lifetimeMs"),
        new(TossReveal, CommandAccess.Session, "id,counter,face,tossSeed,inputs (the inputs may hold commas)", "", "serverSeed|total|heads|tails|edges"),
        new(WorldCoin, CommandAccess.Session, "free-form", "", "total|heads|tails|edges"),
    ];

    /// <summary>The shape of the command named <paramref name="name"/>; null for a name the protocol lacks.</summary>
    public static CommandShape? Find(string name) => All.FirstOrDefault(c => c.Name == name);
}

/// <summary>Who may send a command: anyone, a live session, or a session that carries the admin pass phrase.</summary>
public enum CommandAccess
{
    Anyone,
    Session,
    Admin,
}

/// <param name="Name">The form's <c>c</c> and the URL's last segment.</param>
/// <param name="Access">What the command needs besides its fields.</param>
/// <param name="Variables">What <c>v</c> carries; empty when the command sends none.</param>
/// <param name="Payload">The record or text <c>d</c> carries, encrypted; empty when the command sends none.</param>
/// <param name="Reply">What a command that is not refused answers.</param>
public sealed record CommandShape(string Name, CommandAccess Access, string Variables, string Payload, string Reply);
