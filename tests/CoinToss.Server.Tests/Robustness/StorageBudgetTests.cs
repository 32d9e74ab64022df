/*
 * Starts a separate server for each test with a limit set low enough to reach in a few calls (or,
 * for the free-disk floor, too high to satisfy), then sends commands through WireClient and
 * compares the replies. Tests go up to a limit, assert the named refusal beyond it, and use loads
 * or further saves to show what was kept and what is still allowed. Budget builds the setting for
 * a single limit. Tests that tell clients apart by address also name the loopback proxy in the
 * settings and connect through ViaAsync. Because no server is shared, a spent allowance or an
 * advanced clock stays within its own test.
 */
using System.Globalization;
using CoinToss.Server.Tests.Support;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using CoinToss.Contract;

namespace CoinToss.Server.Tests.Robustness;

/// <summary>
/// What one client may make the database keep, and a reply hold: beyond each budget the command gets its
/// named refusal and writes nothing, while the same command within it, or from another address, goes on.
/// </summary>
public sealed class StorageBudgetTests
{
    /// <summary>
    /// Checks both sides of a 100-byte limit with states of 101, 102 or more, and exactly 100
    /// bytes, so an off-by-one or a count in characters fails here.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task A_level_state_beyond_its_budget_is_refused_and_stores_nothing(string provider)
    {
        await using var server = await TestServer.StartAsync(provider, Budget("MaxLevelStateBytes", "100"));
        var client = await server.GuestAsync();
        var level = server.NewLevelId();

        // The state's JSON is {"stringvar":"…","intvar":700,"floatvar":2.5}: 44 bytes beside the text.
        Assert.Equal("ERROR 413 LevelStateTooLarge", await client.LevelSaveAsync(level, 5, new string('x', 57)));
        // With the 44 characters around it this is only 73 characters long, but each é takes at
        // least two bytes, so the state reaches 102 or more. A limit counted in characters would
        // let it through.
        Assert.Equal("ERROR 413 LevelStateTooLarge", await client.LevelSaveAsync(level, 5, new string('é', 29)));
        // Must run before the save below: the empty object shows that neither refused save left a
        // row for this level.
        Assert.Equal("{}", await client.CommandAsync(Commands.LevelLoad, level.ToString(CultureInfo.InvariantCulture)));
        // 56 + 44 = 100 bytes, exactly the limit, which still fits.
        Assert.Contains("\"levelId\"", await client.LevelSaveAsync(level, 5, new string('x', 56)), StringComparison.Ordinal);
    }

    /// <summary>
    /// The limit counts distinct levels held by a player, not saves: with a budget of 3, a fourth
    /// level is refused while a second save of a held one passes.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task A_player_holds_at_most_its_budget_of_levels_and_may_still_improve_them(string provider)
    {
        await using var server = await TestServer.StartAsync(provider, Budget("MaxLevelsPerPlayer", "3"));
        var client = await server.GuestAsync();
        var levels = Enumerable.Range(0, 4).Select(_ => server.NewLevelId()).ToArray();
        foreach (var level in levels[..3])
        {
            Assert.Contains("\"levelId\"", await client.LevelSaveAsync(level, 5), StringComparison.Ordinal);
        }

        Assert.Equal("ERROR 409 TooManyLevels", await client.LevelSaveAsync(levels[3], 5));
        Assert.Contains("\"levelId\"", await client.LevelSaveAsync(levels[1], 9), StringComparison.Ordinal);
        var stored = WireClient.Json(await client.CommandAsync(Commands.LevelsLoad, ""))["level_data"]!.AsArray();
        // Compares ids in order, so the refused fourth level must be absent and the second save of
        // levels[1] must not have added a row.
        Assert.Equal(levels[..3], stored.Select(l => (int)l!["id"]!));
        // A new guest can save the very level just refused, so the limit belongs to the player and
        // not to the level.
        Assert.Contains("\"levelId\"", await (await server.GuestAsync()).LevelSaveAsync(levels[3], 5), StringComparison.Ordinal);
    }

