using System.Text.Json.Nodes;
using CoinToss.Server.Tests.Support;
using CoinToss.Contract;

namespace CoinToss.Server.Tests.Robustness;

public sealed class ConcurrencyTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private const int MovesPerTurn = 100;

    private static string NewGsn() => "Race" + Guid.NewGuid().ToString("N")[..12];

    /// <summary>
    /// Every turn, both players fire a hundred moves at once (different cells, the right status and
    /// stale ones); exactly one is accepted, and what is stored is that move.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task Of_a_hundred_simultaneous_moves_exactly_one_is_accepted_each_turn(string provider)
    {
        var server = await fixture.GetAsync(provider);
        var gsn = NewGsn();
        var first = await server.GuestAsync();
        var second = await server.GuestAsync();
        var id = (long)WireClient.Json(await first.CommandAsync(Commands.GameNew, $"{gsn},race,2"))["id"]!;
        WireClient.Json(await second.CommandAsync(Commands.GameNew, $"{gsn},race,2"));
        var board = new int[9];
        var random = new Random(8);
        for (var status = 1; ; status++)
        {
            var mover = status % 2 == 1 ? first : second;
            var mark = status % 2 == 1 ? 2 : 1;
            var empty = Enumerable.Range(0, 9).Where(c => board[c] == 0).ToArray();
            var boards = new List<int[]>();
            var sends = new List<Task<string>>();
            for (var i = 0; i < MovesPerTurn; i++)
            {
                var next = (int[])board.Clone();
                next[empty[random.Next(empty.Length)]] = mark;
                // Mostly the right move; some from the waiting player, some with a status already used.
                var (client, sentStatus) = (i % 10) switch
                {
                    0 => (mover == first ? second : first, status),
                    1 => (mover, status - 1),
                    _ => (mover, status),
                };
                boards.Add(next);
                sends.Add(client.GamePlayAsync(gsn, id, sentStatus, next));
            }

            var replies = await Task.WhenAll(sends);

            var accepted = Enumerable.Range(0, replies.Length).Where(i => !replies[i].StartsWith("ERROR", StringComparison.Ordinal)).ToList();
            Assert.Single(accepted);
            // The move that ends the game leaves the others "GameEnded".
            Assert.All(
                replies.Where((_, i) => i != accepted[0]),
                r => Assert.True(r is "ERROR 409 StaleMove" or "ERROR 409 NotYourTurn" or "ERROR 409 GameEnded", r));
            var stored = WireClient.Json(await first.CommandAsync(Commands.GameLoad, $"{gsn},{id}"));
            Assert.Equal(status, (int)stored["status"]!);
            board = boards[accepted[0]];
            Assert.Equal(board, stored["state"]!["tablero"]!.AsArray().Select(c => (int)c!));
            if ((bool)stored["ended"]!)
            {
                break;
            }
        }
    }

    /// <summary>
    /// One player sends the same score many times at once, first to a level without a score of theirs, then
    /// as an improvement: saves that lose the race to an equal one are still equal saves, accepted like any
    /// other, and the level counts the score once.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task Equal_saves_racing_each_other_are_all_accepted_and_counted_once(string provider)
    {
        var server = await fixture.GetAsync(provider);
        var level = server.NewLevelId();
        var player = await server.GuestAsync();
        foreach (var points in new[] { 100, 200 })
        {
            var replies = await Task.WhenAll(Enumerable.Range(0, 24).Select(i => player.LevelSaveAsync(level, points, "copy " + i)));

            // An accepted save's record has no id (below 1); a refused one carries the stored, better record.
            var refused = replies.Where(r => (int)WireClient.Json(r)["level_data"]!["id"]! >= 1).ToList();
            Assert.True(refused.Count == 0, $"{refused.Count} of {replies.Length} equal saves of {points} refused: {refused.FirstOrDefault()}");
            var admin = await server.GuestAsync();
            var statistics = WireClient.Json(await admin.CommandAsync(Commands.LevelStatistics, level.ToString(), server.Backend.AdminPassPhrase));
            Assert.Equal([points], statistics["points"]!.AsArray().Select(p => (int)p!));
            // The standing agrees: the one score is the mean, with nobody below it.
            var lower = WireClient.Json(await player.LevelSaveAsync(level, points - 1));
            Assert.Equal((points, 100, 100), ((int)lower["level_data"]!["points"]!, (int)lower["media"]!, (int)lower["efectividad"]!));
        }
    }

    /// <summary>
    /// One player asks for many games at once: some would join other players' waiting games, some
    /// would open new ones; the player never ends up with more unfinished games than the limit.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task Simultaneous_game_requests_never_open_a_sixth_unfinished_game(string provider)
    {
        var server = await fixture.GetAsync(provider);
        var gsn = NewGsn();
        foreach (var held in new[] { 0, 3 })
        {
            var player = await server.GuestAsync();
            for (var i = 0; i < held; i++)
            {
                WireClient.Json(await player.CommandAsync(Commands.GameNew, $"{gsn},held{i},2"));
            }

            for (var i = 0; i < 4; i++)
            {
                var host = await server.GuestAsync();
                WireClient.Json(await host.CommandAsync(Commands.GameNew, $"{gsn},join{held},2"));
            }

            var requests = Enumerable.Range(0, 30).Select(i => player.CommandAsync(Commands.GameNew, i % 2 == 0 ? $"{gsn},join{held},2" : $"{gsn},open{i},2"));
            var replies = await Task.WhenAll(requests);

            var granted = replies.Where(r => !r.StartsWith("ERROR", StringComparison.Ordinal)).ToList();
            Assert.All(replies.Except(granted), r => Assert.Equal("ERROR 409 TooManyGames", r));
            Assert.Equal(5 - held, granted.Count);
            var games = WireClient.Json(await player.CommandAsync(Commands.GamesLoad, $"{gsn},0"))["game_data"]!.AsArray();
            Assert.Equal(5, games.Count(g => !(bool)g!["ended"]!));
            Assert.Subset(games.Select(g => (long)g!["id"]!).ToHashSet(), granted.Select(r => (long)JsonNode.Parse(r)!["id"]!).ToHashSet());
        }
    }
}
