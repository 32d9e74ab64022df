using System.Globalization;
using System.Reflection;

namespace CoinToss.Server.Protocol;

/// <summary>
/// One reason the server refuses a command, answered as "ERROR code reason". Every reason the server can
/// give is a named member here, so the README's reply table can be checked against this list.
/// </summary>
public sealed record Refusal(int Code, string Reason)
{
    // The request as a form.
    public static readonly Refusal MissingField = new(ErrorCode.BadRequest, "MissingField");
    public static readonly Refusal DuplicateField = new(ErrorCode.BadRequest, "DuplicateField");
    public static readonly Refusal BadForm = new(ErrorCode.BadRequest, "BadForm");
    public static readonly Refusal CommandMismatch = new(ErrorCode.BadRequest, "CommandMismatch");
    public static readonly Refusal BadVariables = new(ErrorCode.BadRequest, "BadVariables");
    public static readonly Refusal UnknownCommand = new(ErrorCode.NotFound, "UnknownCommand");
    public static readonly Refusal BodyTooLarge = new(ErrorCode.TooLarge, "BodyTooLarge");
    public static readonly Refusal FormExpected = new(ErrorCode.UnsupportedMediaType, "FormExpected");
    public static readonly Refusal TooManyRequests = new(ErrorCode.TooManyRequests, "TooManyRequests");

    // The encrypted payload and the records inside it.
    public static readonly Refusal BadBase64 = new(ErrorCode.BadRequest, "BadBase64");
    public static readonly Refusal BadPayload = new(ErrorCode.BadRequest, "BadPayload");
    public static readonly Refusal BadJson = new(ErrorCode.BadRequest, "BadJson");
    public static readonly Refusal EmptyPayload = new(ErrorCode.BadRequest, "EmptyPayload");
    public static readonly Refusal BadKeyIndex = new(ErrorCode.BadRequest, "BadKeyIndex");

    // Players and sessions.
    public static readonly Refusal UnknownPlayer = new(ErrorCode.Forbidden, "UnknownPlayer");
    public static readonly Refusal LostConnection = new(ErrorCode.LostConnection, "LostConnection");
    public static readonly Refusal NoPlayerState = new(ErrorCode.NotFound, "NoPlayerState");
    public static readonly Refusal PlayerNotFound = new(ErrorCode.NotFound, "PlayerNotFound");
    public static readonly Refusal PlayerNameMismatch = new(ErrorCode.BadRequest, "PlayerNameMismatch");
    public static readonly Refusal RecordTooLarge = new(ErrorCode.TooLarge, "RecordTooLarge");

    // Levels.
    public static readonly Refusal BadLevelId = new(ErrorCode.BadRequest, "BadLevelId");
    public static readonly Refusal TooManyLevels = new(ErrorCode.Conflict, "TooManyLevels");
    public static readonly Refusal LevelStateTooLarge = new(ErrorCode.TooLarge, "LevelStateTooLarge");

    // Commit–reveal tosses.
    public static readonly Refusal TooManyCommitments = new(ErrorCode.Conflict, "TooManyCommitments");
    public static readonly Refusal CommitmentNotFound = new(ErrorCode.NotFound, "CommitmentNotFound");
    public static readonly Refusal NotYourCommitment = new(ErrorCode.Forbidden, "NotYourCommitment");
    public static readonly Refusal CommitmentRevealed = new(ErrorCode.Conflict, "CommitmentRevealed");
    public static readonly Refusal CounterMismatch = new(ErrorCode.Conflict, "CounterMismatch");
    public static readonly Refusal CommitmentExpired = new(ErrorCode.Conflict, "CommitmentExpired");
    public static readonly Refusal RevealOutOfOrder = new(ErrorCode.Conflict, "RevealOutOfOrder");
    public static readonly Refusal StreakNotRevealed = new(ErrorCode.Conflict, "StreakNotRevealed");

    // What one client may make the server store or send.
    public static readonly Refusal ReplyTooLarge = new(ErrorCode.TooLarge, "ReplyTooLarge");
    public static readonly Refusal StorageBudgetSpent = new(ErrorCode.TooManyRequests, "StorageBudgetSpent");
    public static readonly Refusal DiskFull = new(ErrorCode.InsufficientStorage, "DiskFull");

    // Turn-based games.
    public static readonly Refusal UnsupportedMaxPlayers = new(ErrorCode.BadRequest, "UnsupportedMaxPlayers");
    public static readonly Refusal TooManyGames = new(ErrorCode.Conflict, "TooManyGames");
    public static readonly Refusal GameNotFound = new(ErrorCode.NotFound, "GameNotFound");
    public static readonly Refusal GameEnded = new(ErrorCode.Conflict, "GameEnded");
    public static readonly Refusal GameNotStarted = new(ErrorCode.Conflict, "GameNotStarted");
    public static readonly Refusal StaleMove = new(ErrorCode.Conflict, "StaleMove");
    public static readonly Refusal NotYourTurn = new(ErrorCode.Conflict, "NotYourTurn");
    public static readonly Refusal IllegalMove = new(ErrorCode.Conflict, "IllegalMove");

    // Administrator commands.
    public static readonly Refusal AdminPassRefused = new(ErrorCode.Forbidden, "AdminPassRefused");
    public static readonly Refusal AdminPassReused = new(ErrorCode.Forbidden, "AdminPassReused");
    public static readonly Refusal TooManyAttempts = new(ErrorCode.TooManyRequests, "TooManyAttempts");

    // Not the client's doing.
    public static readonly Refusal ServerError = new(ErrorCode.ServerError, "ServerError");

    /// <summary>The database connection failed under the command: nothing of it is half-written, the client sends it again.</summary>
    public static readonly Refusal TryAgain = new(ErrorCode.ServiceUnavailable, "TryAgain");

    /// <summary>
    /// The refusals of a budget: one client asked for more than it may have. Each is logged once a
    /// minute per client address, so a flood of them writes a line a minute.
    /// </summary>
    public static IReadOnlySet<Refusal> OverBudget { get; } = new HashSet<Refusal>
    {
        BodyTooLarge, RecordTooLarge, TooManyRequests, TooManyAttempts, TooManyGames,
        TooManyLevels, TooManyCommitments, LevelStateTooLarge, ReplyTooLarge, StorageBudgetSpent, DiskFull,
    };

    /// <summary>Every refusal declared above.</summary>
    public static IReadOnlyList<Refusal> All { get; } = typeof(Refusal)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Where(f => f.FieldType == typeof(Refusal))
        .Select(f => (Refusal)f.GetValue(null)!)
        .ToArray();

    /// <summary>The reply text, with an optional word after the reason ("MissingField d").</summary>
    public string Reply(string? detail = null) =>
        "ERROR " + Code.ToString(CultureInfo.InvariantCulture) + " " + Reason + (detail is null ? "" : " " + detail);

    /// <summary>The exception that answers the command with this refusal.</summary>
    internal ApiException Raise(string? detail = null) => new(this, detail);
}
