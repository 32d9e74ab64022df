using CoinToss.Engine.Window.Platform;
using Raylib_cs;

namespace CoinToss.Engine.Window.Input;

/// <summary>
/// Reads the window's mouse and keyboard. The left mouse button is finger 0. Raylib gathers events when a
/// frame is presented, so a poll sees everything that happened up to the end of the previous frame. A press and
/// release that both fall between two polls leave no trace in raylib's button state; the X server's raw button
/// events still show them, and each such click is passed on as a tap. The key queue holds keys pressed and already
/// let go, which become taps too.
/// </summary>
internal sealed class RaylibInput : IInputSource, IDisposable
{
    // Never lets a long run of raw events that raylib also saw swallow later taps.
    private const int LowestBalance = -2;

    // Opened at the second poll, once the first frame is on screen: a connection of its own and the XInput set-up
    // are round trips to the X server that the first frame need not wait for.
    private X11ButtonTaps? _rawClicks;
    private int _polls;
    private bool _buttonWasDown;

    // Raw clicks minus the presses raylib reported: above zero, clicks came and went between two polls.
    private int _unseenClicks;

    // Presses of the window's own keys (F11, Alt+Enter) read from the key queue since the chrome last asked.
    private int _fullscreenPresses;
    private bool _altPendingFromLastPoll;

    private static readonly (Key Key, KeyboardKey Raylib)[] KeyMap =
    [
        (Key.Escape, KeyboardKey.Escape),
        (Key.Menu, KeyboardKey.F1),
        (Key.Enter, KeyboardKey.Enter),
        (Key.Enter, KeyboardKey.KpEnter),
        (Key.Backspace, KeyboardKey.Backspace),
        (Key.Delete, KeyboardKey.Delete),
        (Key.Tab, KeyboardKey.Tab),
        (Key.Left, KeyboardKey.Left),
        (Key.Right, KeyboardKey.Right),
        (Key.Up, KeyboardKey.Up),
        (Key.Down, KeyboardKey.Down),
        (Key.Home, KeyboardKey.Home),
        (Key.End, KeyboardKey.End),
        (Key.Space, KeyboardKey.Space),
    ];

    public void Poll(int frameNumber, InputFrame frame)
    {
        var pointer = Raylib.GetMousePosition();
        frame.PointerPosition = pointer;
        var buttonDown = (bool)Raylib.IsMouseButtonDown(MouseButton.Left);
        if (_polls < 2 && ++_polls == 2)
        {
            _rawClicks = X11ButtonTaps.TryOpen();
        }

        _unseenClicks += _rawClicks?.TakeTaps() ?? 0;
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            _unseenClicks = Math.Max(LowestBalance, _unseenClicks - 1);
        }

        if (buttonDown)
        {
            frame.Contacts.Add(new Contact(0, pointer));
        }
        else if (!_buttonWasDown && _unseenClicks > 0)
        {
            _unseenClicks--;
            // Raw clicks come from the device wherever they land: only one on this window, while it has the focus, counts.
            if (Raylib.IsWindowFocused() && pointer.X >= 0 && pointer.Y >= 0 && pointer.X < Raylib.GetScreenWidth() && pointer.Y < Raylib.GetScreenHeight())
            {
                frame.Taps.Add(new Contact(0, pointer));
            }
        }

        _buttonWasDown = buttonDown;

        frame.KeysHeld.Clear();
        foreach (var (key, raylibKey) in KeyMap)
        {
            if (Raylib.IsKeyDown(raylibKey))
            {
                frame.KeysHeld.Add(key);
            }
        }

        // Drained every frame: the queue holds every key pressed since the last poll, including those let go already
        // (raylib's pressed state misses those), once per press. A modifier comes through it as a key of its own.
        // Alt+Enter can be split across two polls (Alt in one, Enter and both releases in the next): an Alt that was
        // down, or pressed and not yet followed by another key, at the end of the previous poll still combines with Enter.
        var altDown = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        var altPressed = altDown || _altPendingFromLastPoll;
        var altPressedHere = false;
        for (var pressed = (KeyboardKey)Raylib.GetKeyPressed(); pressed != KeyboardKey.Null; pressed = (KeyboardKey)Raylib.GetKeyPressed())
        {
            if (pressed is KeyboardKey.LeftAlt or KeyboardKey.RightAlt)
            {
                altPressed = altPressedHere = true;
                continue;
            }

            if (pressed == KeyboardKey.F11 || (altPressed && pressed is KeyboardKey.Enter or KeyboardKey.KpEnter))
            {
                _fullscreenPresses++;
            }
            else if (!Raylib.IsKeyDown(pressed) && TryMap(pressed, out var key))
            {
                frame.KeysTapped.Add(key);
            }

            // A released Alt combines with the one key after it at most.
            altPressed = altDown;
            altPressedHere = false;
        }

        // Carried one poll only: an Alt held now, or pressed with nothing after it, combines with an Enter that comes
        // in the next poll together with Alt's release; an Alt tapped alone does not make a later Enter Alt+Enter.
        _altPendingFromLastPoll = altDown || altPressedHere;

        // The queue holds Unicode code points; control keys never appear in it.
        for (var codePoint = Raylib.GetCharPressed(); codePoint != 0; codePoint = Raylib.GetCharPressed())
        {
            if (codePoint <= 0xFFFF)
            {
                frame.TypedText.Append((char)codePoint);
            }
            else
            {
                frame.TypedText.Append(char.ConvertFromUtf32(codePoint));
            }
        }

        frame.Scroll += Raylib.GetMouseWheelMove();
    }

    /// <summary>How often fullscreen was asked for (F11 or Alt+Enter) since the last call; held or tapped, each press once.</summary>
    public int TakeFullscreenPresses()
    {
        var presses = _fullscreenPresses;
        _fullscreenPresses = 0;
        return presses;
    }

    public void Dispose() => _rawClicks?.Dispose();

    private static bool TryMap(KeyboardKey raylibKey, out Key key)
    {
        foreach (var (mapped, candidate) in KeyMap)
        {
            if (candidate == raylibKey)
            {
                key = mapped;
                return true;
            }
        }

        key = default;
        return false;
    }
}
