namespace CoinToss.Engine.Core;

/// <summary>Size of the drawing surface in pixels; the host updates it when the window is resized.</summary>
public sealed class Screen
{
    public int Width { get; set; } = 800;
    public int Height { get; set; } = 600;
}
