namespace CoinToss.Server.Options;

/// <summary>The administrator pass phrase of the admin commands ("Admin" section).</summary>
public sealed class AdminOptions : ISettingsSection
{
    public const string Section = "Admin";

    static string ISettingsSection.Section => Section;

    /// <summary>When empty, a generated phrase is kept in the data folder (file "admin-pass.txt", mode 0600).</summary>
    public string? PassPhrase { get; set; }

    /// <summary>How long a wrong pass phrase is held before its refusal is sent; wrong passes are handled one at a time.</summary>
    public TimeSpan WrongPassDelay { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>Wrong passes one client address, and one player, may have waiting; beyond that a wrong pass is refused at once.</summary>
    public int MaxWaitingWrongPasses { get; set; } = 4;

    /// <summary>
    /// How long the hashes of used pass blocks are kept. A block is refused again for this long, so it
    /// outlasts the logs a block may have been read from.
    /// </summary>
    public TimeSpan UsedPassBlockRetention { get; set; } = TimeSpan.FromDays(400);

    public IEnumerable<string> Problems() => SettingsRules.Failed(
        SettingsRules.NotNegative(Section, nameof(WrongPassDelay), WrongPassDelay),
        SettingsRules.Positive(Section, nameof(MaxWaitingWrongPasses), MaxWaitingWrongPasses),
        SettingsRules.Positive(Section, nameof(UsedPassBlockRetention), UsedPassBlockRetention));
}
