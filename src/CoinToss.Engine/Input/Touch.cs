using System.Numerics;

namespace CoinToss.Engine;

public enum TouchPhase
{
    /// <summary>The finger went down this frame.</summary>
    Began,
    Moved,
    Stationary,
    /// <summary>The finger was lifted this frame.</summary>
    Ended,
    /// <summary>The system took the touch away (window lost focus, say).</summary>
    Canceled,
}

/// <summary>One finger (or the left mouse button) as seen in this frame. Positions are in pixels, origin top-left, y down.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

public enum Key
{
    Escape,
    /// <summary>The menu key of devices that have one; on a desktop it is F1.</summary>
    Menu,
    Enter,
    Backspace,
    Delete,
    Tab,
    Left,
    Right,
    Up,
    Down,
    Home,
    End,
    Space,
}
