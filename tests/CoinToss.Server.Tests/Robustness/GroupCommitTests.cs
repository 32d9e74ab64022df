using CoinToss.Server.Protocol;
using CoinToss.Server.Rules;
using CoinToss.Server.Storage;
using CoinToss.Server.Storage.Postgres;
using CoinToss.Server.Tests.Support;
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
        var group = PostgresGroups.OneWriter(dataSource, e => e is PostgresException { SqlState: PostgresErrorCodes.DeadlockDetected });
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

    [SkippableFact]
    public async Task Connects_of_one_group_each_get_their_own_player_and_session_and_an_unknown_token_writes_nothing()
    {
        Providers.SkipUnlessAvailable(Providers.Postgres);
        var (schema, source) = await PostgresGroups.CreateTablesAsync("ct_group_");
        await using var dataSource = source;

        var group = PostgresGroups.OneWriter(dataSource);
        await using (group)
        {
            // Tokens whose order is the reverse of their players' ids: the group sorts connects by token.
            var tokens = new[] { Token(9), Token(5), Token(1) };
            var players = new List<PlayerIdentity>();
            foreach (var token in tokens)
            {
                players.Add(await group.EnqueueAsync(long.MaxValue, s => PlayerSql.CreateGuestAsync(s, token, Session(token, 0))));
            }

            var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var holding = group.EnqueueAsync(0, async _ =>
            {
                await release.Task;
                return 0;
            });
            var connects = tokens.Select(t => group.ConnectAsync(new SessionConnect(t, Session(t, 1)))).ToArray();
            var unknown = group.ConnectAsync(new SessionConnect(Token(7), Session(Token(7), 1)));
            release.SetResult();
            await holding;

            Assert.Equal(players, await Task.WhenAll(connects));
            Assert.Null(await unknown);
        }

        await using var read = dataSource.CreateCommand(
            "SELECT string_agg(s.player_id::text || ':' || get_byte(s.token_hash, 0) || ':' || get_byte(s.token_hash, 1), ',' ORDER BY s.player_id) FROM sessions s");
        // Each player's session is the one its own connect opened (second byte 1), none for the unknown token.
        var rows = (string?)await read.ExecuteScalarAsync();
        await Providers.DropSchemaAsync(schema);
        Assert.Equal("1:9:1,2:5:1,3:1:1", rows);
    }

    /// <summary>
    /// A group of rewrites commits with its write batch; one holding a level's first save as well
    /// commits after that save, in the same transaction. Either way each save is answered with its
    /// own standing only once its write is committed, and a lower score is answered from the stored one.
    /// </summary>
    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Saves_of_one_group_are_committed_and_answered_with_a_first_save_among_them_or_not(bool withFirstSave)
    {
        Providers.SkipUnlessAvailable(Providers.Postgres);
        var (schema, source) = await PostgresGroups.CreateTablesAsync("ct_group_");
        await using var dataSource = source;

        var group = PostgresGroups.OneWriter(dataSource);
        await using (group)
        {
            var players = new List<PlayerIdentity>();
            foreach (var first in new byte[] { 1, 2, 3 })
            {
                players.Add(await group.EnqueueAsync(long.MaxValue, s => PlayerSql.CreateGuestAsync(s, Token(first), Session(Token(first), 0))));
            }

            // Players 1 and 2 hold 10 and 50 points; player 3 has none unless its first save joins the group.
            await group.SaveAsync(new ScoreSave(players[0], 7, 10, null, 1, 100));
            await group.SaveAsync(new ScoreSave(players[1], 7, 50, null, 1, 100));
            var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var holding = group.EnqueueAsync(0, async _ =>
            {
                await release.Task;
                return 0;
            });
            var higher = group.SaveAsync(new ScoreSave(players[0], 7, 30, "{}", 2, 100));
            var lower = group.SaveAsync(new ScoreSave(players[1], 7, 20, "{}", 2, 100));
            var first3 = withFirstSave ? group.SaveAsync(new ScoreSave(players[2], 7, 40, null, 2, 100)) : null;
            release.SetResult();
            await holding;

            var raised = await higher;
            var kept = await lower;
            Assert.True(raised.Accepted);
            Assert.False(kept.Accepted);
            Assert.Equal(50, kept.Stored.Points);
            // The first save is decided after the batch, so only its own standing counts it.
            Assert.Equal(new LevelStanding(2, 80, 0), raised.Standing);
            Assert.Equal(new LevelStanding(2, 80, 1), kept.Standing);
            if (first3 is not null)
            {
                Assert.Equal(new LevelStanding(3, 120, 1), (await first3).Standing);
            }
        }

        await using var read = dataSource.CreateCommand("SELECT string_agg(points::text, ',' ORDER BY player_id) FROM scores");
        var rows = (string?)await read.ExecuteScalarAsync();
        await Providers.DropSchemaAsync(schema);
        Assert.Equal(withFirstSave ? "30,50,40" : "30,50", rows);
    }

    private static byte[] Token(byte first)
    {
        var token = new byte[32];
        token[0] = first;
        return token;
    }

    /// <summary>A session whose token hash starts with the player's token byte and then <paramref name="generation"/>.</summary>
    private static NewSession Session(byte[] playerToken, byte generation)
    {
        var hash = new byte[32];
        hash[0] = playerToken[0];
        hash[1] = generation;
        hash[2] = 0xEE;
        return new NewSession(hash, 0, 0, 1000 + generation);
    }

    /// <summary>Inserts the key and answers the id of the transaction that did it.</summary>
    private static async ValueTask<long> InsertAsync(SqlSession s, long key)
    {
        await s.ExecuteAsync("INSERT INTO probe (k) VALUES (@k)", ("@k", key));
        return await s.ScalarAsync("SELECT txid_current()") ?? -1;
    }
}
