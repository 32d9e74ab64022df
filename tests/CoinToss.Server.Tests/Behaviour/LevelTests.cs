using System.Text.Json.Nodes;
using CoinToss.Server.Tests.Support;
using CoinToss.Contract;

namespace CoinToss.Server.Tests.Behaviour;

public sealed class LevelTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    [SkippableTheory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task Equal_and_higher_scores_are_stored_and_a_lower_one_returns_the_stored_record(string provider)
    {
        var server = await fixture.GetAsync(provider);
        var client = await server.GuestAsync();
        var level = server.NewLevelId();

        var first = WireClient.Json(await client.LevelSaveAsync(level, 500, "first"));
        var equal = WireClient.Json(await client.LevelSaveAsync(level, 500, "equal"));
        var lower = WireClient.Json(await client.LevelSaveAsync(level, 499, "lower"));
        var higher = WireClient.Json(await client.LevelSaveAsync(level, 501, "higher", 9, 0.1f));

        foreach (var accepted in new[] { first, equal, higher })
        {
            Assert.Equal(level, (int)accepted["levelId"]!);
            Assert.True((int)accepted["level_data"]!["id"]! < 1);
        }

        Assert.Equal(level, (int)lower["levelId"]!);
        Assert.Equal(level, (int)lower["level_data"]!["id"]!);
        Assert.Equal(500, (int)lower["level_data"]!["points"]!);
        Assert.Equal("equal", (string)lower["level_data"]!["state"]!["stringvar"]!);
        Assert.Equal(client.Name, (string)lower["level_data"]!["playerName"]!);

        var loaded = WireClient.Json(await client.CommandAsync(Commands.LevelLoad, level + ",free text"));
        Assert.Equal(501, (int)loaded["points"]!);
        Assert.Equal(level, (int)loaded["id"]!);
        Assert.Equal(0.1f, (float)loaded["state"]!["floatvar"]!);
        Assert.Equal(9, (int)loaded["state"]!["intvar"]!);
    }

    [SkippableTheory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task Standing_follows_the_level_arithmetic_over_every_players_stored_score(string provider)
    {
        var server = await fixture.GetAsync(provider);
        var level = server.NewLevelId();
        // Worked by hand: each new player's score against all stored so far (mean truncated, halves to even).
        (int Points, int Media, int Efectividad)[] steps =
        [
            (2, 100, 100), (2, 100, 100), (2, 100, 100), (2, 100, 100), (2, 100, 100), // nobody below, at the mean
            (3, 150, 83),   // mean 13/6 = 2; 5 of 6 below
            (3, 150, 71),   // mean 16/7 = 2; 5 of 7 below
            (43, 614, 88),  // mean 59/8 = 7: 43/7 = 614.3 %; 7 of 8 = 87.5 % → 88
            (4, 57, 78),    // mean 63/9 = 7: 4/7 = 57.1 %; 7 of 9 = 77.8 %
            (4, 67, 70),    // mean 67/10 = 6; 7 of 10 below
            (4, 67, 64),    // mean 71/11 = 6; 7 of 11 = 63.6 %
        ];
        foreach (var (points, media, efectividad) in steps)
        {
            var client = await server.GuestAsync();
            var reply = WireClient.Json(await client.LevelSaveAsync(level, points));
            Assert.Equal((points, media, efectividad), (points, (int)reply["media"]!, (int)reply["efectividad"]!));
        }

        // The eleven scores: mean 71 / 11 = 6; a twelfth player with 6 is the average, 10 of 12 below.
        var last = await server.GuestAsync();
        var six = WireClient.Json(await last.LevelSaveAsync(level, 6));
        Assert.Equal(100, (int)six["media"]!);
        Assert.Equal(83, (int)six["efectividad"]!);

        // A refused save reports the standing of the stored, better score.
        var refused = WireClient.Json(await last.LevelSaveAsync(level, 1));
        Assert.Equal(100, (int)refused["media"]!);
        Assert.Equal(83, (int)refused["efectividad"]!);
    }

    [SkippableTheory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task Nobody_below_at_the_average_is_full_effectiveness(string provider)
    {
        var server = await fixture.GetAsync(provider);
        var level = server.NewLevelId();
        JsonNode reply = null!;
        for (var i = 0; i < 3; i++)
        {
            reply = WireClient.Json(await (await server.GuestAsync()).LevelSaveAsync(level, 5));
        }

        Assert.Equal(100, (int)reply["media"]!);
        Assert.Equal(100, (int)reply["efectividad"]!);
        var statistics = await AdminStatisticsAsync(server, level);
        Assert.Equal([5, 5, 5], statistics);
    }

    [SkippableTheory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task Improving_a_score_moves_it_in_the_count_of_scores_below(string provider)
    {
        var server = await fixture.GetAsync(provider);
        var level = server.NewLevelId();
        int[] others = [-70000, -1, 0, 255, 256, 70000, 16777216, int.MaxValue];
        foreach (var points in others)
        {
            Assert.StartsWith("{", await (await server.GuestAsync()).LevelSaveAsync(level, points), StringComparison.Ordinal);
        }

        var mover = await server.GuestAsync();
        var efectividades = new List<int>();
        foreach (var points in new[] { int.MinValue, -2, 1, 256, 257, 65536, 16777217, int.MaxValue })
        {
            var reply = WireClient.Json(await mover.LevelSaveAsync(level, points));
            efectividades.Add((int)reply["efectividad"]!);
        }

        // Of nine scores, strictly below: none, 1, 3, 4, 5, 5, 7, 7 (an equal score is not below).
        Assert.Equal([0, 11, 33, 44, 56, 56, 78, 78], efectividades);
    }

    [SkippableTheory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task Concurrent_saves_keep_the_level_aggregates_equal_to_the_stored_scores(string provider)
    {
        var server = await fixture.GetAsync(provider);
        var level = server.NewLevelId();
        var players = await Task.WhenAll(Enumerable.Range(0, 12).Select(_ => server.GuestAsync()));
        var random = new Random(7);
        var saves = players.SelectMany(p => Enumerable.Range(0, 6).Select(_ => (Player: p, Points: random.Next(-300, 300)))).ToList();

        // Every player's saves race each other and everyone else's.
        var replies = await Task.WhenAll(saves.Select(s => s.Player.LevelSaveAsync(level, s.Points)));

        Assert.All(replies, r => Assert.StartsWith("{\"levelId\"", r, StringComparison.Ordinal));
        var best = saves.GroupBy(s => s.Player).Select(g => g.Max(s => s.Points)).OrderBy(p => p).ToArray();
        var stored = await AdminStatisticsAsync(server, level);
        Assert.Equal(best, stored);
        // The seeded draws give these twelve best scores (sum 2674); the probe's rising score makes a thirteenth.
        Assert.Equal([134, 162, 190, 192, 220, 222, 229, 248, 259, 271, 272, 275], stored);
        var probe = await server.GuestAsync();
        (int Points, int Media, int Efectividad)[] probes =
        [
            (-301, -165, 0), // mean 2373/13 = 182
            (-1, 0, 0),      // mean 205: −0.49 % rounds to 0
            (0, 0, 0),
            (17, 8, 0),      // mean 2691/13 = 207
            (299, 131, 92),  // mean 228; 12 of 13 below
        ];
        foreach (var (points, media, efectividad) in probes)
        {
            var reply = WireClient.Json(await probe.LevelSaveAsync(level, points));
            Assert.Equal((points, media, efectividad), (points, (int)reply["media"]!, (int)reply["efectividad"]!));
        }
    }

    [SkippableTheory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task Levels_load_lists_the_players_scores_by_level(string provider)
    {
        var server = await fixture.GetAsync(provider);
        var client = await server.GuestAsync();
        var (a, b) = (server.NewLevelId(), server.NewLevelId());
        await client.LevelSaveAsync(b, 20);
        await client.LevelSaveAsync(a, 10);

        var levels = WireClient.Json(await client.CommandAsync(Commands.LevelsLoad, "anything"))["level_data"]!.AsArray();

        Assert.Equal([a, b], levels.Select(l => (int)l!["id"]!));
        Assert.Equal([10, 20], levels.Select(l => (int)l!["points"]!));
    }

    /// <summary>Every reply that carries a score names its save time "date" (the client reads names as written), in UTC.</summary>
    [SkippableTheory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task Replies_carry_the_save_time_as_date(string provider)
    {
        var server = await fixture.GetAsync(provider);
        var client = await server.GuestAsync();
        var level = server.NewLevelId();
        // Stored to the millisecond: the bounds allow for the cut.
        var before = server.Time.GetUtcNow().UtcDateTime.AddMilliseconds(-1);
        await client.LevelSaveAsync(level, 40);
        var after = server.Time.GetUtcNow().UtcDateTime;

        var replies = new Dictionary<string, JsonNode>
        {
            [Commands.LevelLoad] = WireClient.Json(await client.CommandAsync(Commands.LevelLoad, level.ToString())),
            [Commands.LevelsLoad] = WireClient.Json(await client.CommandAsync(Commands.LevelsLoad, ""))["level_data"]![0]!,
            [Commands.RivalsLoad] = WireClient.Json(await client.CommandAsync(Commands.RivalsLoad, level + ",1"))["level_data"]![0]!,
            ["refused LevelSave"] = WireClient.Json(await client.LevelSaveAsync(level, 39))["level_data"]!,
        };

        foreach (var (command, score) in replies)
        {
            var date = score.AsObject()["date"];
            Assert.True(date is not null, command + " reply has no \"date\": " + score.ToJsonString());
            var saved = DateTime.Parse((string)date!, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.RoundtripKind);
            Assert.Equal(DateTimeKind.Utc, saved.Kind);
            Assert.InRange(saved, before, after);
        }
    }

    /// <summary>A score is the player's on one level: a better one on another level leaves it and its standing alone.</summary>
    [SkippableTheory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task A_better_score_on_one_level_leaves_the_players_other_levels_alone(string provider)
    {
        var server = await fixture.GetAsync(provider);
        var client = await server.GuestAsync();
        var (a, b) = (server.NewLevelId(), server.NewLevelId());
        await client.LevelSaveAsync(a, 100, "on a");
        await client.LevelSaveAsync(b, 100, "on b");

        var better = WireClient.Json(await client.LevelSaveAsync(a, 150, "better on a"));

        Assert.True((int)better["level_data"]!["id"]! < 1);
        var levels = WireClient.Json(await client.CommandAsync(Commands.LevelsLoad, ""))["level_data"]!.AsArray();
        Assert.Equal([(a, 150, "better on a"), (b, 100, "on b")], levels.Select(l => ((int)l!["id"]!, (int)l["points"]!, (string)l["state"]!["stringvar"]!)));
        var (statisticsA, statisticsB) = (await AdminStatisticsAsync(server, a), await AdminStatisticsAsync(server, b));
        Assert.Equal([150], statisticsA);
        Assert.Equal([100], statisticsB);
        // The standing of level b still counts one score of 100: a newcomer with 125 is above it: mean 225/2 = 112, 125/112 = 111.6 %.
        var newcomer = WireClient.Json(await (await server.GuestAsync()).LevelSaveAsync(b, 125));
        Assert.Equal((112, 50), ((int)newcomer["media"]!, (int)newcomer["efectividad"]!));
    }

    /// <summary>Caller's points (−1: no score), the range sent, the rivals' points best first; 30 players hold 0–29.</summary>
    public static IEnumerable<object[]> RivalsCases => Providers.OnEach(
        [29, "", new[] { 29, 28, 27, 26, 25, 24, 23, 22, 21, 20, 19, 18, 17, 16, 15, 14, 13, 12, 11, 10, 9 }],
        [0, "", new[] { 20, 19, 18, 17, 16, 15, 14, 13, 12, 11, 10, 9, 8, 7, 6, 5, 4, 3, 2, 1, 0 }],
        [15, "3", new[] { 18, 17, 16, 15, 14, 13, 12 }],
        [1, " 2;x y", new[] { 4, 3, 2, 1, 0 }],
        [-1, "2", new[] { 3, 2, 1, 0 }],
        [29, "3", new[] { 29, 28, 27, 26, 25, 24, 23 }],
        [15, "", new[] { 25, 24, 23, 22, 21, 20, 19, 18, 17, 16, 15, 14, 13, 12, 11, 10, 9, 8, 7, 6, 5 }]);

    [SkippableTheory]
    [MemberData(nameof(RivalsCases))]
    public async Task Rivals_are_the_window_around_the_caller_filled_at_the_ends(string provider, int callerPoints, string range, int[] expected)
    {
        var server = await fixture.GetAsync(provider);
        var level = server.NewLevelId();
        WireClient? caller = null;
        for (var points = 0; points < 30; points++)
        {
            var client = await server.GuestAsync();
            await client.LevelSaveAsync(level, points);
            if (points == callerPoints)
            {
                caller = client;
            }
        }

        caller ??= await server.GuestAsync();
        var reply = WireClient.Json(await caller.CommandAsync(Commands.RivalsLoad, level + "," + range));

        var rivals = reply["level_data"]!.AsArray();
        Assert.Equal(expected, rivals.Select(r => (int)r!["points"]!));
        Assert.All(rivals, r => Assert.Equal(level, (int)r!["id"]!));
    }

    /// <summary>
    /// A client that lost the answer to a save (the database failed over during its commit) sends the
    /// very same request again: it is answered as stored with the same standing, and counted once.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task A_save_sent_again_after_it_was_stored_counts_once(string provider)
    {
        var server = await fixture.GetAsync(provider);
        var level = server.NewLevelId();
        await (await server.GuestAsync()).LevelSaveAsync(level, 100);
        var client = await server.GuestAsync();
        var first = WireClient.Json(await client.LevelSaveAsync(level, 300));
        var again = WireClient.Json(await client.LevelSaveAsync(level, 300));

        Assert.Equal(0, (int)again["level_data"]!["id"]!);
        Assert.Equal((int)first["media"]!, (int)again["media"]!);
        Assert.Equal((int)first["efectividad"]!, (int)again["efectividad"]!);
        var statistics = await AdminStatisticsAsync(server, level);
        Assert.Equal([100, 300], statistics);
    }

    [SkippableTheory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task Level_statistics_need_the_admin_pass_phrase(string provider)
    {
        var server = await fixture.GetAsync(provider);
        var client = await server.GuestAsync();
        var level = server.NewLevelId();
        await client.LevelSaveAsync(level, 42);

        Assert.Equal("ERROR 403 AdminPassRefused", await client.CommandAsync(Commands.LevelStatistics, level.ToString(), "not the pass"));
        var statistics = await AdminStatisticsAsync(server, level);
        Assert.Equal([42], statistics);
    }

    private static async Task<int[]> AdminStatisticsAsync(TestServer server, int level)
    {
        var admin = await server.GuestAsync();
        var reply = WireClient.Json(await admin.CommandAsync(Commands.LevelStatistics, level.ToString(), server.Backend.AdminPassPhrase));
        return reply["points"]!.AsArray().Select(p => (int)p!).ToArray();
    }
}
