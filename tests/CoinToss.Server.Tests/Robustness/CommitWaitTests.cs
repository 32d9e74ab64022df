using CoinToss.Server.Storage;
using CoinToss.Server.Storage.Postgres;
using CoinToss.Server.Storage.Sqlite;
using CoinToss.Server.Tests.Support;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging.Abstractions;

namespace CoinToss.Server.Tests.Robustness;

/// <summary>
/// A batch may skip the wait for the disk only when every unit in it was queued as merely visible
/// (a session): one durable unit among them, or after them, must bring the flush back, or a save
/// would be answered before it is on disk. Each unit reads the setting its own commit runs under.
/// </summary>
public sealed class CommitWaitTests
{
    /// <summary>The units of one batch (V merely visible, D durable), and whether it may commit without waiting for the disk.</summary>
    public static TheoryData<string, bool> Batches => new()
    {
        { "V", true },
        { "D", false },
        { "VDV", false },
        { "VV", true },
    };

    [Theory]
    [MemberData(nameof(Batches))]
    public async Task Sqlite_commits_a_batch_without_fsync_only_when_every_unit_is_merely_visible(string batch, bool skipsFlush)
    {
        var folder = Directory.CreateTempSubdirectory("ct-commitwait-");
        try
        {
            var connection = new SqliteConnection("Data Source=" + Path.Combine(folder.FullName, "w.db") + ";Pooling=False");
            await connection.OpenAsync();
            var session = new SqlSession(connection, SqlDialect.Sqlite, cacheCommands: true);
            await session.ExecuteAsync("PRAGMA journal_mode = WAL");
            await session.ExecuteAsync("PRAGMA synchronous = FULL");
            var writer = new SqliteWriter(session, 64, NullLogger.Instance);
            await using (writer)
            {
                // The holding batch is visible-only, so a durable batch after it must switch the flush back on.
                var (held, release) = Hold(writer);
                var settings = Waits(batch).Select(wait => writer.EnqueueAsync(
                    async s => (await s.ScalarAsync("PRAGMA synchronous"))!.Value.ToString(System.Globalization.CultureInfo.InvariantCulture), wait)).ToArray();
                release.SetResult();
                await held;
                var seen = await Task.WhenAll(settings).WaitAsync(TimeSpan.FromSeconds(30));
                // PRAGMA synchronous: 1 NORMAL (no fsync at commit in WAL mode), 2 FULL.
                Assert.All(seen, setting => Assert.Equal(skipsFlush ? "1" : "2", setting));
            }
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    /// <summary>With C a known player's Connect, merely visible, whose statements go out together before the other units.</summary>
    public static TheoryData<string, bool> PostgresBatches
    {
        get
        {
            var batches = Batches;
            batches.Add("CV", true);
            batches.Add("VCD", false);
            return batches;
        }
    }

    [SkippableTheory]
    [MemberData(nameof(PostgresBatches))]
    public async Task Postgres_commits_a_group_without_waiting_for_the_flush_only_when_every_unit_is_merely_visible(string batch, bool skipsFlush)
    {
        Providers.SkipUnlessAvailable(Providers.Postgres);
        var (schema, source) = await PostgresGroups.CreateTablesAsync("ct_commitwait_");
        try
        {
            await using var dataSource = source;

            // One writer loop: while the first unit holds it, the others queue up and go into one group.
            var group = PostgresGroups.OneWriter(dataSource);
            await using (group)
            {
                var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                var started = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                var held = group.EnqueueAsync(0, async _ =>
                {
                    started.SetResult();
                    await release.Task;
                    return 0;
                }, CommitWait.Visible);
                await started.Task.WaitAsync(TimeSpan.FromSeconds(30));
                var connects = batch.Where(c => c == 'C').Select(_ => group.ConnectAsync(
                    new SessionConnect(new byte[32], new NewSession(new byte[32], 0, 0, 0)))).ToArray();
                var settings = Waits(batch.Replace("C", "", StringComparison.Ordinal)).Select((wait, i) => group.EnqueueAsync(
                    i + 1, async s => (await s.QuerySingleAsync("SELECT current_setting('synchronous_commit')", r => r.GetString(0)))!, wait)).ToArray();
                release.SetResult();
                await held;
                Assert.All(await Task.WhenAll(connects), Assert.Null);
                var seen = await Task.WhenAll(settings).WaitAsync(TimeSpan.FromSeconds(30));
                // A durable group keeps the server's own setting, whatever a deployment chose for it.
                Assert.All(seen, setting => Assert.Equal(skipsFlush, setting == "off"));
            }
        }
        finally
        {
            await Providers.DropSchemaAsync(schema);
        }
    }

    private static IEnumerable<CommitWait> Waits(string batch) => batch.Select(c => c == 'V' ? CommitWait.Visible : CommitWait.Durable);

    /// <summary>A unit that keeps the writer busy until released, so the units queued meanwhile share one batch.</summary>
    private static (Task Held, TaskCompletionSource Release) Hold(SqliteWriter writer)
    {
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var started = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var held = writer.EnqueueAsync(async _ =>
        {
            started.SetResult();
            await release.Task;
            return 0;
        }, CommitWait.Visible);
        started.Task.Wait(TimeSpan.FromSeconds(30));
        return (held, release);
    }
}
