using CoinToss.Server.Options;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace CoinToss.Server.Hosting;

/// <summary>
/// How many connections Kestrel holds at once: the setting, else what the open-files limit leaves
/// after the files open at start, the database's connections and a margin for logs, keys and the
/// operator port. Beyond it Kestrel closes a new connection at once, so a flood of idle connections
/// cannot take the descriptors the database needs, and the players already connected keep being served.
/// </summary>
internal sealed partial class ConnectionLimits
{
    /// <summary>Files kept free for logs, key reads, temporary files and the runtime's own needs.</summary>
    private const int Margin = 64;

    private const int Smallest = 16;

    private ConnectionLimits(long connections, long upgraded, (ulong Soft, ulong Hard, ulong Now)? descriptors, int reserved)
    {
        Connections = connections;
        Upgraded = upgraded;
        Descriptors = descriptors;
        Reserved = reserved;
    }

    public long Connections { get; }

    public long Upgraded { get; }

    public (ulong Soft, ulong Hard, ulong Now)? Descriptors { get; }

    public int Reserved { get; }

    public static ConnectionLimits Resolve(ServerOptions server, StorageOptions storage)
    {
        var descriptors = DescriptorLimit.Raise();
        var reserved = (DescriptorLimit.OpenNow() ?? 128) + DatabaseFiles(storage) + Margin;
        long derived = descriptors is var (_, _, now) && now < long.MaxValue
            ? Math.Max(Smallest, (long)now - reserved)
            : 10_000;
        var connections = server.MaxConnections > 0 ? server.MaxConnections : derived;
        var upgraded = server.MaxUpgradedConnections > 0 ? server.MaxUpgradedConnections : connections;
        return new ConnectionLimits(connections, upgraded, descriptors, reserved);
    }

    public void Apply(KestrelServerLimits limits)
    {
        limits.MaxConcurrentConnections = Connections;
        limits.MaxConcurrentUpgradedConnections = Upgraded;
    }

    public void Log(ILogger logger)
    {
        if (Descriptors is var (soft, hard, now))
        {
            LogDescriptors(logger, soft, hard, now);
        }

        LogConnections(logger, Connections, Upgraded, Reserved);
    }

    /// <summary>Files the store may hold open: SQLite's connections each keep the database and its WAL; a PostgreSQL pool one socket each.</summary>
    private static int DatabaseFiles(StorageOptions storage)
    {
        if (storage.Provider == StorageProvider.Postgres)
        {
            var builder = new Npgsql.NpgsqlConnectionStringBuilder(storage.ConnectionString ?? "");
            var pooled = (storage.ConnectionString ?? "").Contains("Pool Size", StringComparison.OrdinalIgnoreCase)
                ? builder.MaxPoolSize
                : Storage.Postgres.PostgresGameStore.DefaultMaxPoolSize;
            return pooled + 4;
        }

        // Readers (two per core), the writer and the checkpointer; database, WAL and shared memory each.
        return 3 * ((Environment.ProcessorCount * 2) + 2);
    }

    [LoggerMessage(EventId = 20, Level = LogLevel.Information, Message = "open files: soft limit {Soft}, hard limit {Hard}; soft limit now {Now}")]
    private static partial void LogDescriptors(ILogger logger, ulong soft, ulong hard, ulong now);

    [LoggerMessage(EventId = 21, Level = LogLevel.Information, Message = "connections: at most {Connections} ({Upgraded} upgraded); {Reserved} files kept for the database, logs and keys")]
    private static partial void LogConnections(ILogger logger, long connections, long upgraded, int reserved);
}
