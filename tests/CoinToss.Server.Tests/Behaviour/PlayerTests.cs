/*
 * Tests how a player's saved record is stored and read back through the Save and Load commands, on
 * each database provider. The server is shared through the fixture, so every test takes a new
 * guest and thereby starts without a record. The first variable of Save selects the mode: 0 merges
 * into the stored record and 1 replaces it.
 */
using System.Text.Json.Nodes;
using CoinToss.Server.Tests.Support;
using CoinToss.Contract;

namespace CoinToss.Server.Tests.Behaviour;

public sealed class PlayerTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Only the language and the flip counts vary. The device fields and other counters are fixed,
    /// so a test can tell a kept value from a lost one.
    /// </summary>
    private static string State(string language, params (string Id, int Flips)[] coins) => new JsonObject
    {
        ["language"] = language,
        ["unityVersion"] = "6000.0.1",
        ["deviceModel"] = "Pixel",
        ["deviceName"] = "phone",
        ["deviceType"] = "Handheld",
        ["coinFlip_states"] = new JsonArray(coins.Select(c => (JsonNode?)new JsonObject
        {
            ["id"] = c.Id, ["flipCount"] = c.Flips, ["selectCount"] = 1, ["interestitialCount"] = 0, ["videoRewardCount"] = 0,
        }).ToArray()),
    }.ToJsonString();

    /// <summary>
    /// ToDictionary throws on a repeated id, so a merge that added a second "gold" entry instead of
    /// updating the first would fail here.
    /// </summary>
    private static Dictionary<string, int> Flips(JsonNode state) =>
        state["coinFlip_states"]!.AsArray().ToDictionary(c => (string)c!["id"]!, c => (int)c!["flipCount"]!);

    [SkippableTheory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task Update_merges_coin_counters_and_reset_replaces_the_record(string provider)
    {
        var server = await fixture.GetAsync(provider);
        var client = await server.GuestAsync();
        // A new guest has no record yet, and Load reports that as 404 instead of returning an
        // empty one.
        Assert.StartsWith("ERROR 404 ", await client.CommandAsync(Commands.Load, ""), StringComparison.Ordinal);

        Assert.Equal("ok", await client.CommandAsync(Commands.Save, "1", State("Spanish", ("gold", 3), ("silver", 1))));
        // The merge goes coin by coin: gold takes the sent 7, not 3 + 7, and silver, which was not
        // sent, keeps its 1.
        Assert.Equal("ok", await client.CommandAsync(Commands.Save, "0", State("ES", ("gold", 7))));
        var updated = WireClient.Json(await client.CommandAsync(Commands.Load, ""));
        Assert.Equal("ES", (string)updated["language"]!);
        Assert.Equal(new Dictionary<string, int> { ["gold"] = 7, ["silver"] = 1 }, Flips(updated));

        // Mode 1 drops what was stored, so gold and silver must be gone and bronze alone remains.
        Assert.Equal("ok", await client.CommandAsync(Commands.Save, "1", State("English", ("bronze", 2))));
        var reset = WireClient.Json(await client.CommandAsync(Commands.Load, ""));
        Assert.Equal("English", (string)reset["language"]!);
        Assert.Equal(new Dictionary<string, int> { ["bronze"] = 2 }, Flips(reset));
    }

    [SkippableTheory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task Update_of_a_record_without_coins_keeps_the_stored_counters(string provider)
    {
        var server = await fixture.GetAsync(provider);
        var client = await server.GuestAsync();
        Assert.Equal("ok", await client.CommandAsync(Commands.Save, "0", State("English", ("gold", 4))));

        // Null coins mean no change to the counters, not an empty list. Fields left out, such as
        // deviceModel, also keep their stored value.
        Assert.Equal("ok", await client.CommandAsync(Commands.Save, "0", """{"language":"Catalan","coinFlip_states":null}"""));

        var loaded = WireClient.Json(await client.CommandAsync(Commands.Load, ""));
        Assert.Equal("Catalan", (string)loaded["language"]!);
        Assert.Equal("Pixel", (string)loaded["deviceModel"]!);
        Assert.Equal(new Dictionary<string, int> { ["gold"] = 4 }, Flips(loaded));
    }

    [SkippableTheory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task A_players_text_never_reads_as_an_error_reply(string provider)
    {
        var server = await fixture.GetAsync(provider);
        var client = await server.GuestAsync();
        Assert.Equal("ok", await client.CommandAsync(Commands.Save, "1", """{"language":"ERROR 599 LostConnection","deviceName":"Éva"}"""));

        var reply = await client.CommandAsync(Commands.Load, "");

        // Replies that report a failure start with ERROR, so the raw text must not contain that
        // word even inside a value. The parsed value below must still equal what was saved, so the
        // word has to travel in escaped form. The accented name checks that other text survives
        // the same path.
        Assert.DoesNotContain("ERROR", reply, StringComparison.Ordinal);
        var loaded = JsonNode.Parse(reply)!;
        Assert.Equal("ERROR 599 LostConnection", (string)loaded["language"]!);
        Assert.Equal("Éva", (string)loaded["deviceName"]!);
    }
}
