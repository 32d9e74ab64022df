using CoinToss.Engine.Diagnostics;

namespace CoinToss.Engine.Window;

/// <summary>How the desktop window opens.</summary>
public sealed class WindowOptions
{
    public string Title { get; init; } = "CoinToss";
    public int Width { get; init; } = 800;
    public int Height { get; init; } = 600;
    public bool Resizable { get; init; } = true;

    /// <summary>Frames per second the loop waits for. Always capped: the software GL of headless machines eats every core otherwise.</summary>
    public int TargetFps { get; init; } = 60;

    /// <summary>4× multisampling of the 3D view, from the second frame on (the first is drawn while it is set up).</summary>
    public bool Multisampling { get; init; } = true;

    /// <summary>Called once, right after the first frame has been presented (launch-time figures read it).</summary>
    public Action? FirstFrameDrawn { get; init; }

    /// <summary>Asked between frames; true brings the window to the front (restored if minimised, focused where the desktop allows).</summary>
    public Func<bool>? RaiseRequested { get; init; }

    /// <summary>Smallest size the player can shrink the window to, in pixels; below it the interface would be too small to read.</summary>
    public int MinimumWidth { get; init; }

    public int MinimumHeight { get; init; }

    /// <summary>Where the host reports missing fonts, textures and sounds; nothing is reported when null.</summary>
    public ILog? Log { get; init; }
}
