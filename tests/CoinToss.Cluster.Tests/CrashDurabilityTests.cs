/*
 * Checks that a node killed without warning loses no write it had acknowledged, on SQLite and on
 * PostgreSQL. Score savers and pairs of players share one SaveLoad, which records what the node
 * acknowledged while the test waits for enough of it. The node is then killed and the workers are
 * stopped, and a second process starts on the same data directory and settings. The record is
 * compared with the rows StoreCheck reads from the store, and one earlier player connects again to
 * read his levels over the wire.
 */
using System.Text.Json.Nodes;
using CoinToss.Cluster.Tests.Support;
using Xunit.Abstractions;
using CoinToss.Contract;

namespace CoinToss.Cluster.Tests;

public sealed class CrashDurabilityTests(ITestOutputHelper output)
{
    private const int Savers = 24;
    private const int Pairs = 8;
    private const int AcknowledgedBeforeKill = 400;

    /// <summary>
    /// Scores and moves stream in from many clients; the node is killed (SIGKILL) in the middle and
    /// started again on the same data. Everything it acknowledged is there, and nothing is torn.
    /// </summary>
    [SkippableTheory]
    [InlineData(Providers.Sqlite)]
    [InlineData(Providers.Postgres)]
    public async Task Every_acknowledged_save_and_move_survives_a_kill_9(string provider)
    {
        await using var data = await NodeData.CreateAsync(provider);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        var load = new SaveLoad();
        var players = new List<WireClient>();
        await using (var node = await ServerProcess.StartAsync(data.Directory, data.Settings))
        {
            var keys = data.ServerKeys();
            for (var i = 0; i < Savers + (2 * Pairs); i++)
            {
                var client = new WireClient(http, node.BaseUrl, keys);
                Assert.StartsWith("ok|", await client.ConnectAsync(), StringComparison.Ordinal);
                players.Add(client);
            }

            using var stop = new CancellationTokenSource();
            var workers = new List<Task>();
            for (var i = 0; i < Savers; i++)
            {
                // Copied per iteration because the lambda may run after the loop has moved on, and
                // a for loop has a single i that its lambdas share.
                var (saver, seed) = (players[i], i);
                workers.Add(Task.Run(() => load.SaveScoresAsync(saver, seed, stop.Token)));
            }

            for (var i = 0; i < Pairs; i++)
            {
                // Pairs take the players after the savers: i = 0 gives 24 and 25, i = 7 gives 38
                // and 39, the last of the 40.
                var (first, second) = (players[Savers + (2 * i)], players[Savers + (2 * i) + 1]);
                workers.Add(Task.Run(() => load.PlayAsync(first, second, stop.Token)));
            }

            // Gives up after 6,000 waits of 5 ms, at least 30 s; the kill then happens anyway and
            // the count asserted below fails the test.
            for (var i = 0; i < 6000 && load.Acknowledged < AcknowledgedBeforeKill; i++)
            {
                await Task.Delay(5);
            }

            // Mid-stream: every worker has a request in flight or about to be.
            node.Kill();
            await stop.CancelAsync();
            // The record is read only once the workers have ended, so nothing changes it during
            // the comparison.
            await Task.WhenAll(workers);
        }

        var acknowledged = load.Acknowledged;
        Assert.True(acknowledged >= AcknowledgedBeforeKill, $"only {acknowledged} acknowledged before the kill");
        Assert.Equal(0, load.Failures);

        await using var restarted = await ServerProcess.StartAsync(data.Directory, data.Settings);
        Assert.Empty(await StoreCheck.HalfWrittenAsync(data));
        var scores = await StoreCheck.ScoresAsync(data);
        foreach (var ((player, level), points) in load.Scores)
        {
            // A save in flight at the kill may have landed after its predecessor's acknowledgement: never lower.
            Assert.True(scores.TryGetValue((player, level), out var stored) && stored >= points, $"player {player} level {level}: acknowledged {points}, stored {stored}");
        }

        var games = await StoreCheck.GamesAsync(data);
        foreach (var (game, (status, board)) in load.Moves)
        {
            var (storedStatus, state) = games[game];
            // A move in flight at the kill may be stored without its reply: with 4 acknowledged, 4
            // or 5 is accepted.
            Assert.InRange(storedStatus, status, status + 1);
            var storedBoard = JsonNode.Parse(state!)!["tablero"]!.AsArray().Select(c => (int)c!).ToArray();
            Assert.Equal(storedStatus, storedBoard.Count(c => c != 0));
            // Compares only the cells filled in the acknowledged board, so the one possible extra
            // move does not fail the check.
            Assert.All(Enumerable.Range(0, 9).Where(c => board[c] != 0), c => Assert.Equal(board[c], storedBoard[c]));
        }

        // The restarted node serves the same players: their tokens and scores came through.
        using var again = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        var returning = new WireClient(again, restarted.BaseUrl, data.ServerKeys()) { PlayerToken = players[0].PlayerToken };
        Assert.StartsWith("ok|", await returning.ConnectAsync(), StringComparison.Ordinal);
        var levels = JsonNode.Parse(await returning.CommandAsync(Commands.LevelsLoad, ""))!["level_data"]!.AsArray();
        var firstId = long.Parse(players[0].Id, System.Globalization.CultureInfo.InvariantCulture);
        // At least, not exactly: a first save on a level may have been stored without being
        // acknowledged.
        Assert.True(levels.Count >= load.Scores.Count(s => s.Key.Player == firstId), "the first player's scores are not all served");
        output.WriteLine($"crash on {provider}: {acknowledged} writes acknowledged ({load.Scores.Count} scores, {load.Moves.Count} games) before kill -9; all found after restart");
    }
}
