namespace CoinToss.Server.Options;

/// <summary>Limits of the wire protocol ("Protocol" section).</summary>
public sealed class ProtocolOptions : ISettingsSection
{
    public const string Section = "Protocol";

    static string ISettingsSection.Section => Section;

    /// <summary>Largest request body accepted, in bytes.</summary>
    public int MaxBodyBytes { get; set; } = 64 * 1024;

    /// <summary>Largest rivals range a client may ask for (entries on each side of the caller).</summary>
    public int MaxRivalsRange { get; set; } = 100;

    /// <summary>Most coin entries a stored player record may hold; a save beyond it is refused.</summary>
    public int MaxRecordCoins { get; set; } = 256;

    /// <summary>Most bytes (UTF-8 JSON) a stored player record may take; a save beyond it is refused.</summary>
    public int MaxRecordBytes { get; set; } = 64 * 1024;

    public IEnumerable<string> Problems() => SettingsRules.Failed(
        SettingsRules.Positive(Section, nameof(MaxBodyBytes), MaxBodyBytes),
        SettingsRules.Positive(Section, nameof(MaxRivalsRange), MaxRivalsRange),
        SettingsRules.Positive(Section, nameof(MaxRecordCoins), MaxRecordCoins),
        SettingsRules.Positive(Section, nameof(MaxRecordBytes), MaxRecordBytes));
}
