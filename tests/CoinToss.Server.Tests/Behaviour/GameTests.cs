using System.Text.Json.Nodes;
using CoinToss.Server.Tests.Support;
using CoinToss.Contract;

namespace CoinToss.Server.Tests.Behaviour;

public sealed class GameTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private static string NewGsn() => "Game" + Guid.NewGuid().ToString("N")[..12];

    private static async Task<(WireClient First, WireClient Second, long Id, string Gsn)> StartedGameAsync(TestServer server)
    {
        var gsn = NewGsn();
        var first = await server.GuestAsync();
        var second = await server.GuestAsync();
        var created = WireClient.Json(await first.CommandAsync(Commands.GameNew, $"{gsn},duel,2"));
        var joined = WireClient.Json(await second.CommandAsync(Commands.GameNew, $"{gsn},duel,2"));
        Assert.Equal((long)created["id"]!, (long)joined["id"]!);
        return (first, second, (long)created["id"]!, gsn);
    }

    [SkippableTheory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task A_second_player_joins_the_waiting_game_and_the_creator_moves_first(string provider)
    {
        var server = await fixture.GetAsync(provider);
        var gsn = NewGsn();
        var first = await server.GuestAsync();
        var second = await server.GuestAsync();

        var created = WireClient.Json(await first.CommandAsync(Commands.GameNew, $"{gsn},duel,2"));
        Assert.Equal(1, (int)created["TOT_players"]!);
        Assert.False((bool)created["turno"]!);
        var joined = WireClient.Json(await second.CommandAsync(Commands.GameNew, $"{gsn},duel,2"));

        Assert.Equal((long)created["id"]!, (long)joined["id"]!);
        Assert.Equal(2, (int)joined["TOT_players"]!);
        Assert.Equal(2, (int)joined["MAX_players"]!);
        Assert.Equal($"{first.Name},{second.Name}", (string)joined["playersNames"]!);
        Assert.Equal(gsn, (string)joined["gsn"]!);
        Assert.Equal("duel", (string)joined["name"]!);
        Assert.Equal(0, (int)joined["status"]!);
        Assert.False((bool)joined["turno"]!);
        var seenByFirst = WireClient.Json(await first.CommandAsync(Commands.GameLoad, $"{gsn},{joined["id"]}"));
        Assert.True((bool)seenByFirst["turno"]!);

        // Another game name or game server name is another queue.
        var other = WireClient.Json(await second.CommandAsync(Commands.GameNew, $"{gsn},other,2"));
        Assert.NotEqual((long)created["id"]!, (long)other["id"]!);
        Assert.StartsWith("ERROR 404 ", await second.CommandAsync(Commands.GameLoad, $"{NewGsn()},{joined["id"]}"), StringComparison.Ordinal);
    }

    [SkippableTheory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task The_sixth_unfinished_game_is_refused(string provider)
    {
        var server = await fixture.GetAsync(provider);
        var gsn = NewGsn();
        var player = await server.GuestAsync();
        for (var i = 0; i < 5; i++)
        {
            WireClient.Json(await player.CommandAsync(Commands.GameNew, $"{gsn},solo,2"));
        }

        Assert.Equal("ERROR 409 TooManyGames", await player.CommandAsync(Commands.GameNew, $"{gsn},solo,2"));
        Assert.Equal("ERROR 409 TooManyGames", await player.CommandAsync(Commands.GameNew, $"{NewGsn()},solo,2"));
        var games = WireClient.Json(await player.CommandAsync(Commands.GamesLoad, $"{gsn},0"))["game_data"]!.AsArray();
        Assert.Equal(5, games.Count);
    }

    [SkippableTheory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task Stale_duplicate_out_of_turn_and_illegal_moves_are_refused_and_change_nothing(string provider)
    {
        var server = await fixture.GetAsync(provider);
        var (first, second, id, gsn) = await StartedGameAsync(server);

        Assert.Equal("ERROR 409 NotYourTurn", await second.GamePlayAsync(gsn, id, 1, [0, 0, 0, 0, 1, 0, 0, 0, 0]));
        Assert.Equal("ERROR 409 StaleMove", await first.GamePlayAsync(gsn, id, 2, [2, 0, 0, 0, 0, 0, 0, 0, 0]));
        Assert.Equal("ERROR 409 IllegalMove", await first.GamePlayAsync(gsn, id, 1, [2, 2, 0, 0, 0, 0, 0, 0, 0]));
        Assert.Equal("ERROR 409 IllegalMove", await first.GamePlayAsync(gsn, id, 1, [1, 0, 0, 0, 0, 0, 0, 0, 0]));
        Assert.Equal("ERROR 409 IllegalMove", await first.GamePlayAsync(gsn, id, 1, [0, 0, 0, 0, 0, 0, 0, 0]));

        var moved = WireClient.Json(await first.GamePlayAsync(gsn, id, 1, [2, 0, 0, 0, 0, 0, 0, 0, 0]));
        Assert.Equal(1, (int)moved["status"]!);
        Assert.False((bool)moved["turno"]!);
        Assert.Equal([2, 0, 0, 0, 0, 0, 0, 0, 0], moved["state"]!["tablero"]!.AsArray().Select(c => (int)c!));
        Assert.Equal(1.25f, (float)moved["state"]!["floatvar"]!);

        Assert.Equal("ERROR 409 StaleMove", await first.GamePlayAsync(gsn, id, 1, [2, 0, 0, 0, 0, 0, 0, 0, 0]));
        var loaded = WireClient.Json(await second.CommandAsync(Commands.GameLoad, $"{gsn},{id}"));
        Assert.Equal(1, (int)loaded["status"]!);
        Assert.True((bool)loaded["turno"]!);
    }

    [SkippableTheory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task Of_two_concurrent_moves_exactly_one_is_accepted(string provider)
    {
        var server = await fixture.GetAsync(provider);
        for (var round = 0; round < 5; round++)
        {
            var (first, _, id, gsn) = await StartedGameAsync(server);
            var moves = Enumerable.Range(0, 4).Select(cell =>
            {
                var board = new int[9];
                board[cell] = 2;
                return first.GamePlayAsync(gsn, id, 1, board);
            });

            var replies = await Task.WhenAll(moves);

            Assert.Single(replies, r => !r.StartsWith("ERROR", StringComparison.Ordinal));
            Assert.All(replies.Where(r => r.StartsWith("ERROR", StringComparison.Ordinal)), r => Assert.StartsWith("ERROR 409 ", r, StringComparison.Ordinal));
            var loaded = WireClient.Json(await first.CommandAsync(Commands.GameLoad, $"{gsn},{id}"));
            Assert.Equal(1, (int)loaded["status"]!);
            Assert.Equal(1, loaded["state"]!["tablero"]!.AsArray().Count(c => (int)c! == 2));
        }
    }

    [SkippableTheory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task A_completed_line_ends_the_game_and_the_loser_acknowledges_it(string provider)
    {
        var server = await fixture.GetAsync(provider);
        var (first, second, id, gsn) = await StartedGameAsync(server);
        int[] board = new int[9];
        (WireClient Player, int Cell, int Mark)[] moves =
        [
            (first, 0, 2), (second, 3, 1), (first, 1, 2), (second, 4, 1), (first, 2, 2),
        ];
        JsonNode last = null!;
        for (var i = 0; i < moves.Length; i++)
        {
            board[moves[i].Cell] = moves[i].Mark;
            last = WireClient.Json(await moves[i].Player.GamePlayAsync(gsn, id, i + 1, board));
            Assert.Equal(i == moves.Length - 1, (bool)last["ended"]!);
        }

        Assert.True((bool)last["winner"]!);
        Assert.False((bool)last["turno"]!);
        Assert.Equal([2, 0, 1, 2], last["state"]!["winMove"]!.AsArray().Select(c => (int)c!));
        var loser = WireClient.Json(await second.CommandAsync(Commands.GameLoad, $"{gsn},{id}"));
        Assert.True((bool)loser["ended"]!);
        Assert.False((bool)loser["winner"]!);
        Assert.True((bool)loser["turno"]!);
        Assert.Equal("ERROR 409 GameEnded", await second.GamePlayAsync(gsn, id, 6, [2, 2, 2, 1, 1, 1, 0, 0, 0]));

        Assert.Equal("0", await first.CommandAsync(Commands.GameEnd, $"{gsn},{id}"));
        Assert.Equal(id.ToString(), await second.CommandAsync(Commands.GameEnd, $"{gsn},{id}"));
        Assert.Equal("0", await second.CommandAsync(Commands.GameEnd, $"{gsn},{id}"));

        // Still listed for both, and no longer awaiting anyone.
        foreach (var player in new[] { first, second })
        {
            var listed = WireClient.Json(await player.CommandAsync(Commands.GamesLoad, $"{gsn},1"))["game_data"]!.AsArray().Single();
            Assert.True((bool)listed!["ended"]!);
            Assert.False((bool)listed["turno"]!);
            Assert.NotNull(listed["state"]);
        }
    }

    [SkippableTheory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task A_full_board_without_a_line_is_a_draw(string provider)
    {
        var server = await fixture.GetAsync(provider);
        var (first, second, id, gsn) = await StartedGameAsync(server);
        // 2 1 2 / 2 1 1 / 1 2 2 : no line.
        (WireClient Player, int Cell, int Mark)[] moves =
        [
            (first, 0, 2), (second, 1, 1), (first, 2, 2), (second, 4, 1), (first, 3, 2),
            (second, 5, 1), (first, 7, 2), (second, 6, 1), (first, 8, 2),
        ];
        var board = new int[9];
        JsonNode last = null!;
        for (var i = 0; i < moves.Length; i++)
        {
            board[moves[i].Cell] = moves[i].Mark;
            last = WireClient.Json(await moves[i].Player.GamePlayAsync(gsn, id, i + 1, board));
        }

        Assert.True((bool)last["ended"]!);
        Assert.False((bool)last["winner"]!);
        var other = WireClient.Json(await second.CommandAsync(Commands.GameLoad, $"{gsn},{id}"));
        Assert.False((bool)other["winner"]!);
        Assert.True((bool)other["turno"]!);
    }

    [SkippableTheory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task Games_load_without_state_leaves_the_state_out(string provider)
    {
        var server = await fixture.GetAsync(provider);
        var (first, _, id, gsn) = await StartedGameAsync(server);
        WireClient.Json(await first.GamePlayAsync(gsn, id, 1, [0, 0, 0, 0, 2, 0, 0, 0, 0]));

        var without = WireClient.Json(await first.CommandAsync(Commands.GamesLoad, $"{gsn},0"))["game_data"]!.AsArray().Single()!;
        var with = WireClient.Json(await first.CommandAsync(Commands.GamesLoad, $"{gsn},1"))["game_data"]!.AsArray().Single()!;

        Assert.Null(without["state"]);
        Assert.Equal(4, with["state"]!["tablero"]!.AsArray().Select(c => (int)c!).ToList().IndexOf(2));
    }

    [SkippableTheory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task Inserted_test_games_are_reported_from_each_players_view(string provider)
    {
        var server = await fixture.GetAsync(provider);
        var gsn = NewGsn();
        var p1 = await server.GuestAsync();
        var po = await server.GuestAsync();
        var pass = server.Backend.AdminPassPhrase;
        (string Ended, string Winner, string Turn, bool P1Turn, bool P1Winner, bool OTurn, bool OWinner)[] cases =
        [
            ("False", "0", p1.Id, true, false, false, false),
            ("False", "0", po.Id, false, false, true, false),
            ("True", p1.Id, po.Id, false, true, true, false),
            ("True", po.Id, p1.Id, true, false, false, true),
            ("True", "0", p1.Id, true, false, false, false),
        ];
        var ids = new List<long>();
        foreach (var c in cases)
        {
            var reply = await p1.CommandAsync(Commands.GameNewTest, $"{c.Ended},{c.Winner},.{po.Id}.{p1.Id}.,{po.Name}.{p1.Name},MegaTest,{c.Turn},{gsn}", pass);
            ids.Add(long.Parse(reply));
        }

        var seenByP1 = WireClient.Json(await p1.CommandAsync(Commands.GamesLoad, $"{gsn},0"))["game_data"]!.AsArray();
        var seenByO = WireClient.Json(await po.CommandAsync(Commands.GamesLoad, $"{gsn},0"))["game_data"]!.AsArray();
        for (var i = 0; i < cases.Length; i++)
        {
            var mine = seenByP1.Single(g => (long)g!["id"]! == ids[i])!;
            var theirs = seenByO.Single(g => (long)g!["id"]! == ids[i])!;
            Assert.Equal((cases[i].Ended == "True", cases[i].P1Turn, cases[i].P1Winner), ((bool)mine["ended"]!, (bool)mine["turno"]!, (bool)mine["winner"]!));
            Assert.Equal((cases[i].OTurn, cases[i].OWinner), ((bool)theirs["turno"]!, (bool)theirs["winner"]!));
            Assert.Equal($"{po.Name},{p1.Name}", (string)mine["playersNames"]!);
        }

        Assert.Equal("ERROR 403 AdminPassRefused",
            await p1.CommandAsync(Commands.GameNewTest, $"False,0,.{po.Id}.{p1.Id}.,{po.Name}.{p1.Name},MegaTest,{p1.Id},{gsn}", pass + "x"));
        Assert.StartsWith("ERROR 400 ",
            await p1.CommandAsync(Commands.GameNewTest, $"False,0,.{po.Id}.{p1.Id}.,{p1.Name}.{po.Name},MegaTest,{p1.Id},{gsn}", pass), StringComparison.Ordinal);
        Assert.Equal(cases.Length, WireClient.Json(await p1.CommandAsync(Commands.GamesLoad, $"{gsn},0"))["game_data"]!.AsArray().Count);
    }
}
