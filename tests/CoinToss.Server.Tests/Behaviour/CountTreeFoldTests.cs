using CoinToss.Server.Storage;
using CoinToss.Server.Tests.Support;
using Npgsql;

namespace CoinToss.Server.Tests.Behaviour;

/// <summary>
/// On PostgreSQL a save appends its count-tree additions and the node folds them into the tree
/// later. Whether folded or not, the tree must count exactly the stored scores.
/// </summary>
public sealed class CountTreeFoldTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    [SkippableFact]
    public async Task After_racing_saves_are_folded_the_tree_alone_counts_exactly_the_stored_scores()
    {
        Providers.SkipUnlessAvailable(Providers.Postgres);
        var server = await fixture.GetAsync(Providers.Postgres);
        var level = server.NewLevelId();
        var players = await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => server.GuestAsync()));
        var random = new Random(12);
        // Points spread over several top-level buckets, below zero too, so every depth has rows to move.
        var saves = players.SelectMany(p => Enumerable.Range(0, 5).Select(_ => (Player: p, Points: random.Next(-70_000, 70_000)))).ToList();
        await Task.WhenAll(saves.Select(s => s.Player.LevelSaveAsync(level, s.Points)));

        await using var connection = new NpgsqlConnection(server.PostgresConnectionString);
        await connection.OpenAsync();
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (await ScalarAsync(connection, "SELECT count(*) FROM score_bucket_changes WHERE level_id = @l", level) > 0)
        {
            Assert.True(waited.Elapsed < TimeSpan.FromSeconds(20), "the additions were not folded within 20 s");
            await Task.Delay(20);
        }

        var best = saves.GroupBy(s => s.Player).Select(g => g.Max(s => s.Points)).ToArray();
        for (var depth = 0; depth < LevelSql.Depths; depth++)
        {
            var expected = best.GroupBy(p => LevelSql.Bucket(p, depth)).ToDictionary(g => g.Key, g => (long)g.Count());
            var tree = new Dictionary<long, long>();
            await using (var command = new NpgsqlCommand("SELECT bucket, n FROM score_buckets WHERE level_id = @l AND depth = @d AND n <> 0", connection))
            {
                command.Parameters.AddWithValue("l", (long)level);
                command.Parameters.AddWithValue("d", (long)depth);
                await using var reader = await command.ExecuteReaderAsync();
                while (await reader.ReadAsync())
                {
                    tree[reader.GetInt64(0)] = reader.GetInt64(1);
                }
            }

            Assert.Equal(expected.OrderBy(e => e.Key), tree.OrderBy(e => e.Key));
        }

        Assert.Equal(best.Sum(p => (long)p), await ScalarAsync(connection, "SELECT sum(total) FROM score_buckets WHERE level_id = @l AND depth = 0", level));
    }

    private static async Task<long> ScalarAsync(NpgsqlConnection connection, string sql, int level)
    {
        await using var command = new NpgsqlCommand(sql, connection);
        command.Parameters.AddWithValue("l", (long)level);
        return Convert.ToInt64(await command.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture);
    }
}
