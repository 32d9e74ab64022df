using System.Data;
using System.Threading.Channels;
using CoinToss.Server.Protocol;
using Npgsql;

namespace CoinToss.Server.Storage.Postgres;

/// <summary>
/// Group commit for writes that touch only their own player's rows (score saves, sessions): a few
/// writer loops each take every unit waiting (up to a batch), run them one after another in one
/// READ COMMITTED transaction and commit once, so one WAL flush serves the whole batch. A loop
/// closes its batch as soon as nothing more waits: under light load a unit commits alone.
/// Units of a batch take their row locks in the order of their key (the player id), so batches
/// of any node cannot wait on each other in a cycle. A unit's caller hears of success only after
/// the commit; a batch whose units all wait only to be seen (<see cref="CommitWait.Visible"/>)
/// commits without waiting for the WAL flush (and the standby), which PostgreSQL's WAL writer, or
/// the next durable commit, does for it. A unit that fails is answered and the others run again
/// in a fresh transaction; a race on a key, a deadlock or a serialisation failure runs the whole
/// batch again.
/// </summary>
internal sealed partial class GroupCommitter : IAsyncDisposable
{
    private const int Attempts = 5;

    private static long s_units;
    private static long s_groups;

    private readonly Channel<IUnit> _queue = Channel.CreateUnbounded<IUnit>(new UnboundedChannelOptions { SingleReader = false });
    private readonly Func<Task<NpgsqlConnection>> _open;
    private readonly Func<NpgsqlConnection, NpgsqlTransaction, Task> _commit;
    private readonly Func<Exception, bool> _isRetryable;
    private readonly int _batchSize;
    private readonly ILogger _logger;
    private readonly Task[] _loops;

    public GroupCommitter(
        Func<Task<NpgsqlConnection>> open, Func<NpgsqlConnection, NpgsqlTransaction, Task> commit, Func<Exception, bool> isRetryable,
        int writers, int batchSize, ILogger logger)
    {
        _open = open;
        _commit = commit;
        _isRetryable = isRetryable;
        _batchSize = Math.Max(1, batchSize);
        _logger = logger;
        _loops = Enumerable.Range(0, Math.Max(1, writers)).Select(_ => Task.Run(RunAsync)).ToArray();
    }

    private interface IUnit
    {
        long Key { get; }

        CommitWait Wait { get; }

        bool IsFinished { get; }

        Task RunAsync(SqlSession session);

        void Commit();

        void Fail(Exception error);
    }

    /// <summary>Units committed and group transactions that committed them, in this process so far.</summary>
    internal static (long Units, long Groups) Totals => (Interlocked.Read(ref s_units), Interlocked.Read(ref s_groups));

