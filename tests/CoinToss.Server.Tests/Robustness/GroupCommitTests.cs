using CoinToss.Server.Protocol;
using CoinToss.Server.Storage;
using CoinToss.Server.Storage.Postgres;
using CoinToss.Server.Tests.Support;
using Microsoft.Extensions.Logging.Abstractions;
using Npgsql;

namespace CoinToss.Server.Tests.Robustness;

/// <summary>
/// PostgreSQL writes that share one transaction: a unit whose statement fails, or that refuses,
/// must not take the others of its group down with it, nor make them commit twice.
/// </summary>
public sealed class GroupCommitTests
{
    [SkippableFact]
    public async Task A_failing_unit_is_answered_alone_and_the_rest_of_its_group_commits_once_together()
    {
        Providers.SkipUnlessAvailable(Providers.Postgres);
        var (schema, connectionString) = await Providers.CreateSchemaAsync("ct_group_");
        await using var dataSource = NpgsqlDataSource.Create(connectionString);
        await using (var create = dataSource.CreateCommand("CREATE TABLE probe (k BIGINT PRIMARY KEY)"))
        {
            await create.ExecuteNonQueryAsync();
        }

        // One writer loop: while the first unit holds it, the others queue up and go into one group.
        var group = new GroupCommitter(
            () => dataSource.OpenConnectionAsync().AsTask(), (_, transaction) => transaction.CommitAsync(),
            e => e is PostgresException { SqlState: PostgresErrorCodes.DeadlockDetected }, writers: 1, batchSize: 64, NullLogger.Instance);
        await using (group)
        {
            var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var holding = group.EnqueueAsync(0, async s =>
            {
                await release.Task;
                return 0L;
            });
            var first = group.EnqueueAsync(1, s => InsertAsync(s, 1));
            var broken = group.EnqueueAsync(2, async s => await s.ScalarAsync("SELECT 1 / 0") ?? 0);
            var third = group.EnqueueAsync(3, s => InsertAsync(s, 3));
            var refused = group.EnqueueAsync<long>(4, _ => throw Refusal.BadVariables.Raise());
            release.SetResult();

            await holding;
            var firstTransaction = await first;
            var thirdTransaction = await third;
            Assert.Equal(firstTransaction, thirdTransaction);
            var fault = await Assert.ThrowsAsync<PostgresException>(() => broken);
            Assert.Equal(PostgresErrorCodes.DivisionByZero, fault.SqlState);
            await Assert.ThrowsAsync<ApiException>(() => refused);
        }

        await using var read = dataSource.CreateCommand("SELECT string_agg(k::text, ',' ORDER BY k) FROM probe");
        Assert.Equal("1,3", await read.ExecuteScalarAsync());
        await Providers.DropSchemaAsync(schema);
    }

    /// <summary>Inserts the key and answers the id of the transaction that did it.</summary>
    private static async ValueTask<long> InsertAsync(SqlSession s, long key)
    {
        await s.ExecuteAsync("INSERT INTO probe (k) VALUES (@k)", ("@k", key));
        return await s.ScalarAsync("SELECT txid_current()") ?? -1;
    }
}
