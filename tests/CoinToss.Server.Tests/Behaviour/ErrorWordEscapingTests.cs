using System.Text.Json;
using System.Text.Json.Nodes;
using CoinToss.Server.Tests.Support;
using CoinToss.Server.Wire;
using CoinToss.Contract;

namespace CoinToss.Server.Tests.Behaviour;

/// <summary>
/// No reply to a successful command spells the word the client takes for an error, whatever text a
/// player stored, and a stored text costs about its own size on the wire.
/// </summary>
public sealed class ErrorWordEscapingTests
{
    private static readonly JsonSerializerOptions AsItIs = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    [Theory]
    [InlineData("ERROR 599 LostConnection")]
    [InlineData("xERRORERRORy")]
    [InlineData("EEEERRORRR")]
    [InlineData("\\ERROR")]
    [InlineData("\u000ERROR")]
    [InlineData("\u001ERROR \u200ERROR")]
    [InlineData("\"ERROR\"\n\tERROR")]
    [InlineData("Éva ÉRROR 😀ERROR <&> E")]
    public void A_text_with_the_word_reads_back_the_same_and_never_spells_it(string text)
    {
        var json = ErrorWordEscaping.Apply(JsonSerializer.Serialize(new JsonObject { ["language"] = text }));

        Assert.DoesNotContain("ERROR", json, StringComparison.Ordinal);
        Assert.Equal(text, (string)JsonNode.Parse(json)!["language"]!);
    }

    [Theory]
    [InlineData("EEEEEEEEEE")]
    [InlineData("Every Eager Elephant")]
    [InlineData("<tag> & 'quote' +")]
    [InlineData("éàü")]
    public void A_text_without_the_word_goes_out_as_it_is(string text)
    {
        var record = new PlayerStateRecord { Language = text };

        Assert.Contains(JsonSerializer.Serialize(text, AsItIs), WireJson.Write(record, WireJson.Types.PlayerStateRecord), StringComparison.Ordinal);
    }

    /// <summary>A level state of capital E's costs its own size in the reply, not six times it.</summary>
    [SkippableTheory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task A_stored_text_costs_about_its_own_size_in_the_reply(string provider)
    {
        await using var server = await TestServer.StartAsync(provider);
        var client = await server.GuestAsync();
        var level = server.NewLevelId();
        var text = string.Concat(Enumerable.Repeat("EEERROR", 100));
        Assert.Contains("\"levelId\"", await client.LevelSaveAsync(level, 5, text), StringComparison.Ordinal);

        var reply = await client.CommandAsync(Commands.LevelLoad, level.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.DoesNotContain("ERROR", reply, StringComparison.Ordinal);
        Assert.Equal(text, (string)WireClient.Json(reply)["state"]!["stringvar"]!);
        // 700 characters, 100 of them written as six: 1,200 and the record's 120 or so.
        Assert.InRange(reply.Length, text.Length, text.Length + 500 + 200);
    }
}