    /// <param name="key">The player whose rows the unit locks: units of a batch run in key order.</param>
    public Task<T> EnqueueAsync<T>(long key, Func<SqlSession, ValueTask<T>> work, CommitWait wait = CommitWait.Durable)
    {
        var unit = new Unit<T>(key, work, wait);
        ObjectDisposedException.ThrowIf(!_queue.Writer.TryWrite(unit), this);
        return unit.Task;
    }

    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        await Task.WhenAll(_loops).ConfigureAwait(false);
    }

    private async Task RunAsync()
    {
        var batch = new List<IUnit>(_batchSize);
        var reader = _queue.Reader;
        while (await reader.WaitToReadAsync().ConfigureAwait(false))
        {
            batch.Clear();
            while (batch.Count < _batchSize && reader.TryRead(out var unit))
            {
                batch.Add(unit);
            }

            if (batch.Count == 0)
            {
                continue;
            }

            batch.Sort(static (a, b) => a.Key.CompareTo(b.Key));
            await RunBatchAsync(batch).ConfigureAwait(false);
        }
    }

    /// <summary>Queues a known player's Connect; connects of one batch share one round trip (<see cref="SessionConnectBatch"/>).</summary>
    public Task<PlayerIdentity?> ConnectAsync(SessionConnect connect)
    {
        var unit = new ConnectUnit(connect);
        ObjectDisposedException.ThrowIf(!_queue.Writer.TryWrite(unit), this);
        return unit.Task;
    }

    /// <summary>Queues a score save; saves of one batch share their round trips (<see cref="ScoreSaveBatch"/>).</summary>
    public Task<LevelSaveResult> SaveAsync(ScoreSave save)
    {
        var unit = new SaveUnit(save);
        ObjectDisposedException.ThrowIf(!_queue.Writer.TryWrite(unit), this);
        return unit.Task;
    }

    private async Task RunBatchAsync(List<IUnit> batch)
    {
        var done = new List<IUnit>(batch.Count);
        var saves = new List<SaveUnit>(batch.Count);
        var connects = new List<ConnectUnit>(batch.Count);
        var rest = new List<IUnit>(batch.Count);
        var attempt = 1;
        while (batch.Count > 0)
        {
            done.Clear();
            List<IUnit>? blamed = null;
            try
            {
                await using var connection = await _open().ConfigureAwait(false);
                await using var transaction = await connection.BeginTransactionAsync(IsolationLevel.ReadCommitted).ConfigureAwait(false);
                var session = new SqlSession(connection, SqlDialect.Postgres, cacheCommands: false) { Transaction = transaction };
                var withoutFlush = !batch.Exists(static u => u.Wait == CommitWait.Durable);
                Split(batch, saves, connects, rest);
                if (withoutFlush && connects.Count == 0)
                {
                    await session.ExecuteAsync(SessionConnectBatch.CommitWithoutFlush).ConfigureAwait(false);
                }

                // The last batch of the group carries its COMMIT: one round trip fewer per group.
                var committed = false;
                if (connects.Count > 0)
                {
                    blamed = [.. connects];
                    committed = saves.Count == 0 && rest.Count == 0;
                    var players = await SessionConnectBatch.RunAsync(
                        connection, transaction, connects.ConvertAll(u => u.Connect), withoutFlush, committed).ConfigureAwait(false);
                    for (var i = 0; i < connects.Count; i++)
                    {
                        connects[i].Keep(players[i]);
                        done.Add(connects[i]);
                    }
                }

                if (saves.Count > 0)
                {
                    blamed = [.. saves];
                    (var results, committed) = await ScoreSaveBatch.RunAsync(
                        connection, transaction, saves.ConvertAll(u => u.Save), commit: rest.Count == 0).ConfigureAwait(false);
                    for (var i = 0; i < saves.Count; i++)
                    {
                        if (results[i] is { } result)
                        {
                            saves[i].Keep(result);
                            done.Add(saves[i]);
                        }
                        else
                        {
                            // After a commit a save left over runs on its own in the next transaction.
                            saves[i].Alone = true;
                            rest.Add(saves[i]);
                        }
                    }
                }

                if (committed)
                {
                    Committed(done);
                    batch.RemoveAll(static u => u.IsFinished);
                    continue;
                }

                foreach (var unit in rest)
                {
                    blamed = [unit];
                    try
                    {
                        await unit.RunAsync(session).ConfigureAwait(false);
                        done.Add(unit);
                    }
                    catch (ApiException refused)
                    {
                        // A unit refuses before it writes: the transaction goes on without it.
                        unit.Fail(refused);
                    }
                }

                blamed = null;
                await _commit(connection, transaction).ConfigureAwait(false);
                Committed(done);
                return;
            }
            catch (Exception error) when (blamed is not null && _isRetryable(error) && attempt < Attempts)
            {
                // Lost a race: the batch is rolled back with the connection, and every unit runs again.
                attempt++;
            }
            catch (Exception error) when (blamed is not null && error is PostgresException)
            {
                // Only these units' statements were at fault; the units before them were rolled back with them.
                LogUnitFailed(_logger, error.GetType().Name, error.Message);
                foreach (var unit in blamed)
                {
                    unit.Fail(error);
                }

                batch.RemoveAll(static u => u.IsFinished);
            }
            catch (Exception error)
            {
                // The connection, BEGIN or COMMIT failed: the commit may have happened, so no unit is run again.
                foreach (var unit in batch)
                {
                    unit.Fail(error);
                }

                return;
            }
        }
    }

    private static void Committed(List<IUnit> done)
    {
        Interlocked.Add(ref s_units, done.Count);
        Interlocked.Increment(ref s_groups);
        foreach (var unit in done)
        {
            unit.Commit();
        }
    }

    /// <summary>
    /// Connects go first, together, in token order; then saves, together, one per (player, level); a
    /// second save of the same score and every other unit run after, one by one.
    /// </summary>
    private static void Split(List<IUnit> batch, List<SaveUnit> saves, List<ConnectUnit> connects, List<IUnit> rest)
    {
        saves.Clear();
        connects.Clear();
        rest.Clear();
        var seen = new HashSet<(long, int)>();
        foreach (var unit in batch)
        {
            if (unit is ConnectUnit connect)
            {
                connects.Add(connect);
            }
            else if (unit is SaveUnit { Alone: false } save && seen.Add((save.Save.Player.Id, save.Save.LevelId)))
            {
                saves.Add(save);
            }
            else
            {
                rest.Add(unit);
            }
        }

        connects.Sort(static (a, b) => a.Connect.PlayerTokenHash.AsSpan().SequenceCompareTo(b.Connect.PlayerTokenHash));
    }

    [LoggerMessage(Level = LogLevel.Error, Message = "PostgreSQL group write unit failed: {Type} {Message}")]
    private static partial void LogUnitFailed(ILogger logger, string type, string message);

    private class Unit<T>(long key, Func<SqlSession, ValueTask<T>> work, CommitWait wait = CommitWait.Durable) : IUnit
    {
        private readonly TaskCompletionSource<T> _completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? _result;

        public long Key => key;

        public CommitWait Wait => wait;

        public Task<T> Task => _completion.Task;

        public bool IsFinished => _completion.Task.IsCompleted;

        public async Task RunAsync(SqlSession session) => _result = await work(session).ConfigureAwait(false);

        public void Commit() => _completion.TrySetResult(_result!);

        /// <summary>The result of a unit that ran elsewhere than in <see cref="RunAsync"/>.</summary>
        public void Keep(T result) => _result = result;

        public void Fail(Exception error) => _completion.TrySetException(error);
    }

    /// <summary>
    /// A known player's Connect: its session need only be visible when it is answered (see
    /// <see cref="CommitWait.Visible"/>). Its key is its player's, unknown until it runs: connects
    /// are ordered among themselves by token instead, and lock no row that other units lock.
    /// </summary>
    private sealed class ConnectUnit(SessionConnect connect)
        : Unit<PlayerIdentity?>(0, s => throw new InvalidOperationException("A connect runs in its group's batch."), CommitWait.Visible)
    {
        public SessionConnect Connect => connect;
    }

    /// <summary>
    /// A score save. Run on its own, it reads the stored score under its row lock: a lower score is
    /// answered from it, any other is written on what the lock holds.
    /// </summary>
    private sealed class SaveUnit(ScoreSave save) : Unit<LevelSaveResult>(save.Player.Id, s => RunAlone(s, save))
    {
        public ScoreSave Save => save;

        /// <summary>Left over by a group that committed without it: it runs on its own from now on.</summary>
        public bool Alone { get; set; }

        private static async ValueTask<LevelSaveResult> RunAlone(SqlSession s, ScoreSave save)
        {
            var stored = await LevelSql.GetScoreAsync(s, save.Player.Id, save.LevelId, forUpdate: true).ConfigureAwait(false);
            if (stored is not null && stored.Points > save.Points)
            {
                return new LevelSaveResult(false, stored, await LevelSql.ReadStandingAsync(s, save.LevelId, stored.Points).ConfigureAwait(false));
            }

            var saved = await LevelSql.TrySaveAsync(s, save.Player, save.LevelId, save.Points, save.StateJson, save.NowMs, stored?.Points, save.MaxLevels).ConfigureAwait(false);
            var standing = await LevelSql.ReadStandingAsync(s, save.LevelId, saved.Stored.Points).ConfigureAwait(false);
            return new LevelSaveResult(saved.Accepted, saved.Stored, standing);
        }
    }
}
