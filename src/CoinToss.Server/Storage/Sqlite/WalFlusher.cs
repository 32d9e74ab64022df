using Microsoft.Win32.SafeHandles;

namespace CoinToss.Server.Storage.Sqlite;

/// <summary>
/// Flushes the WAL file to disk beside the writer while commits that need no fsync (new sessions)
/// pile up in it. Those commits leave their pages in the page cache, and the checkpoint that must
/// sync them first then spends tens of milliseconds doing it (32 MiB took 73 ms on this disk),
/// with the writer held at the WAL's ceiling meanwhile. Flushed a little at a time here, the
/// checkpoint finds little left to sync. An extra fsync never weakens what a commit promised.
/// The file is only ever flushed, never written, and its handle stays open until the store closes:
/// SQLite keeps no POSIX lock on the WAL file itself (its locks are on the -shm file).
/// </summary>
internal sealed partial class WalFlusher
{
    private static readonly TimeSpan Interval = TimeSpan.FromMilliseconds(20);

    private readonly string _walFile;
    private readonly Func<long> _unsyncedCommits;
    private readonly ILogger _logger;
    private SafeFileHandle? _handle;
    private long _flushedAt;

    /// <param name="unsyncedCommits">How many commits the writer has made without an fsync so far.</param>
    public WalFlusher(string walFile, Func<long> unsyncedCommits, ILogger logger)
    {
        _walFile = walFile;
        _unsyncedCommits = unsyncedCommits;
        _logger = logger;
    }

    public async Task RunAsync(CancellationToken stopping)
    {
        using var timer = new PeriodicTimer(Interval);
        try
        {
            while (await timer.WaitForNextTickAsync(stopping).ConfigureAwait(false))
            {
                var commits = _unsyncedCommits();
                if (commits != _flushedAt)
                {
                    _flushedAt = commits;
                    Flush();
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
        finally
        {
            _handle?.Dispose();
        }
    }

    private void Flush()
    {
        try
        {
            _handle ??= File.OpenHandle(_walFile, FileMode.Open, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            RandomAccess.FlushToDisk(_handle);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            // Only the checkpoint's own sync is lost to this, never a commit's durability.
            LogFlushFailed(_logger, error.GetType().Name, error.Message);
        }
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "SQLite WAL flush beside the writer failed: {Type} {Message}")]
    private static partial void LogFlushFailed(ILogger logger, string type, string message);
}
