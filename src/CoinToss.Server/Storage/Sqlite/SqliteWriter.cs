using System.Collections.Concurrent;
using System.Diagnostics;
using CoinToss.Server.Protocol;

namespace CoinToss.Server.Storage.Sqlite;

/// <summary>
/// The one connection that writes, on its own thread. Units queue up; the writer takes every
/// waiting unit (up to a batch size) into one transaction and commits once: one fsync for the
/// whole batch (group commit). A unit's caller hears of success only after the commit; a batch of
/// units that wait only for their commit to be seen (<see cref="CommitWait.Visible"/>) commits
/// without the fsync, which the next durable commit or checkpoint then does for it.
/// A unit refuses (<see cref="ApiException"/>) only before it writes anything; any other fault
/// rolls the batch back, fails that unit, and runs the others again in a new transaction.
/// </summary>
internal sealed partial class SqliteWriter : IAsyncDisposable
{
    private static long s_units;
    private static long s_batches;
    private static long s_runTicks;
    private static long s_commitTicks;

    // Lock-free on both sides: every request's write passes here, and a queue with a lock (a
    // BlockingCollection's semaphore) had the writer and the requests contend for it per unit.
    private readonly ConcurrentQueue<IWriteUnit> _queue = new();
    private readonly ManualResetEventSlim _wake = new(false);
    private readonly SqlSession _session;
    private readonly WalCeiling? _walCeiling;
    private readonly int _batchSize;
    private readonly ILogger _logger;
    private readonly Thread _thread;
    private readonly TaskCompletionSource _stopped = new(TaskCreationOptions.RunContinuationsAsynchronously);

    // 1 while the writer is about to sleep or sleeps: only then does a new unit need to wake it.
    private int _sleeping;
    private volatile bool _completed;

    // The connection's synchronous setting as last set: FULL fsyncs the WAL at each commit, NORMAL does not.
    private bool _syncsCommits = true;

    private long _unsyncedCommits;

    public SqliteWriter(SqlSession session, int batchSize, ILogger logger, WalCeiling? walCeiling = null)
    {
        _session = session;
        _walCeiling = walCeiling;
        _batchSize = Math.Max(1, batchSize);
        _logger = logger;
        _thread = new Thread(Run) { IsBackground = true, Name = "SQLite writer" };
        _thread.Start();
    }

    private interface IWriteUnit
    {
        CommitWait Wait { get; }

        /// <summary>Runs the unit inside the open transaction; throws what the unit threw.</summary>
        void Run(SqlSession session);

        void Commit();

        void Fail(Exception error);
    }

    /// <summary>Units run, batches committed, and time spent running units and committing (Stopwatch ticks).</summary>
    internal static (long Units, long Batches, long RunTicks, long CommitTicks) Totals =>
        (Interlocked.Read(ref s_units), Interlocked.Read(ref s_batches), Interlocked.Read(ref s_runTicks), Interlocked.Read(ref s_commitTicks));

    /// <summary>Commits made so far without an fsync (see <see cref="WalFlusher"/>).</summary>
    public long UnsyncedCommits => Interlocked.Read(ref _unsyncedCommits);

    public Task<T> EnqueueAsync<T>(Func<SqlSession, ValueTask<T>> work, CommitWait wait = CommitWait.Durable)
    {
        ObjectDisposedException.ThrowIf(_completed, this);
        var unit = new WriteUnit<T>(work, wait);
        // Enqueue is a full fence, so this read cannot see a "sleeping" older than the unit's arrival.
        _queue.Enqueue(unit);
        if (Volatile.Read(ref _sleeping) == 1)
        {
            _wake.Set();
        }

        return unit.Task;
    }

    public async ValueTask DisposeAsync()
    {
        _completed = true;
        _wake.Set();
        await _stopped.Task.ConfigureAwait(false);
        _wake.Dispose();
        await _session.DisposeAsync().ConfigureAwait(false);
    }

