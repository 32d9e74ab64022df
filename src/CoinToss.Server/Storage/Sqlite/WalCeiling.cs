using System.Diagnostics;

namespace CoinToss.Server.Storage.Sqlite;

/// <summary>
/// The bound the WAL file never passes, kept by the writer itself. The checkpointer beside it keeps
/// the WAL near its size limit by asking readers politely (a short wait, tried again next round);
/// on a busy or starved machine that can lose for many rounds in a row while commits keep
/// appending. So after each commit the writer looks at the file, and once it is past the ceiling it
/// writes nothing more until a restarting checkpoint has sent the next commit back to the file's
/// start. Writes wait a moment then; the disk never fills.
/// A restart does not shrink the file: SQLite writes the next commits over it from its start and
/// cuts it only to journal_size_limit. So the size alone says nothing once the file is past the
/// ceiling; what says the WAL holds more than the ceiling is the file growing past it, which it
/// does only when commits have filled it to its end.
/// </summary>
internal sealed partial class WalCeiling
{
    private readonly string _walFile;
    private readonly long _ceilingBytes;
    private readonly ILogger _logger;

    // The WAL file's size at the last look: a restart leaves it, a checkpoint that truncates lowers it.
    private long _lastBytes;

    /// <param name="databaseFile">The database's file; empty for an in-memory database, which has no WAL.</param>
    /// <param name="ceilingBytes">Above the checkpointer's limit, so it is reached only when that one keeps losing.</param>
    public WalCeiling(string databaseFile, long ceilingBytes, ILogger logger)
    {
        _walFile = string.IsNullOrEmpty(databaseFile) ? "" : DatabaseFiles.WalOf(databaseFile);
        _ceilingBytes = ceilingBytes;
        _logger = logger;
    }

    /// <summary>Called by the writer between transactions: returns once the WAL is within its ceiling.</summary>
    public void HoldWhileAbove(SqlSession writer)
    {
        if (_walFile.Length == 0)
        {
            return;
        }

        var bytes = WalBytes();
        var grew = bytes > _lastBytes;
        _lastBytes = bytes;
        if (!grew || bytes <= _ceilingBytes)
        {
            return;
        }

        var started = Stopwatch.GetTimestamp();
        var attempts = 0;
        // Each attempt waits for readers up to the connection's busy timeout. Readers finish in
        // milliseconds and new ones read past a fully copied WAL, so this ends; it only takes
        // longer when the machine gives the readers no time to finish.
        while (true)
        {
            attempts++;
            var busy = Checkpoint(writer);
            if (!busy)
            {
                break;
            }
        }

        var held = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        _lastBytes = WalBytes();
        var fileMiB = _lastBytes / (1024 * 1024);
        LogHeld(_logger, fileMiB, held, attempts);
    }

    private static bool Checkpoint(SqlSession writer)
    {
        var pending = writer.QueryAsync("PRAGMA wal_checkpoint(RESTART)", r => r.GetInt64(0) != 0);
        var rows = pending.IsCompletedSuccessfully ? pending.Result : pending.AsTask().GetAwaiter().GetResult();
        return rows.Count == 0 || rows[0];
    }

    private long WalBytes() => WalCheckpointer.SizeOf(_walFile);

    [LoggerMessage(Level = LogLevel.Information, Message = "SQLite WAL reached its ceiling: writes held {Milliseconds:0} ms until it restarted ({Attempts} attempts, file now {MiB} MiB)")]
    private static partial void LogHeld(ILogger logger, long miB, double milliseconds, int attempts);
}
