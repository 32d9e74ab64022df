using System.Numerics;
using System.Text;

namespace CoinToss.Engine;

/// <summary>A contact the host reports this frame: a finger, or the left mouse button as finger 0.</summary>
public readonly record struct Contact(int FingerId, Vector2 Position);

/// <summary>The raw input state a host fills in at the start of each frame; the runtime turns it into touches and key edges.</summary>
public sealed class InputFrame
{
    public Vector2 PointerPosition { get; set; }

    /// <summary>Contacts held down right now. A contact that disappears ends its touch.</summary>
    public List<Contact> Contacts { get; } = [];

    public HashSet<Key> KeysHeld { get; } = [];

    /// <summary>
    /// Contacts that went down and up again since the last frame (a quick click or a touchpad tap), so they are
    /// not held now. Each becomes a whole touch: it begins this frame and ends the next.
    /// </summary>
    public List<Contact> Taps { get; } = [];

    /// <summary>Keys pressed and released since the last frame: down this frame, up the next.</summary>
    public List<Key> KeysTapped { get; } = [];

    /// <summary>Characters typed since the last frame, for text fields.</summary>
    public StringBuilder TypedText { get; } = new();

    /// <summary>Wheel movement since the last frame in notches; positive = rolled away from the player, which scrolls lists back toward their first row.</summary>
    public float Scroll { get; set; }

    internal void ClearTransient()
    {
        TypedText.Clear();
        Scroll = 0f;
        Taps.Clear();
        KeysTapped.Clear();
    }
}

/// <summary>Where a host's input comes from: a window, or a scripted list for tests.</summary>
public interface IInputSource
{
    /// <summary>Fills <paramref name="frame"/> with the state as of frame <paramref name="frameNumber"/>.</summary>
    void Poll(int frameNumber, InputFrame frame);
}
