namespace CoinToss.Server.Options;

/// <summary>Session lifetime ("Sessions" section).</summary>
public sealed class SessionLifetimeOptions : ISettingsSection
{
    public const string Section = "Sessions";

    static string ISettingsSection.Section => Section;

    /// <summary>A session that has not been used for this long has ended.</summary>
    public TimeSpan IdleTimeout { get; set; } = TimeSpan.FromHours(2);

    /// <summary>How often sessions idle beyond <see cref="IdleTimeout"/> are deleted; zero or less never.</summary>
    public TimeSpan SweepInterval { get; set; } = TimeSpan.FromMinutes(5);

    /// <summary>How long a toss commitment may wait for its reveal; past it the reveal is refused and the sweep deletes it.</summary>
    public TimeSpan CommitmentLifetime { get; set; } = TimeSpan.FromMinutes(10);

    /// <summary>New guests (Connect with "i" = "0") one client address may create at once; 0 turns the limit off.</summary>
    public int GuestBurstPerAddress { get; set; } = 120;

    /// <summary>How fast an address's allowance of new guests refills, per minute; 0 turns the limit off.</summary>
    public int GuestsPerAddressPerMinute { get; set; } = 60;

    public IEnumerable<string> Problems() => SettingsRules.Failed(
        SettingsRules.Positive(Section, nameof(IdleTimeout), IdleTimeout),
        SettingsRules.Positive(Section, nameof(CommitmentLifetime), CommitmentLifetime),
        SettingsRules.NotNegative(Section, nameof(GuestBurstPerAddress), GuestBurstPerAddress),
        SettingsRules.NotNegative(Section, nameof(GuestsPerAddressPerMinute), GuestsPerAddressPerMinute));
}
