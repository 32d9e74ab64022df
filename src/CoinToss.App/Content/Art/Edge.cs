namespace CoinToss.App.Content.Art;

/// <summary>
/// The rim band of a coin: <see cref="Reeds"/> ridges around it (0 for a smooth edge); with
/// <see cref="SmoothSegments"/> the reeding is broken by that many plain stretches; <see cref="Groove"/> cuts a
/// line round the middle.
/// </summary>
internal sealed record Edge(Metal Metal, int Reeds, int Seed)
{
    public int SmoothSegments { get; init; }
    public bool Groove { get; init; }
}
