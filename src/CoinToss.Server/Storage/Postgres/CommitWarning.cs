using Npgsql;

namespace CoinToss.Server.Storage.Postgres;

/// <summary>
/// A COMMIT that waits for the synchronous standby longer than the command timeout is cancelled
/// by Npgsql, and PostgreSQL then ends it with a warning ("canceling wait for synchronous
/// replication", committed locally, perhaps not replicated) instead of an error. Such a commit is
/// not acknowledged: the client hears "try again", and its retry is recognised once replicated.
/// The same holds for a COMMIT sent as the last statement of a batch: any warning the batch
/// raises then counts as the commit's.
/// </summary>
internal static class CommitWarning
{
    /// <summary>Runs <paramref name="commit"/> (a COMMIT, or a batch that ends with one) and throws <see cref="StoreUnavailableException"/> if it warned.</summary>
    public static async Task<T> WatchAsync<T>(NpgsqlConnection connection, Func<Task<T>> commit)
    {
        PostgresNotice? warning = null;
        void OnNotice(object sender, NpgsqlNoticeEventArgs e)
        {
            if (e.Notice.InvariantSeverity == "WARNING")
            {
                warning = e.Notice;
            }
        }

        connection.Notice += OnNotice;
        T result;
        try
        {
            result = await commit().ConfigureAwait(false);
        }
        finally
        {
            connection.Notice -= OnNotice;
        }

        return warning is null ? result : throw new StoreUnavailableException(new InvalidOperationException("COMMIT warned: " + warning.MessageText));
    }
}
