using Zelqo;

namespace CoinToss.Game.Tests.Backend;

public sealed class KeyValueTextTests
{
    [Fact]
    public void Entries_round_trip_in_insertion_order()
    {
        var dict = new Dictionary<string, string> { ["a"] = "1", ["b"] = "2" };

        var text = HTTPServer.DictToString(dict);

        Assert.Equal("a\u25921\u2593b\u25922", text);
        Assert.Equal(dict, HTTPServer.StringToDict(text));
        Assert.Equal("", HTTPServer.DictToString([]));
    }

    /// <summary>
    /// A key with an empty value is kept, a piece with no separator or with two is dropped, and a
    /// repeated key takes the last value.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("a\u2592", "a=")]
    [InlineData("a\u2592x\u2592y\u2593b\u25922", "b=2")]
    [InlineData("loose\u2593b\u25922", "b=2")]
    [InlineData("a\u25921\u2593a\u25922", "a=2")]
    public void Unreadable_pieces_are_skipped(string text, string expected)
    {
        var read = HTTPServer.StringToDict(text);

        Assert.Equal(expected, string.Join(";", read.Select(e => e.Key + "=" + e.Value)));
    }
}
