namespace CoinToss.Server.Options;

public enum StorageProvider
{
    Sqlite,
    Postgres,
}

/// <summary>Where the server keeps its data ("Storage" section).</summary>
public sealed class StorageOptions : ISettingsSection
{
    public const string Section = "Storage";

    static string ISettingsSection.Section => Section;

    /// <summary>The database the server keeps its data in.</summary>
    public StorageProvider Provider { get; set; } = StorageProvider.Sqlite;

    /// <summary>
    /// ADO.NET connection string. Empty for SQLite means the file "cointoss.db" in the data folder;
    /// required for PostgreSQL.
    /// </summary>
    public string? ConnectionString { get; set; }

    /// <summary>Most write commands that the SQLite writer folds into one transaction (one fsync).</summary>
    public int WriteBatchSize { get; set; } = 1024;

    /// <summary>SQLite: players whose identity and open session the store keeps in memory (each about 0.3 KiB) so that Connect and a session check read no table.</summary>
    public int CachedPlayers { get; set; } = DefaultCachedPlayers;

    public const int DefaultCachedPlayers = 262_144;

    /// <summary>SQLite: once the WAL file passes this many bytes it is checkpointed and restarted (journal_size_limit is three times it); at twice it writes wait until it has restarted.</summary>
    public long WalSizeLimitBytes { get; set; } = 16L * 1024 * 1024;

    public IEnumerable<string> Problems() => SettingsRules.Failed(
        SettingsRules.Positive(Section, nameof(WriteBatchSize), WriteBatchSize),
        SettingsRules.Positive(Section, nameof(WalSizeLimitBytes), WalSizeLimitBytes),
        SettingsRules.NotNegative(Section, nameof(CachedPlayers), CachedPlayers));
}
