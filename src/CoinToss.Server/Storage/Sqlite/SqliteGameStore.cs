using System.Collections.Concurrent;
using CoinToss.Server.Options;
using Microsoft.Data.Sqlite;

namespace CoinToss.Server.Storage.Sqlite;

/// <summary>
/// SQLite in WAL mode with synchronous FULL: every acknowledged write is on disk. One writer
/// connection (see <see cref="SqliteWriter"/>) and a pool of read-only connections that read
/// alongside it.
/// </summary>
internal sealed partial class SqliteGameStore : SqlGameStore
{
    private readonly string _connectionString;
    private readonly int _batchSize;
    private readonly ILogger _logger;
    private readonly long _walSizeLimit;
    private readonly string _databaseFile;
    private readonly ConcurrentBag<SqlSession> _readers = [];
    private readonly SessionCache _sessions;
    private readonly PlayerCache _players;

    // Reads run synchronously on the caller's thread, so more of them at once than cores only adds connections.
    private readonly SemaphoreSlim _readerSlots = new(Environment.ProcessorCount * 2);
    private readonly CancellationTokenSource _stopping = new();
    private SqliteWriter? _writer;
    private DatabaseOwner? _owner;
    private long _opened;
    private Task? _checkpointer;
    private Task? _walFlusher;

