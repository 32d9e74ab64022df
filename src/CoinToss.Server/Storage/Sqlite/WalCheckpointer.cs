using Microsoft.Data.Sqlite;

namespace CoinToss.Server.Storage.Sqlite;

/// <summary>
/// Keeps the WAL short on a connection of its own. Every half second a passive checkpoint copies
/// what it can without blocking anyone. A passive checkpoint never moves the WAL back to its start
/// while readers keep snapshots, so under steady load the file would grow without end: once it
/// passes the size limit a restarting checkpoint sends the next commit back to the file's start,
/// and when writes have paused a truncating one empties it. Both hold new writers back while they
/// wait for readers to leave old snapshots, so their wait is short; if readers do not allow it, the
/// next round tries again.
/// </summary>
internal sealed partial class WalCheckpointer
{
    private static readonly TimeSpan Interval = TimeSpan.FromMilliseconds(500);

    /// <summary>How long a truncating checkpoint may hold writers back waiting for readers.</summary>
    private const int TruncateWaitMs = 10;

    private readonly SqlSession _session;
    private readonly long _sizeLimit;
    private readonly ILogger _logger;

    // A WAL frame: a page and its 24-byte header. The file's own size is no measure of what the WAL
    // holds: a restart leaves the file as long as it was.
    private long _frameBytes = 4096 + 24;

    public WalCheckpointer(SqlSession session, long sizeLimit, ILogger logger)
    {
        _session = session;
        _sizeLimit = sizeLimit;
        _logger = logger;
    }

    /// <summary>
    /// Sets the connection up. SQLite also cuts the WAL file back to journal_size_limit whenever it
    /// restarts it; that bound sits above the restart point, so under load the file is reused in
    /// place rather than cut and grown again on every round.
    /// </summary>
    public async Task InitializeAsync()
    {
        var journalLimit = _sizeLimit * 3;
        await _session.ExecuteAsync("PRAGMA journal_size_limit = " + journalLimit.ToString(System.Globalization.CultureInfo.InvariantCulture)).ConfigureAwait(false);
        await _session.ExecuteAsync("PRAGMA busy_timeout = " + TruncateWaitMs.ToString(System.Globalization.CultureInfo.InvariantCulture)).ConfigureAwait(false);
        _frameBytes = (await _session.ScalarAsync("PRAGMA page_size").ConfigureAwait(false) ?? 4096) + 24;
    }

    public async Task RunAsync(CancellationToken stopping)
    {
        await using (_session.ConfigureAwait(false))
        {
            long lastLogFrames = -1;
            while (!stopping.IsCancellationRequested)
            {
                try
                {
                    await Task.Delay(Interval, stopping).ConfigureAwait(false);
                    var (_, logFrames, copied) = await CheckpointAsync("PASSIVE").ConfigureAwait(false);
                    var idle = logFrames > 0 && logFrames == lastLogFrames && copied == logFrames;
                    lastLogFrames = logFrames;
                    if (idle)
                    {
                        await CheckpointAsync("TRUNCATE").ConfigureAwait(false);
                        lastLogFrames = -1;
                    }
                    else if (logFrames * _frameBytes > _sizeLimit)
                    {
                        // Under load the file keeps its size: the next commit writes from its start again, and
                        // SQLite cuts it back to journal_size_limit then. Truncating it to nothing here would
                        // make every following commit grow the file, and a growing file costs each fsync more.
                        await CheckpointAsync("RESTART").ConfigureAwait(false);
                    }
                }
                catch (OperationCanceledException)
                {
                    break;
                }
                catch (SqliteException error)
                {
                    LogCheckpointFailed(_logger, error.SqliteErrorCode, error.Message);
                }
            }
        }
    }

    /// <summary>SQLite's answer: whether it was blocked, frames in the WAL, frames copied into the database.</summary>
    private async Task<(bool Busy, long LogFrames, long Copied)> CheckpointAsync(string mode)
    {
        var rows = await _session.QueryAsync(
            "PRAGMA wal_checkpoint(" + mode + ")",
            r => (r.GetInt64(0) != 0, r.GetInt64(1), r.GetInt64(2))).ConfigureAwait(false);
        return rows.Count == 0 ? (true, 0, 0) : rows[0];
    }

    /// <summary>Bytes of the WAL file; 0 while it does not exist.</summary>
    internal static long SizeOf(string walFile)
    {
        try
        {
            return new FileInfo(walFile).Length;
        }
        catch (IOException)
        {
            return 0;
        }
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "SQLite checkpoint failed: {Code} {Message}")]
    private static partial void LogCheckpointFailed(ILogger logger, int code, string message);
}
