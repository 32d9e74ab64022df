using CoinToss.Engine.Rendering;

namespace CoinToss.Engine.Core;

/// <summary>Size of the drawing surface in pixels; the host updates it when the window is resized.</summary>
public sealed class Screen
{
    public int Width { get; set; } = 800;
    public int Height { get; set; } = 600;

    /// <summary>The picture the window shows in its title bar and task switcher (RGBA pixels); null keeps the host's own.</summary>
    /// <remarks>The host sets it again when another texture is given or this one's version changes.</remarks>
    public Texture? Icon { get; set; }
}