    /// <summary>Each list reply is charged row by row as it is read; past the budget it is refused, never built.</summary>
    [SkippableTheory]
    [MemberData(nameof(ListReplies))]
    public async Task A_list_reply_beyond_its_budget_is_refused(string provider, string command)
    {
        await using var server = await TestServer.StartAsync(provider, Budget("MaxReplyBytes", "2000"));
        var client = await server.GuestAsync();
        var level = server.NewLevelId();
        var gsn = "Budget" + client.Id;
        // Arguments that make each command list the rows the loop below creates: the client's own
        // levels, the rivals on one level, or the games under gsn.
        var v = command switch
        {
            Commands.LevelsLoad => "",
            Commands.RivalsLoad => level.ToString(CultureInfo.InvariantCulture) + ",10",
            _ => gsn + ",1",
        };
        // The same command with the same arguments fits before any rows exist, so the later
        // refusal can only come from the rows added.
        var fits = await client.CommandAsync(command, v);
        Assert.DoesNotContain("ERROR", fits, StringComparison.Ordinal);

        // Five rows of 400 characters are already 2000 bytes of text, so the JSON around them
        // takes the reply past the budget.
        var state = new string('s', 400);
        for (var i = 0; i < 5; i++)
        {
            // LevelsLoad needs a new level each round to gain a row; for the other commands the
            // client stays on the one level that the rivals share.
            Assert.Contains("\"levelId\"", await client.LevelSaveAsync(command == Commands.LevelsLoad ? server.NewLevelId() : level, 5 + i, state), StringComparison.Ordinal);
            // A fresh guest each round, because five saves by one rival would not give five
            // different rivals on the level.
            var rival = await server.GuestAsync();
            Assert.Contains("\"levelId\"", await rival.LevelSaveAsync(level, 5 + i, state), StringComparison.Ordinal);
            var game = WireClient.Json(await client.CommandAsync(Commands.GameNew, gsn + ",g,2"));
            Assert.Contains("\"id\"", (await rival.CommandAsync(Commands.GameNew, gsn + ",g,2")), StringComparison.Ordinal);
            var board = new int[9];
            board[0] = 2;
            // Plays into the game the client's own GameNew returned, so the long state is stored
            // with that round's game.
            await client.CommandAsync(Commands.GamePlay, gsn + "," + (long)game["id"]! + ",1", WireClient.GameStateJson(board, state));
        }

        Assert.Equal("ERROR 413 ReplyTooLarge", await client.CommandAsync(command, v));
    }

    /// <summary>
    /// Pairs each of the two providers with the three list commands, six cases in all.
    /// </summary>
    public static TheoryData<string, string> ListReplies()
    {
        var cases = new TheoryData<string, string>();
        foreach (var provider in new[] { Providers.Sqlite, Providers.Postgres })
        {
            foreach (var command in new[] { Commands.LevelsLoad, Commands.RivalsLoad, Commands.GamesLoad })
            {
                cases.Add(provider, command);
            }
        }

        return cases;
    }

    /// <summary>
    /// The allowance is counted per address over time and shared between commands, so the test
    /// spends it with level saves and then tries a different command.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task An_address_stores_at_most_its_hourly_budget_and_other_addresses_go_on(string provider)
    {
        await using var server = await TestServer.StartAsync(provider, new Dictionary<string, string?>
        {
            ["Budgets:StoredBytesPerAddressPerHour"] = "3000",
            ["Server:KnownProxies"] = "127.0.0.1",
        });
        var flooder = await ViaAsync(server, "203.0.113.30");
        var state = new string('s', 600);
        var replies = new List<string>();
        for (var i = 0; i < 6; i++)
        {
            replies.Add(await flooder.LevelSaveAsync(server.NewLevelId(), 5, state));
        }

        // Each save costs 128 + about 650 bytes: three fit in 3000, the fourth does not.
        Assert.All(replies[..3], r => Assert.Contains("\"levelId\"", r, StringComparison.Ordinal));
        Assert.All(replies[3..], r => Assert.Equal("ERROR 429 StorageBudgetSpent", r));
        // Loading still works once the allowance is spent, and finds only the three accepted
        // saves.
        Assert.Equal(3, WireClient.Json(await flooder.CommandAsync(Commands.LevelsLoad, ""))["level_data"]!.AsArray().Count);
        // A player-state save of about 615 bytes is refused too, although only level saves spent
        // the allowance.
        Assert.Equal("ERROR 429 StorageBudgetSpent", await flooder.CommandAsync(Commands.Save, "0", "{\"language\":\"" + state + "\"}"));

        var neighbour = await ViaAsync(server, "198.51.100.30");
        Assert.Contains("\"levelId\"", await neighbour.LevelSaveAsync(server.NewLevelId(), 5, state), StringComparison.Ordinal);

        // The allowance refills over the hour.
        server.Time.Advance(TimeSpan.FromMinutes(20));
        Assert.Contains("\"levelId\"", await flooder.LevelSaveAsync(server.NewLevelId(), 5, state), StringComparison.Ordinal);
        // Twenty minutes give back only part of the allowance: one save fits and the next does
        // not. A full reset would have let three through.
        Assert.Equal("ERROR 429 StorageBudgetSpent", await flooder.LevelSaveAsync(server.NewLevelId(), 5, state));
    }

