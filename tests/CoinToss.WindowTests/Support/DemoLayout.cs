namespace CoinToss.WindowTests.Support;

/// <summary>
/// Where the demo scene puts things in an 800×600 window, in window pixels. The region checks rest on these:
/// the coin lies at rest in the middle of the view, and each corner shows table or background, not the coin.
/// </summary>
public static class DemoLayout
{
    public const int WindowWidth = 800;
    public const int WindowHeight = 600;

    public const int CoinX = 400;
    public const int CoinY = 300;

    /// <summary>Half the side of the square sampled on the coin; well inside its face at rest.</summary>
    public const int CoinHalfSize = 20;

    public static PixelRegion Coin => PixelRegion.Around(CoinX, CoinY, CoinHalfSize);

    /// <summary>Squares in the four corners, inset from the edges.</summary>
    public static IEnumerable<PixelRegion> Corners(int size = 40, int inset = 20) =>
    [
        new(inset, inset, size, size),
        new(WindowWidth - inset - size, inset, size, size),
        new(inset, WindowHeight - inset - size, size, size),
        new(WindowWidth - inset - size, WindowHeight - inset - size, size, size),
    ];
}