    public SqliteGameStore(string connectionString, int batchSize, long walSizeLimit, ILogger logger, int cachedPlayers = StorageOptions.DefaultCachedPlayers)
    {
        _sessions = new SessionCache(cachedPlayers);
        _players = new PlayerCache(cachedPlayers);
        var builder = new SqliteConnectionStringBuilder(connectionString)
        {
            // Connections live in this store's own pools, with their prepared statements.
            Pooling = false,
        };
        _connectionString = builder.ToString();
        _batchSize = batchSize;
        _walSizeLimit = walSizeLimit;
        _logger = logger;
        var file = builder.DataSource;
        _databaseFile = string.IsNullOrEmpty(file) || file.StartsWith(':') ? "" : Path.GetFullPath(file);
        if (!string.IsNullOrEmpty(file) && !file.StartsWith(':'))
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(file));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            DatabaseFiles.Protect(Path.GetFullPath(file));
        }
    }

    public override async Task InitializeAsync(CancellationToken cancellation)
    {
        if (_databaseFile.Length > 0)
        {
            _owner = DatabaseOwner.Acquire(_databaseFile);
        }

        var writer = await OpenAsync(readOnly: false, cancellation).ConfigureAwait(false);
        await Schema.CreateAsync(writer).ConfigureAwait(false);
        // Commits only append to the WAL; copying it back into the database happens beside them.
        await writer.ExecuteAsync("PRAGMA wal_autocheckpoint = 0").ConfigureAwait(false);
        // Twice the checkpointer's limit, and below journal_size_limit: only a checkpointer that keeps
        // losing to readers lets the WAL get there.
        _writer = new SqliteWriter(writer, _batchSize, _logger, new WalCeiling(_databaseFile, _walSizeLimit * 2, _logger));
        var checkpoints = new WalCheckpointer(
            await OpenAsync(readOnly: false, cancellation).ConfigureAwait(false), _walSizeLimit, _logger);
        await checkpoints.InitializeAsync().ConfigureAwait(false);
        _checkpointer = Task.Run(() => checkpoints.RunAsync(_stopping.Token), CancellationToken.None);
        if (_databaseFile.Length > 0)
        {
            var flusher = new WalFlusher(DatabaseFiles.WalOf(_databaseFile), () => _writer.UnsyncedCommits, _logger);
            _walFlusher = Task.Run(() => flusher.RunAsync(_stopping.Token), CancellationToken.None);
        }
    }

    public override async ValueTask DisposeAsync()
    {
        await _stopping.CancelAsync().ConfigureAwait(false);
        if (_checkpointer is not null)
        {
            await _checkpointer.ConfigureAwait(false);
        }

        if (_walFlusher is not null)
        {
            await _walFlusher.ConfigureAwait(false);
        }

        _stopping.Dispose();
        if (_writer is not null)
        {
            await _writer.DisposeAsync().ConfigureAwait(false);
        }

        while (_readers.TryTake(out var reader))
        {
            await reader.DisposeAsync().ConfigureAwait(false);
        }

        _readerSlots.Dispose();
        _owner?.Dispose();
    }

    /// <summary>Sessions and players held in memory, for tests.</summary>
    internal (int Sessions, int Players) Cached => (_sessions.Count, _players.Count);

    public override async Task<PlayerIdentity> CreateGuestAsync(byte[] playerTokenHash, NewSession session)
    {
        var player = await base.CreateGuestAsync(playerTokenHash, session).ConfigureAwait(false);
        _players.Add(playerTokenHash, player);
        _sessions.Opened(player.Id, player.Name, session);
        return player;
    }

    protected override async Task<PlayerIdentity?> FindPlayerAsync(byte[] playerTokenHash)
    {
        if (_players.Find(playerTokenHash) is { } cached)
        {
            return cached;
        }

        var player = await base.FindPlayerAsync(playerTokenHash).ConfigureAwait(false);
        if (player is not null)
        {
            _players.Add(playerTokenHash, player);
        }

        return player;
    }

    protected override async Task OpenSessionAsync(PlayerIdentity player, NewSession session)
    {
        // Numbered on the writer's thread, in the order the statements run: two Connects of one player
        // committed together may tell the cache in either order, and the later statement is the one that holds.
        var order = await WriteOwnRowsAsync(player.Id, async s =>
        {
            await PlayerSql.OpenSessionAsync(s, player.Id, session).ConfigureAwait(false);
            return Interlocked.Increment(ref _opened);
        }, CommitWait.Visible).ConfigureAwait(false);
        _sessions.Opened(player.Id, player.Name, session, order);
    }

    public override async Task<SessionInfo?> FindSessionAsync(byte[] sessionTokenHash)
    {
        if (_sessions.Find(sessionTokenHash) is { } cached)
        {
            return cached;
        }

        var changes = _sessions.Changes;
        var found = await base.FindSessionAsync(sessionTokenHash).ConfigureAwait(false);
        if (found is not null)
        {
            _sessions.AddRead(sessionTokenHash, found, changes);
        }

        return found;
    }

    protected override void SessionTouched(byte[] sessionTokenHash, long nowMs, bool updated) => _sessions.Touched(sessionTokenHash, nowMs, updated);

    protected override void SessionsDeleted(IReadOnlyList<byte[]> tokenHashes) => _sessions.Deleted(tokenHashes);

    protected override async Task<T> ReadAsync<T>(Func<SqlSession, ValueTask<T>> work, bool snapshot = false)
    {
        await _readerSlots.WaitAsync().ConfigureAwait(false);
        SqlSession? reader = null;
        var healthy = false;
        try
        {
            if (!_readers.TryTake(out reader))
            {
                reader = await OpenAsync(readOnly: true, CancellationToken.None).ConfigureAwait(false);
            }

            if (snapshot)
            {
                await reader.ExecuteAsync("BEGIN").ConfigureAwait(false);
            }

            try
            {
                var result = await work(reader).ConfigureAwait(false);
                healthy = true;
                return result;
            }
            finally
            {
                if (snapshot)
                {
                    await reader.ExecuteAsync("COMMIT").ConfigureAwait(false);
                }
            }
        }
        finally
        {
            if (reader is not null)
            {
                if (healthy)
                {
                    _readers.Add(reader);
                }
                else
                {
                    await reader.DisposeAsync().ConfigureAwait(false);
                }
            }

            _readerSlots.Release();
        }
    }

    protected override Task<T> WriteAsync<T>(Func<SqlSession, ValueTask<T>> work) =>
        (_writer ?? throw new InvalidOperationException("The store is not initialised.")).EnqueueAsync(work);

    protected override Task<T> WriteOwnRowsAsync<T>(long playerKey, Func<SqlSession, ValueTask<T>> work, CommitWait wait = CommitWait.Durable) =>
        (_writer ?? throw new InvalidOperationException("The store is not initialised.")).EnqueueAsync(work, wait);

    protected override async Task<TResult> WriteThenReadAsync<TWrite, TResult>(
        Func<SqlSession, ValueTask<TWrite>> write, Func<SqlSession, TWrite, ValueTask<TResult>> read)
    {
        var written = await WriteAsync(write).ConfigureAwait(false);
        // One statement sees one state of the database by itself: BEGIN and COMMIT around it would only cost two more.
        return await ReadAsync(s => read(s, written)).ConfigureAwait(false);
    }

    private async Task<SqlSession> OpenAsync(bool readOnly, CancellationToken cancellation)
    {
        var connection = new SqliteConnection(_connectionString);
        await connection.OpenAsync(cancellation).ConfigureAwait(false);
        var session = new SqlSession(connection, Storage.SqlDialect.Sqlite, cacheCommands: true);
        await session.ExecuteAsync("PRAGMA busy_timeout = 10000").ConfigureAwait(false);
        if (readOnly)
        {
            await session.ExecuteAsync("PRAGMA query_only = 1").ConfigureAwait(false);
        }
        else
        {
            await session.ExecuteAsync("PRAGMA journal_mode = WAL").ConfigureAwait(false);
            await session.ExecuteAsync("PRAGMA synchronous = FULL").ConfigureAwait(false);
            await session.ExecuteAsync("PRAGMA foreign_keys = ON").ConfigureAwait(false);
        }

        // KiB of page cache per connection; the writer touches index pages all over large levels.
        await session.ExecuteAsync(readOnly ? "PRAGMA cache_size = -65536" : "PRAGMA cache_size = -262144").ConfigureAwait(false);
        // No memory-mapped I/O: remapping a growing file from many threads costs more than reads do.
        await session.ExecuteAsync("PRAGMA mmap_size = 0").ConfigureAwait(false);
        return session;
    }

}