    /// <summary>A flood of refusals over a budget writes one warning a minute per address and reason, not one a request.</summary>
    [Fact]
    public async Task A_refusal_over_a_budget_is_logged_once_a_minute_per_address()
    {
        // Registered as a logger provider below, so the server's own warnings can be counted as
        // text.
        var log = new LogCapture();
        await using var server = await TestServer.StartAsync(
            Providers.Sqlite,
            new Dictionary<string, string?> { ["Budgets:MaxLevelStateBytes"] = "100", ["Server:KnownProxies"] = "127.0.0.1" },
            services => services.AddSingleton<ILoggerProvider>(log));
        var flooder = await ViaAsync(server, "203.0.113.40");
        var other = await ViaAsync(server, "198.51.100.40");
        var big = new string('x', 200);
        // Twenty refusals with the clock not advanced, which should leave a single warning.
        for (var i = 0; i < 20; i++)
        {
            Assert.Equal("ERROR 413 LevelStateTooLarge", await flooder.LevelSaveAsync(server.NewLevelId(), 5, big));
        }

        Assert.Equal("ERROR 413 LevelStateTooLarge", await other.LevelSaveAsync(server.NewLevelId(), 5, big));
        // Moves the server's clock by the whole interval, so the flooder's next refusal is logged
        // again.
        server.Time.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal("ERROR 413 LevelStateTooLarge", await flooder.LevelSaveAsync(server.NewLevelId(), 5, big));

        var warnings = log.Text.Split('\n').Where(l => l.Contains("refused over a budget: LevelStateTooLarge", StringComparison.Ordinal)).ToList();
        // One warning for the first twenty refusals and one after the minute. The other address
        // has its own single warning, so the flooder's did not silence it.
        Assert.Equal(2, warnings.Count(l => l.Contains("203.0.113.40", StringComparison.Ordinal)));
        Assert.Single(warnings, l => l.Contains("198.51.100.40", StringComparison.Ordinal));
    }

    /// <summary>Below the free-disk floor (here: more than any disk has) a write is refused by name, not failed in SQLite; PostgreSQL's disk is not ours to watch.</summary>
    [SkippableTheory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task Below_the_free_disk_floor_a_write_is_refused_by_name(string provider)
    {
        await using var server = await TestServer.StartAsync(provider, Budget("MinFreeDiskBytes", long.MaxValue.ToString(CultureInfo.InvariantCulture)));
        var refused = provider == Providers.Sqlite ? "ERROR 507 DiskFull" : null;
        var client = server.Client();
        // Connecting as a new player is itself a write, so on SQLite the refusal already shows
        // here, before any session exists to save a level with.
        var connect = await client.ConnectAsync();
        if (refused is not null)
        {
            Assert.Equal(refused, connect);
            return;
        }

        Assert.StartsWith("ok|", connect, StringComparison.Ordinal);
        Assert.Contains("\"levelId\"", await client.LevelSaveAsync(server.NewLevelId(), 5), StringComparison.Ordinal);
    }

    /// <summary>
    /// Adds the "Budgets:" prefix, so "MaxReplyBytes" becomes "Budgets:MaxReplyBytes"; a test
    /// needing a second setting writes its own dictionary.
    /// </summary>
    private static Dictionary<string, string?> Budget(string key, string value) => new() { ["Budgets:" + key] = value };

    private static async Task<WireClient> ViaAsync(TestServer server, string address)
    {
        var http = new HttpClient();
        http.DefaultRequestHeaders.TryAddWithoutValidation("X-Forwarded-For", address);
        var client = new WireClient(http, server.Backend.BaseUrl, server.Backend.ServerPublicKeys);
        Assert.StartsWith("ok|", await client.ConnectAsync(), StringComparison.Ordinal);
        return client;
    }
}
