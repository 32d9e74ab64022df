namespace CoinToss.Server.Options;

/// <summary>
/// What one client may make the server keep or send ("Budgets" section). Each budget is far above what
/// an honest player of the game reaches; beyond it the command gets its named refusal, never a fault.
/// </summary>
public sealed class BudgetOptions : ISettingsSection
{
    public const string Section = "Budgets";

    static string ISettingsSection.Section => Section;

    // Storage and replies.

    /// <summary>Levels with a stored score one player may hold; a save of a further level is refused.</summary>
    public int MaxLevelsPerPlayer { get; set; } = 1000;

    /// <summary>Bytes (UTF-8 JSON) of one level's stored state; a save with a larger one is refused.</summary>
    public int MaxLevelStateBytes { get; set; } = 1024;

    /// <summary>Bytes of one reply of LevelsLoad, RivalsLoad or GamesLoad; a reply that would pass it is refused before it is built.</summary>
    public int MaxReplyBytes { get; set; } = 4 * 1024 * 1024;

    /// <summary>Bytes one client address may have the database store in an hour (texts stored, plus a fixed cost per row); 0 turns it off.</summary>
    public long StoredBytesPerAddressPerHour { get; set; } = 32L * 1024 * 1024;

    /// <summary>Free bytes the data folder's disk keeps; below it, commands that write are refused.</summary>
    public long MinFreeDiskBytes { get; set; } = 256L * 1024 * 1024;

    public IEnumerable<string> Problems() => SettingsRules.Failed(
        SettingsRules.Positive(Section, nameof(MaxLevelsPerPlayer), MaxLevelsPerPlayer),
        SettingsRules.Positive(Section, nameof(MaxLevelStateBytes), MaxLevelStateBytes),
        SettingsRules.Positive(Section, nameof(MaxReplyBytes), MaxReplyBytes),
        SettingsRules.NotNegative(Section, nameof(StoredBytesPerAddressPerHour), StoredBytesPerAddressPerHour),
        SettingsRules.NotNegative(Section, nameof(MinFreeDiskBytes), MinFreeDiskBytes));
}
