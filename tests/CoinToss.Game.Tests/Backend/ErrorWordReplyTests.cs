using Zelqo;

namespace CoinToss.Game.Tests.Backend;

/// <summary>
/// Servers wrote every capital E of a player's text as \u0045; they now escape only the E of the word
/// the client takes for an error, and write the hex of escapes in lower case. The client reads both alike.
/// </summary>
public sealed class ErrorWordReplyTests
{
    [Theory]
    [InlineData(@"\u0045RROR 599 \u0045nd", @"\u0045RROR 599 End")]
    [InlineData(@"\u0045v\u0045", "EvE")]
    [InlineData(@"\u000E", @"\u000e")]
    [InlineData(@"\u00E9t\u00E9 \uD83D\uDE00", @"été 😀")]
    public void Old_and_new_level_replies_read_to_the_same_records(string oldText, string newText)
    {
        var old = Levels_data.FromJSON(LevelsReply(oldText));
        var current = Levels_data.FromJSON(LevelsReply(newText));

        Assert.NotNull(old);
        Assert.NotNull(current);
        Assert.Equal(old.level_data![0].state!.stringvar, current.level_data![0].state!.stringvar);
        Assert.DoesNotContain("ERROR", LevelsReply(newText), StringComparison.Ordinal);
    }

    private static string LevelsReply(string stateText) =>
        "{\"level_data\":[{\"id\":4,\"playerName\":\"Guest7\",\"points\":12,\"date\":\"2026-12-23T05:26:42.591Z\"," +
        "\"state\":{\"stringvar\":\"" + stateText + "\",\"intvar\":1,\"floatvar\":2.5}}]}";
}
