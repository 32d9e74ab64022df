using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using CoinToss.Cluster.Tests.Support;
using Xunit.Abstractions;

namespace CoinToss.Cluster.Tests;

/// <summary>
/// The local cluster over a PostgreSQL primary and a synchronous hot standby (deploy/local-cluster):
/// losing the primary loses nothing acknowledged, and what the primary does without a standby is
/// the operator's setting.
/// </summary>
public sealed class DatabaseFailoverTests(ITestOutputHelper output)
{
    private const int Savers = 12;
    private const int Pairs = 4;
    private const int BeforeKill = 300;
    private const int AfterKill = 200;

    /// <summary>
    /// Scores and moves stream in through nginx; the primary is killed (kill -9, every process of
    /// it) and the standby promoted. With "wait" the new primary takes writes once the old one has
    /// rejoined as its standby; with "write" at once, alone. Either way every write acknowledged
    /// before or after the kill is on the new primary, the retries are answered, a retried move whose
    /// first try had committed is recognised, nothing is half-written or counted twice, and the old
    /// primary ends as a synchronous standby again.
    /// </summary>
    [SkippableTheory]
    [InlineData("write")]
    [InlineData("wait")]
    public async Task Nothing_acknowledged_is_lost_when_the_primary_dies(string withoutStandby)
    {
        LocalCluster.SkipUnlessAvailable();
        await using var cluster = await LocalCluster.StartAsync(withoutStandby, nodes: 3);
        var retry = new RetryUntilAnswered(giveUpAfter: TimeSpan.FromSeconds(90), attemptTimeout: TimeSpan.FromSeconds(15));
        using var http = new HttpClient(retry) { Timeout = Timeout.InfiniteTimeSpan };
        var keys = ServerKeys(cluster);
        var players = new List<WireClient>();
        for (var i = 0; i < Savers + (2 * Pairs); i++)
        {
            var client = new WireClient(http, cluster.BaseUrl, keys);
            Assert.StartsWith("ok|", await client.ConnectAsync(), StringComparison.Ordinal);
            players.Add(client);
        }

        var load = new FailoverLoad();
        using var stop = new CancellationTokenSource();
        var workers = new List<Task>();
        for (var i = 0; i < Savers; i++)
        {
            var (saver, seed) = (players[i], i);
            workers.Add(Task.Run(() => load.SaveScoresAsync(saver, seed, stop.Token)));
        }

        for (var i = 0; i < Pairs; i++)
        {
            var (first, second) = (players[Savers + (2 * i)], players[Savers + (2 * i) + 1]);
            workers.Add(Task.Run(() => load.PlayAsync(first, second, stop.Token)));
        }

        await UntilAsync(() => load.Acknowledged >= BeforeKill || workers.Any(w => w.IsCompleted));
        var primary = await cluster.PrimaryPortAsync();
        cluster.KillPostgres(primary);
        // Taken once every process of the primary is gone: a write sent later cannot have reached it.
        var killed = Stopwatch.GetTimestamp();
        await cluster.RunAsync("failover");
        if (withoutStandby == "wait")
        {
            await cluster.RunAsync("rejoin");
        }

        await UntilAsync(() => load.Writes.Count(w => w.Sent > killed) >= AfterKill || workers.Any(w => w.IsCompleted));
        if (withoutStandby == "write")
        {
            await cluster.RunAsync("rejoin");
        }

        await stop.CancelAsync();
        await Task.WhenAll(workers);

        Assert.Empty(load.Failures);
        var afterKill = load.Writes.Where(w => w.Sent > killed).ToList();
        Assert.True(afterKill.Count >= AfterKill, $"only {afterKill.Count} writes acknowledged after the kill");
        Assert.Contains($"cointoss_{primary} streaming sync", await cluster.ReplicationAsync());

        var scores = await StoreCheck.ScoresAsync(cluster.OpenCheck());
        foreach (var ((player, level), points) in load.Scores)
        {
            Assert.True(scores.TryGetValue((player, level), out var stored) && stored >= points, $"player {player} level {level}: acknowledged {points}, stored {stored}");
        }

        var games = await StoreCheck.GamesAsync(cluster.OpenCheck());
        foreach (var (game, (status, board)) in load.Moves)
        {
            var (storedStatus, state) = games[game];
            Assert.InRange(storedStatus, status, status + 1);
            var storedBoard = JsonNode.Parse(state!)!["tablero"]!.AsArray().Select(c => (int)c!).ToArray();
            Assert.Equal(storedStatus, storedBoard.Count(c => c != 0));
            Assert.All(Enumerable.Range(0, 9).Where(c => board[c] != 0), c => Assert.Equal(board[c], storedBoard[c]));
        }

        Assert.Empty(await StoreCheck.HalfWrittenAsync(cluster.OpenCheck()));
        var beforeKill = load.Writes.Count(w => w.Answered < killed);
        var firstAfter = Stopwatch.GetElapsedTime(killed, afterKill.Min(w => w.Answered)).TotalSeconds;
        output.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"database failover ({withoutStandby} without standby): {beforeKill} writes acknowledged before kill -9 of the primary, all found on the promoted one " +
            $"({load.Acknowledged} in all, {load.Scores.Count} scores, {load.Moves.Count} games); first write sent after the kill acknowledged {firstAfter:0.00} s after it; " +
            $"{retry.Retries} retries for {retry.RetriedRequests} requests (at most {retry.MostRetries} for one), {load.RecognisedMoves} retried moves recognised as committed, " +
            $"{load.AbandonedGames} games abandoned after a failed GameNew; old primary streams again as synchronous standby"));
    }

    /// <summary>
    /// The standby dies. With "wait" a save waits for it (nothing is acknowledged on one copy) and
    /// is answered once the standby is back, and a node whose command timeout ends the wait first
    /// answers "try again", not "stored"; with "write" the primary goes on alone at once. The standby
    /// comes back by `rejoin` whatever the kill left: a zombie postmaster still named in its lock
    /// files, or its children still running.
    /// </summary>
    [SkippableTheory]
    [InlineData("wait", false, false)]
    [InlineData("write", true, false)]
    [InlineData("write", true, true)]
    public async Task Without_its_standby_the_primary_writes_only_when_set_to(string withoutStandby, bool writesAlone, bool orphanChildren)
    {
        LocalCluster.SkipUnlessAvailable();
        await using var cluster = await LocalCluster.StartAsync(withoutStandby, nodes: 1);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(60) };
        var player = new WireClient(http, cluster.BaseUrl, ServerKeys(cluster));
        Assert.StartsWith("ok|", await player.ConnectAsync(), StringComparison.Ordinal);
        Assert.Equal(0, (int?)JsonNode.Parse(await player.LevelSaveAsync(1, 10))?["level_data"]?["id"]);
        // A second node that gives up on a statement after 2 s, as any node does after its command timeout.
        await using var impatient = await ServerProcess.StartAsync(cluster.DataDirectory, new Dictionary<string, string>
        {
            ["Storage:Provider"] = "Postgres",
            ["Storage:ConnectionString"] = cluster.ConnectionString + ";Command Timeout=2",
        });
        var hurried = new WireClient(http, impatient.BaseUrl, ServerKeys(cluster));
        Assert.StartsWith("ok|", await hurried.ConnectAsync(), StringComparison.Ordinal);
        // A score to rewrite: a rewrite's COMMIT travels in its group's write batch, a first save's on its own.
        Assert.Equal(0, (int?)JsonNode.Parse(await hurried.LevelSaveAsync(3, 5))?["level_data"]?["id"]);

        cluster.KillPostgres(await cluster.StandbyPortAsync(), orphanChildren);
        var save = player.LevelSaveAsync(1, 20);
        // Alone, the primary answers once the guard has seen the standby gone (the walsender's 5 s
        // timeout, then the guard's round), however long a loaded machine makes that; held, the save
        // must still be waiting after 8 s.
        var answeredAlone = await Task.WhenAny(save, Task.Delay(TimeSpan.FromSeconds(writesAlone ? 90 : 8))) == save;
        Assert.Equal(writesAlone, answeredAlone);
        foreach (var cutShort in new[] { await hurried.LevelSaveAsync(2, 40), await hurried.LevelSaveAsync(3, 6) })
        {
            if (writesAlone)
            {
                Assert.Equal(0, (int?)JsonNode.Parse(cutShort)?["level_data"]?["id"]);
            }
            else
            {
                // PostgreSQL ends a cancelled wait with a warning and the commit stays local: not an acknowledgement.
                Assert.Equal(RetryUntilAnswered.TryAgain, cutShort);
            }
        }

        await cluster.RunAsync("rejoin");
        // Held while the standby was away, the save is answered (stored) once it streams again.
        Assert.Equal(0, (int?)JsonNode.Parse(await save)?["level_data"]?["id"]);
        Assert.Equal(0, (int?)JsonNode.Parse(await player.LevelSaveAsync(1, 30))?["level_data"]?["id"]);
        Assert.Equal(0, (int?)JsonNode.Parse(await hurried.LevelSaveAsync(2, 40))?["level_data"]?["id"]);
        Assert.Equal(0, (int?)JsonNode.Parse(await hurried.LevelSaveAsync(3, 6))?["level_data"]?["id"]);
        Assert.Single(await cluster.ReplicationAsync(), row => row.EndsWith(" streaming sync", StringComparison.Ordinal));
        var scores = await StoreCheck.ScoresAsync(cluster.OpenCheck());
        Assert.Equal(30, scores[(long.Parse(player.Id, CultureInfo.InvariantCulture), 1)]);
    }

    private static List<string> ServerKeys(LocalCluster cluster) =>
        File.ReadAllLines(Path.Combine(cluster.DataDirectory, "keys", "server-keys.txt")).Where(l => l.Length > 0).ToList();

    /// <summary>Waits for the load to get somewhere; two minutes at most, so a stuck cluster fails instead of hanging.</summary>
    private static async Task UntilAsync(Func<bool> done)
    {
        for (var i = 0; i < 12_000 && !done(); i++)
        {
            await Task.Delay(10);
        }
    }
}
