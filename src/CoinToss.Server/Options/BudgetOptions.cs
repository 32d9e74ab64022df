namespace CoinToss.Server.Options;

/// <summary>
/// What one stranger may make the server hold or send ("Budgets" section). Each default is well above
/// what an honest player of this game reaches; beyond it a command gets its named refusal (a connection
/// is closed), never a fault. The README says why each is what it is.
/// </summary>
public sealed class BudgetOptions : ISettingsSection
{
    public const string Section = "Budgets";

    /// <summary>Kestrel cannot parse a request whose line (8 KiB) and headers (32 KiB) do not fit in the read-ahead buffer.</summary>
    internal const int SmallestRequestBuffer = 40 * 1024;

    static string ISettingsSection.Section => Section;

    // ---- Connections: descriptors, slots per address, idle and stalled connections ----

    /// <summary>
    /// Most connections one client address holds at once (an IPv6 client by its /64; a known proxy is
    /// not limited by it). Never more than a quarter of the connections in all, so one address cannot take every slot.
    /// </summary>
    public int MaxConnectionsPerAddress { get; set; } = 256;

    /// <summary>
    /// Descriptors kept free beyond those open once the server has started, the database's and the
    /// operator listener's; a connection that would take one of them is closed at once.
    /// </summary>
    public int DescriptorMargin { get; set; } = 64;

    /// <summary>How long a connection may sit without a request (before its first one, or between two) before it is closed.</summary>
    public TimeSpan IdleConnectionTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Bytes of a reply a connection may leave unread in the server (its write buffer and its socket's send buffer each).</summary>
    public int MaxUnreadReplyBytesPerConnection { get; set; } = 64 * 1024;

    /// <summary>Bytes the server reads ahead of the command in progress on one connection (pipelined requests wait within it).</summary>
    public int MaxUnreadRequestBytesPerConnection { get; set; } = 64 * 1024;

    /// <summary>Slowest a client may read a reply, after a grace of five seconds; a slower one is closed.</summary>
    public int MinReplyBytesPerSecond { get; set; } = 4096;

    // ---- Storage and replies: levels, states, reply sizes, bytes stored, free disk ----

    /// <summary>Levels with a stored score one player may hold; a save of a further level is refused.</summary>
    public int MaxLevelsPerPlayer { get; set; } = 1000;

    /// <summary>Bytes (UTF-8 JSON) of one level's stored state; a save with a larger one is refused.</summary>
    public int MaxLevelStateBytes { get; set; } = 1024;

    /// <summary>Toss commitments one player may hold unrevealed and unexpired; a further TossCommit is refused.</summary>
    public int MaxOpenCommitmentsPerPlayer { get; set; } = 32;

    /// <summary>Bytes of one reply of LevelsLoad, RivalsLoad or GamesLoad; a reply that would pass it is refused before it is built.</summary>
    public int MaxReplyBytes { get; set; } = 4 * 1024 * 1024;

    /// <summary>Bytes one client address may have the database store in an hour (texts stored, plus a fixed cost per row); 0 turns it off.</summary>
    public long StoredBytesPerAddressPerHour { get; set; } = 32L * 1024 * 1024;

    /// <summary>Free bytes the data folder's disk keeps; below it, commands that write are refused.</summary>
    public long MinFreeDiskBytes { get; set; } = 256L * 1024 * 1024;

    public IEnumerable<string> Problems() => SettingsRules.Failed(
        SettingsRules.Positive(Section, nameof(MaxConnectionsPerAddress), MaxConnectionsPerAddress),
        SettingsRules.NotNegative(Section, nameof(DescriptorMargin), DescriptorMargin),
        SettingsRules.Positive(Section, nameof(IdleConnectionTimeout), IdleConnectionTimeout),
        SettingsRules.Positive(Section, nameof(MaxUnreadReplyBytesPerConnection), MaxUnreadReplyBytesPerConnection),
        SettingsRules.AtLeast(Section, nameof(MaxUnreadRequestBytesPerConnection), MaxUnreadRequestBytesPerConnection, SmallestRequestBuffer),
        SettingsRules.Positive(Section, nameof(MinReplyBytesPerSecond), MinReplyBytesPerSecond),
        SettingsRules.Positive(Section, nameof(MaxLevelsPerPlayer), MaxLevelsPerPlayer),
        SettingsRules.Positive(Section, nameof(MaxLevelStateBytes), MaxLevelStateBytes),
        SettingsRules.Positive(Section, nameof(MaxOpenCommitmentsPerPlayer), MaxOpenCommitmentsPerPlayer),
        SettingsRules.Positive(Section, nameof(MaxReplyBytes), MaxReplyBytes),
        SettingsRules.NotNegative(Section, nameof(StoredBytesPerAddressPerHour), StoredBytesPerAddressPerHour),
        SettingsRules.NotNegative(Section, nameof(MinFreeDiskBytes), MinFreeDiskBytes));
}
