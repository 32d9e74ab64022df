namespace CoinToss.Server.Rules;

/// <summary>The face a revealed toss landed, as stored (world_coin.face) and as sent ("heads", "tails", "edge").</summary>
internal enum TossFace
{
    Heads = 0,
    Tails = 1,
    Edge = 2,
}

internal static class TossFaces
{
    public static readonly TossFace[] All = [TossFace.Heads, TossFace.Tails, TossFace.Edge];

    public static bool TryParse(ReadOnlySpan<char> text, out TossFace face)
    {
        switch (text)
        {
            case "heads":
                face = TossFace.Heads;
                return true;
            case "tails":
                face = TossFace.Tails;
                return true;
            case "edge":
                face = TossFace.Edge;
                return true;
            default:
                face = TossFace.Heads;
                return false;
        }
    }
}

/// <summary>What the world's revealed tosses came to.</summary>
internal sealed record WorldCoin(long Heads, long Tails, long Edges)
{
    public long Total => Heads + Tails + Edges;

    /// <summary>"total|heads|tails|edges", the reply of WorldCoin and the tail of TossReveal's.</summary>
    public string Reply() => string.Join('|', Total, Heads, Tails, Edges);
}
