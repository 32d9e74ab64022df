using System.Numerics;

namespace CoinToss.Engine.UI;

/// <summary>A touch the UI captured: what it was pressed on and whether it has turned into a drag. Pooled by the UI system.</summary>
internal sealed class PointerPress
{
    public int FingerId { get; set; }

    /// <summary>Where the touch went down, in pixels.</summary>
    public Vector2 PressPosition { get; set; }

    /// <summary>The button, toggle or input field the press would click; null once a drag took the touch over.</summary>
    public Component? Handler { get; set; }

    /// <summary>The control (or, without one, the object) the press began on, as drag events report it.</summary>
    public GameObject? PressedObject { get; set; }

    public ScrollList? Scroll { get; set; }

    public bool Dragging { get; set; }

    public void Clear()
    {
        Handler = null;
        PressedObject = null;
        Scroll = null;
        Dragging = false;
    }
}
