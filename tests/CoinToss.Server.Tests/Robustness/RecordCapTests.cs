using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using CoinToss.Server.Tests.Support;
using CoinToss.Contract;

namespace CoinToss.Server.Tests.Robustness;

/// <summary>
/// Updates append unknown coins to the stored record; the stored record has a cap (256 coins, 64 KiB
/// by default) so that no player can grow it until every save of it stalls the writer.
/// </summary>
public sealed class RecordCapTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private static string State(IEnumerable<string> coinIds) => new JsonObject
    {
        ["language"] = "English",
        ["coinFlip_states"] = new JsonArray(coinIds.Select(id => (JsonNode?)new JsonObject
        {
            ["id"] = id, ["flipCount"] = 1, ["selectCount"] = 1, ["interestitialCount"] = 0, ["videoRewardCount"] = 0,
        }).ToArray()),
    }.ToJsonString();

    private static IEnumerable<string> Coins(string prefix, int count, int idLength = 8) =>
        Enumerable.Range(0, count).Select(i => (prefix + i).PadRight(idLength, 'x'));

    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var provider in new[] { Providers.Sqlite, Providers.Postgres })
        {
            data.Add(provider, "coins by updates");
            data.Add(provider, "coins in one reset");
            data.Add(provider, "bytes by updates");
        }

        return data;
    }

    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public async Task A_save_beyond_the_cap_is_refused_and_writes_nothing(string provider, string name)
    {
        var server = await fixture.GetAsync(provider);
        var client = await server.GuestAsync();
        // Saves that fit, then the one that would pass the cap.
        var (fitting, beyond) = name switch
        {
            "coins by updates" => (new[] { ("0", Coins("a", 200)), ("0", Coins("a", 200)), ("0", Coins("b", 56)) }, ("0", Coins("c", 1))),
            "coins in one reset" => (new[] { ("1", Coins("a", 256)) }, ("1", Coins("b", 257))),
            _ => (new[] { ("0", Coins("a", 15, 1500)), ("0", Coins("b", 15, 1500)) }, ("0", Coins("c", 15, 1500))),
        };
        foreach (var (flag, coins) in fitting)
        {
            Assert.Equal("ok", await client.CommandAsync(Commands.Save, flag, State(coins)));
        }

        var stored = await client.CommandAsync(Commands.Load, "");
        Assert.Equal("ERROR 413 RecordTooLarge", await client.CommandAsync(Commands.Save, beyond.Item1, State(beyond.Item2)));
        Assert.Equal(stored, await client.CommandAsync(Commands.Load, ""));
        // Counters of coins already stored still update.
        Assert.Equal("ok", await client.CommandAsync(Commands.Save, "0", State(fitting[0].Item2.Take(1))));
    }

    public static IEnumerable<object[]> ByteCapCases => Providers.OnEach([0, "ok"], [1, "ERROR 413 RecordTooLarge"]);

    /// <summary>The byte cap is the largest record stored: one of exactly that size fits, one byte more does not.</summary>
    [SkippableTheory]
    [MemberData(nameof(ByteCapCases))]
    public async Task A_record_of_exactly_the_byte_cap_is_stored_and_one_byte_more_is_refused(string provider, int bytesOver, string expected)
    {
        // The size counted is that of the record as the server writes it: measured on this class's server.
        var coins = Coins("edge", 3, 40).ToList();
        var measuring = await (await fixture.GetAsync(provider)).GuestAsync();
        Assert.Equal("ok", await measuring.CommandAsync(Commands.Save, "1", State(coins)));
        var stored = await measuring.CommandAsync(Commands.Load, "");
        var cap = Encoding.UTF8.GetByteCount(stored);
        await using var server = await TestServer.StartAsync(
            provider, new Dictionary<string, string?> { ["Protocol:MaxRecordBytes"] = cap.ToString(CultureInfo.InvariantCulture) });
        var client = await server.GuestAsync();
        coins[0] += new string('y', bytesOver);

        Assert.Equal(expected, await client.CommandAsync(Commands.Save, "1", State(coins)));
        Assert.Equal(bytesOver == 0 ? stored : "ERROR 404 NoPlayerState", await client.CommandAsync(Commands.Load, ""));
    }
}
