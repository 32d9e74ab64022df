namespace CoinToss.Server.Options;

/// <summary>The operators' endpoints /metrics and /health ("Metrics" section).</summary>
public sealed class MetricsOptions : ISettingsSection
{
    public const string Section = "Metrics";

    static string ISettingsSection.Section => Section;

    /// <summary>
    /// How old the open-sessions and open-games gauges may get before a scrape counts them again;
    /// each count scans two tables, so every node of a cluster asking on every scrape would add up.
    /// </summary>
    public TimeSpan StoreCountsMaxAge { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>How long /health waits for the database before it answers 503.</summary>
    public TimeSpan HealthTimeout { get; set; } = TimeSpan.FromSeconds(2);

    public IEnumerable<string> Problems() => SettingsRules.Failed(
        SettingsRules.NotNegative(Section, nameof(StoreCountsMaxAge), StoreCountsMaxAge),
        SettingsRules.Positive(Section, nameof(HealthTimeout), HealthTimeout));
}
