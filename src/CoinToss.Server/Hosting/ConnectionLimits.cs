using CoinToss.Server.Options;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace CoinToss.Server.Hosting;

/// <summary>
/// How many connections the game's listener holds at once: the setting, else what the open-files
/// limit leaves after the files open once the server has started (assemblies, the runtime's own,
/// listeners), the database's connections, the operator listener's and a margin
/// (Budgets:DescriptorMargin) for logs, keys and assemblies loaded later. Until the server has
/// started, the files open while it is being built stand in for them.
/// </summary>
internal sealed partial class ConnectionLimits
{
    private const int Smallest = 16;

    private readonly long? _setting;
    private readonly int _fixedReserve;

    private ConnectionLimits(long? setting, long? upgraded, (ulong Soft, ulong Hard, ulong Now)? descriptors, int fixedReserve, int? openNow)
    {
        _setting = setting;
        _fixedReserve = fixedReserve;
        Upgraded = upgraded;
        Descriptors = descriptors;
        Settle(openNow);
    }

    public long Connections { get; private set; }

    public long? Upgraded { get; }

    public (ulong Soft, ulong Hard, ulong Now)? Descriptors { get; }

    /// <summary>Files kept for everything but connections: those open, the database's, the operator listener's and the margin.</summary>
    public int Reserved { get; private set; }

    public static ConnectionLimits Resolve(ServerOptions server, StorageOptions storage, BudgetOptions budgets)
    {
        var descriptors = DescriptorLimit.Raise();
        var fixedReserve = DatabaseFiles(storage) + OperatorListener.MaxConnections + budgets.DescriptorMargin;
        var setting = server.MaxConnections > 0 ? server.MaxConnections : (long?)null;
        // Upgraded connections are counted among the others too, so without either setting they need no limit of their own.
        var upgraded = server.MaxUpgradedConnections > 0 ? server.MaxUpgradedConnections : setting;
        return new ConnectionLimits(setting, upgraded, descriptors, fixedReserve, DescriptorLimit.OpenNow());
    }

    /// <summary>Counts again from the files open now (null where that is unknown); returns the connections in all.</summary>
    public long Settle(int? openNow)
    {
        // Where /proc is missing, about what a started server holds here.
        Reserved = (openNow ?? 256) + _fixedReserve;
        Connections = _setting ?? (Descriptors is var (_, _, now) && now < long.MaxValue
            ? Math.Max(Smallest, (long)now - Reserved)
            : 10_000);
        return Connections;
    }

    public void Apply(KestrelServerLimits limits)
    {
        // The listener keeps the count of all connections itself (ConnectionBudget), so that it can be settled after start.
        limits.MaxConcurrentUpgradedConnections = Upgraded;
    }

    public void Log(ILogger logger)
    {
        if (Descriptors is var (soft, hard, now))
        {
            LogDescriptors(logger, soft, hard, now);
        }

        LogConnections(logger, Connections, Reserved);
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

    [LoggerMessage(EventId = 21, Level = LogLevel.Information, Message = "connections: at most {Connections}; {Reserved} files kept for those open after start, the database, the operator listener, logs and keys")]
    private static partial void LogConnections(ILogger logger, long connections, int reserved);
}