    private void Run()
    {
        var batch = new List<IWriteUnit>(_batchSize);
        var done = new List<IWriteUnit>(_batchSize);
        try
        {
            while (true)
            {
                if (!_queue.TryDequeue(out var first))
                {
                    if (_completed)
                    {
                        break;
                    }

                    Sleep();
                    continue;
                }

                batch.Clear();
                batch.Add(first);
                while (batch.Count < _batchSize && _queue.TryDequeue(out var unit))
                {
                    batch.Add(unit);
                }

                while (batch.Count > 0)
                {
                    RunBatch(batch, done);
                }

                _walCeiling?.HoldWhileAbove(_session);
            }
        }
        finally
        {
            // Units that came in while the writer stopped are refused, not left waiting forever.
            while (_queue.TryDequeue(out var late))
            {
                late.Fail(new ObjectDisposedException(nameof(SqliteWriter)));
            }

            _stopped.TrySetResult();
        }
    }

    /// <summary>Runs and commits the batch; on a fault, leaves in it the units that still have to run.</summary>
    private void RunBatch(List<IWriteUnit> batch, List<IWriteUnit> done)
    {
        done.Clear();
        var started = Stopwatch.GetTimestamp();
        IWriteUnit? current = null;
        try
        {
            SyncCommits(batch.Exists(static u => u.Wait == CommitWait.Durable));
            Execute("BEGIN IMMEDIATE");
            foreach (var unit in batch)
            {
                current = unit;
                try
                {
                    unit.Run(_session);
                    done.Add(unit);
                }
                catch (ApiException refused)
                {
                    unit.Fail(refused);
                }
            }

            current = null;
            var committing = Stopwatch.GetTimestamp();
            Execute("COMMIT");
            Interlocked.Add(ref s_units, batch.Count);
            Interlocked.Increment(ref s_batches);
            if (!_syncsCommits)
            {
                Interlocked.Increment(ref _unsyncedCommits);
            }

            Interlocked.Add(ref s_runTicks, committing - started);
            Interlocked.Add(ref s_commitTicks, Stopwatch.GetTimestamp() - committing);
            foreach (var unit in done)
            {
                unit.Commit();
            }

            batch.Clear();
        }
        catch (Exception error)
        {
            LogBatchFailed(_logger, error.GetType().Name, error.Message);
            try
            {
                Execute("ROLLBACK");
            }
            catch (Exception)
            {
                // No transaction left to roll back; the connection stays usable either way.
            }

            if (current is null)
            {
                // BEGIN or COMMIT failed: nothing of the batch is written, and it is not retried.
                foreach (var unit in batch)
                {
                    unit.Fail(error);
                }

                batch.Clear();
                return;
            }

            // Units that ran before it were rolled back with it and run again; refused ones are answered already.
            current.Fail(error);
            batch.RemoveAll(IsFinished);
        }
    }

    /// <summary>Waits for a unit; a unit queued after "sleeping" is set wakes it, one queued before is seen by the check.</summary>
    private void Sleep()
    {
        Interlocked.Exchange(ref _sleeping, 1);
        if (_queue.IsEmpty && !_completed)
        {
            _wake.Wait();
        }

        _wake.Reset();
        Volatile.Write(ref _sleeping, 0);
    }

    private void SyncCommits(bool sync)
    {
        if (sync != _syncsCommits)
        {
            Execute(sync ? "PRAGMA synchronous = FULL" : "PRAGMA synchronous = NORMAL");
            _syncsCommits = sync;
        }
    }

    private static bool IsFinished(IWriteUnit unit) => unit is IFinishable { IsFinished: true };

    private void Execute(string sql) => Wait(_session.ExecuteAsync(sql));

    private static T Wait<T>(ValueTask<T> pending)
    {
        if (pending.IsCompletedSuccessfully)
        {
            return pending.Result;
        }

        return pending.AsTask().GetAwaiter().GetResult();
    }

    [LoggerMessage(Level = LogLevel.Error, Message = "SQLite write batch failed: {Type} {Message}")]
    private static partial void LogBatchFailed(ILogger logger, string type, string message);

    private interface IFinishable
    {
        bool IsFinished { get; }
    }

    private sealed class WriteUnit<T>(Func<SqlSession, ValueTask<T>> work, CommitWait wait) : IWriteUnit, IFinishable
    {
        private readonly TaskCompletionSource<T> _completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? _result;

        public CommitWait Wait => wait;

        public Task<T> Task => _completion.Task;

        public bool IsFinished => _completion.Task.IsCompleted;

        // SQLite units complete synchronously; waiting here keeps the transaction on this thread.
        public void Run(SqlSession session) => _result = Wait(work(session));

        public void Commit() => _completion.TrySetResult(_result!);

        public void Fail(Exception error) => _completion.TrySetException(error);
    }
}
