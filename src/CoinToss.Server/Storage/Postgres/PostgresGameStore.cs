using System.Data;
using CoinToss.Server.Rules;
using Npgsql;

namespace CoinToss.Server.Storage.Postgres;

/// <summary>
/// PostgreSQL through Npgsql: every unit is one READ COMMITTED transaction with row locks where it
/// reads before it writes. Concurrent commits share WAL flushes (the server's own group commit).
/// A unit that loses a race on a unique key, a deadlock or a serialisation check is run again.
/// A unit whose connection fails is not: its commit may have reached the database, so the command
/// goes back to the client as retryable, and the pool forgets its connections and the hosts' roles,
/// so the next unit connects afresh to whichever host is primary by then.
/// </summary>
internal sealed class PostgresGameStore : SqlGameStore
{
    private const int Attempts = 5;

    /// <summary>
    /// Group-commit transactions open at once: each holds a connection while its units run one after
    /// another, so several hide each other's round trips; the rest of the pool serves reads.
    /// </summary>
    public const int GroupWriters = 8;

    /// <summary>Units one group transaction takes at most; it closes earlier when nothing more waits.</summary>
    public const int GroupBatchSize = 64;

    /// <summary>Connections one node keeps at most unless the connection string says otherwise.</summary>
    public const int DefaultMaxPoolSize = 20;

    private readonly NpgsqlDataSource _dataSource;
    private readonly NpgsqlMultiHostDataSource? _hosts;
    private readonly ILogger _logger;
    private CountTreeFolder? _folder;
    private GroupCommitter? _group;

    public PostgresGameStore(string connectionString, ILogger logger)
    {
        _logger = logger;
        var builder = new NpgsqlDataSourceBuilder(connectionString);
        if (builder.ConnectionStringBuilder.MaxAutoPrepare == 0)
        {
            builder.ConnectionStringBuilder.MaxAutoPrepare = 64;
        }

        // A connection back in the pool is reset with seven statements before its next use (the
        // prepared statements forbid DISCARD ALL), costing the database more than a short read
        // itself; this store leaves no session state behind (only SET LOCAL, and advisory locks it
        // releases), so there is nothing to reset.
        if (!connectionString.Contains("Reset On Close", StringComparison.OrdinalIgnoreCase))
        {
            builder.ConnectionStringBuilder.NoResetOnClose = true;
        }

        // Npgsql's default pool (100) is PostgreSQL's whole default connection limit: one busy node, or
        // two of them, would be refused connections. Units are short, so requests wait for one of a few.
        if (!connectionString.Contains("Pool Size", StringComparison.OrdinalIgnoreCase))
        {
            builder.ConnectionStringBuilder.MaxPoolSize = DefaultMaxPoolSize;
        }

        // With several hosts (Host=a:5432,b:5433;Target Session Attributes=primary) Npgsql picks the
        // primary itself and this is its multi-host source.
        _dataSource = builder.Build();
        _hosts = _dataSource as NpgsqlMultiHostDataSource;
    }

    public override async Task InitializeAsync(CancellationToken cancellation)
    {
        await using var connection = await _dataSource.OpenConnectionAsync(cancellation).ConfigureAwait(false);
        await using var session = new SqlSession(connection, SqlDialect.Postgres, cacheCommands: false);
        // Several servers may start on one database at once; the lock makes schema creation one at a time.
        await session.ExecuteAsync("SELECT pg_advisory_lock(7410417)").ConfigureAwait(false);
        try
        {
            await Schema.CreateAsync(session).ConfigureAwait(false);
        }
        finally
        {
            await session.ExecuteAsync("SELECT pg_advisory_unlock(7410417)").ConfigureAwait(false);
        }

        _folder = new CountTreeFolder(_dataSource, _logger);
        _group = new GroupCommitter(
            () => _dataSource.OpenConnectionAsync().AsTask(), CommitAsync, e => e is PostgresException p && IsRetryable(p),
            GroupWriters, GroupBatchSize, _logger);
    }

    public override async ValueTask DisposeAsync()
    {
        if (_group is not null)
        {
            await _group.DisposeAsync().ConfigureAwait(false);
        }

        if (_folder is not null)
        {
            await _folder.DisposeAsync().ConfigureAwait(false);
        }

        await _dataSource.DisposeAsync().ConfigureAwait(false);
    }

    /// <summary>
    /// A plain read runs its statements outside a transaction: each then reads what is committed
    /// when it starts, exactly what READ COMMITTED gives inside one, without the round trip of a
    /// COMMIT. A snapshot read is one REPEATABLE READ transaction.
    /// </summary>
    protected override Task<T> ReadAsync<T>(Func<SqlSession, ValueTask<T>> work, bool snapshot = false) =>
        snapshot ? RunAsync(work, IsolationLevel.RepeatableRead) : RunAsync(work, isolation: null);

    protected override Task<T> WriteAsync<T>(Func<SqlSession, ValueTask<T>> work) =>
        RunAsync(work, IsolationLevel.ReadCommitted);

    /// <summary>
    /// The read runs inside the write's transaction: one commit for both. It holds the write's row
    /// locks a little longer, which costs nothing here: a score save locks only the player's own
    /// row (the level's tree additions are appended, see <see cref="CountTreeFolder"/>).
    /// </summary>
    protected override Task<TResult> WriteThenReadAsync<TWrite, TResult>(
        Func<SqlSession, ValueTask<TWrite>> write, Func<SqlSession, TWrite, ValueTask<TResult>> read) =>
        RunAsync(
            async s =>
            {
                var written = await write(s).ConfigureAwait(false);
                return await read(s, written).ConfigureAwait(false);
            },
            IsolationLevel.ReadCommitted);

