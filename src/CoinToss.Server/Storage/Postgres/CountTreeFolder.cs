using Npgsql;

namespace CoinToss.Server.Storage.Postgres;

/// <summary>
/// Moves the count-tree additions that saves append to score_bucket_changes into score_buckets,
/// many saves per transaction, summed per row. Saves then never wait for a tree row's lock; only
/// folders take those locks, each once per batch. Every node runs one; they take disjoint
/// batches (SKIP LOCKED) and lock tree rows in key order, so they cannot deadlock. Readers sum
/// both tables in one snapshot, so a standing is exact whether a save is folded yet or not.
/// </summary>
internal sealed partial class CountTreeFolder : IAsyncDisposable
{
    /// <summary>Additions folded per transaction at most (a save appends 1 to 8).</summary>
    public const int BatchRows = 20_000;

    // With nothing to fold, look again this much later; readers do not need the fold, so this only bounds the table.
    private static readonly TimeSpan IdlePause = TimeSpan.FromMilliseconds(20);
    private static readonly TimeSpan FaultPause = TimeSpan.FromSeconds(1);

    private const string FoldSql =
        "WITH batch AS (DELETE FROM score_bucket_changes WHERE id IN " +
        "(SELECT id FROM score_bucket_changes ORDER BY id LIMIT @limit FOR UPDATE SKIP LOCKED) " +
        "RETURNING level_id, depth, bucket, n, total) " +
        "INSERT INTO score_buckets (level_id, depth, bucket, n, total) " +
        "SELECT level_id, depth, bucket, CAST(SUM(n) AS BIGINT), CAST(SUM(total) AS BIGINT) FROM batch " +
        "GROUP BY level_id, depth, bucket ORDER BY level_id, depth, bucket " +
        "ON CONFLICT (level_id, depth, bucket) DO UPDATE SET n = score_buckets.n + excluded.n, total = score_buckets.total + excluded.total";

    private const string FoldWorldCoinSql =
        "WITH batch AS (DELETE FROM world_coin_changes WHERE id IN " +
        "(SELECT id FROM world_coin_changes ORDER BY id LIMIT @limit FOR UPDATE SKIP LOCKED) RETURNING face, n) " +
        "INSERT INTO world_coin (face, n) SELECT face, CAST(SUM(n) AS BIGINT) FROM batch GROUP BY face ORDER BY face " +
        "ON CONFLICT (face) DO UPDATE SET n = world_coin.n + excluded.n";

    private readonly NpgsqlDataSource _dataSource;
    private readonly ILogger _logger;
    private readonly CancellationTokenSource _stopping = new();
    private readonly Task _loop;

    public CountTreeFolder(NpgsqlDataSource dataSource, ILogger logger)
    {
        _dataSource = dataSource;
        _logger = logger;
        _loop = Task.Run(() => RunAsync(_stopping.Token), CancellationToken.None);
    }

    /// <summary>
    /// Folds one batch of the tree's additions and one of the world coin's (appended by reveals the
    /// same way); returns the number of rows it changed (0: nothing was waiting).
    /// </summary>
    public static async Task<int> FoldOnceAsync(NpgsqlDataSource dataSource, CancellationToken cancellation)
    {
        var changed = 0;
        foreach (var sql in new[] { FoldSql, FoldWorldCoinSql })
        {
            await using var command = dataSource.CreateCommand(sql);
            command.Parameters.AddWithValue("limit", BatchRows);
            changed += await command.ExecuteNonQueryAsync(cancellation).ConfigureAwait(false);
        }

        return changed;
    }

    public async ValueTask DisposeAsync()
    {
        await _stopping.CancelAsync().ConfigureAwait(false);
        await _loop.ConfigureAwait(false);
        _stopping.Dispose();
    }

    private async Task RunAsync(CancellationToken stopping)
    {
        while (!stopping.IsCancellationRequested)
        {
            try
            {
                if (await FoldOnceAsync(_dataSource, stopping).ConfigureAwait(false) == 0)
                {
                    await Task.Delay(IdlePause, stopping).ConfigureAwait(false);
                }
            }
            catch (OperationCanceledException) when (stopping.IsCancellationRequested)
            {
                break;
            }
            catch (Exception error) when (error is NpgsqlException or InvalidOperationException or TimeoutException)
            {
                // Nothing is lost: the additions stay where they are, readers keep counting them.
                LogFoldFailed(_logger, error.GetType().Name, error.Message);
                try
                {
                    await Task.Delay(FaultPause, stopping).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    break;
                }
            }
        }
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "Count tree fold failed: {Type} {Message}")]
    private static partial void LogFoldFailed(ILogger logger, string type, string message);
}