    protected override Task<T> WriteOwnRowsAsync<T>(long playerKey, Func<SqlSession, ValueTask<T>> work, CommitWait wait = CommitWait.Durable) =>
        UnavailableOnLostServerAsync(Group.EnqueueAsync(playerKey, work, wait));

    /// <summary>A group-committed save: see <see cref="GroupCommitter"/> and <see cref="ScoreSaveBatch"/>.</summary>
    public override Task<LevelSaveResult> SaveLevelAsync(PlayerIdentity player, int levelId, int points, string? stateJson, long nowMs, int maxLevels) =>
        UnavailableOnLostServerAsync(Group.SaveAsync(new ScoreSave(player, levelId, points, stateJson, nowMs, maxLevels)));

    /// <summary>
    /// A known player's Connect joins the group commit as one statement that finds the player and
    /// replaces the session (see <see cref="SessionConnectBatch"/>), instead of a read before it.
    /// </summary>
    public override Task<PlayerIdentity?> ConnectAsync(byte[] playerTokenHash, NewSession session) =>
        UnavailableOnLostServerAsync(Group.ConnectAsync(new SessionConnect(playerTokenHash, session)));

    /// <summary>
    /// A reveal locks its player's commitment and counter and appends its face: it joins the group
    /// commit, with the world's coin read in the same transaction. A commitment of another player
    /// is refused, its lock taken out of key order; a deadlock from it runs the group again.
    /// </summary>
    public override Task<(byte[] ServerSeed, WorldCoin World)> RevealTossAsync(long playerId, TossReport report, long nowMs) =>
        WriteOwnRowsAsync(playerId, async s =>
        {
            var seed = await TossSql.RevealAsync(s, playerId, report, nowMs).ConfigureAwait(false);
            return (seed, await TossSql.ReadWorldCoinAsync(s).ConfigureAwait(false));
        });

    private GroupCommitter Group => _group ?? throw new InvalidOperationException("The store is not initialised.");

    /// <param name="isolation">Null: no transaction, every statement on its own.</param>
    private Task<T> RunAsync<T>(Func<SqlSession, ValueTask<T>> work, IsolationLevel? isolation) =>
        UnavailableOnLostServerAsync(RunRetryingRacesAsync(work, isolation));

    /// <summary>The store's work as it runs; a lost connection becomes <see cref="StoreUnavailableException"/>.</summary>
    private async Task<T> UnavailableOnLostServerAsync<T>(Task<T> running)
    {
        try
        {
            return await running.ConfigureAwait(false);
        }
        catch (Exception error) when (IsConnectionFailure(error))
        {
            // Idle connections in the pool lead to the same lost server, and the cached host roles
            // (which one is primary) may be stale after a promotion.
            _dataSource.Clear();
            _hosts?.ClearDatabaseStates();
            throw new StoreUnavailableException(error);
        }
    }

    private async Task<T> RunRetryingRacesAsync<T>(Func<SqlSession, ValueTask<T>> work, IsolationLevel? isolation)
    {
        for (var attempt = 1; ; attempt++)
        {
            await using var connection = await _dataSource.OpenConnectionAsync().ConfigureAwait(false);
            if (isolation is null)
            {
                return await work(new SqlSession(connection, SqlDialect.Postgres, cacheCommands: false)).ConfigureAwait(false);
            }

            await using var transaction = await connection.BeginTransactionAsync(isolation.Value).ConfigureAwait(false);
            var session = new SqlSession(connection, SqlDialect.Postgres, cacheCommands: false) { Transaction = transaction };
            try
            {
                var result = await work(session).ConfigureAwait(false);
                await CommitAsync(connection, transaction).ConfigureAwait(false);
                return result;
            }
            catch (PostgresException error) when (attempt < Attempts && IsRetryable(error))
            {
                await transaction.RollbackAsync().ConfigureAwait(false);
            }
        }
    }

    /// <summary>A COMMIT whose warning means it is not acknowledged (see <see cref="CommitWarning"/>).</summary>
    private static Task CommitAsync(NpgsqlConnection connection, NpgsqlTransaction transaction) =>
        CommitWarning.WatchAsync(connection, async () =>
        {
            await transaction.CommitAsync().ConfigureAwait(false);
            return true;
        });

    /// <summary>
    /// The server is gone, shutting down, not yet accepting, out of connection slots, or no longer the
    /// primary: failures of the connection, not of the command, and over once the database has room or
    /// is back. Npgsql raises I/O faults, timeouts and "no suitable host" as NpgsqlException;
    /// PostgreSQL's own refusals come as PostgresException with their SQLSTATE.
    /// </summary>
    private static bool IsConnectionFailure(Exception error) => error switch
    {
        PostgresException postgres => postgres.SqlState.StartsWith("08", StringComparison.Ordinal)
            || postgres.SqlState is PostgresErrorCodes.AdminShutdown or PostgresErrorCodes.CrashShutdown
                or PostgresErrorCodes.CannotConnectNow or PostgresErrorCodes.ReadOnlySqlTransaction
                or PostgresErrorCodes.TooManyConnections,
        NpgsqlException => true,
        _ => false,
    };

    private static bool IsRetryable(PostgresException error) =>
        error.SqlState is PostgresErrorCodes.UniqueViolation or PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.SerializationFailure;
}
