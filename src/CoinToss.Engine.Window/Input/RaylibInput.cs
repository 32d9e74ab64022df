using Raylib_cs;

namespace CoinToss.Engine.Window.Input;

/// <summary>
/// Reads the window's mouse and keyboard. The left mouse button is finger 0. Raylib gathers events when a
/// frame is presented, so a poll sees everything that happened up to the end of the previous frame. A press and
/// release that both fall between two polls leave the button up: raylib then reports only "released", which
/// is passed on as a tap, and the key queue likewise holds keys pressed and already let go.
/// </summary>
internal sealed class RaylibInput : IInputSource
{
    private bool _buttonWasDown;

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
        if (buttonDown)
        {
            frame.Contacts.Add(new Contact(0, pointer));
        }
        else if (!_buttonWasDown && Raylib.IsMouseButtonReleased(MouseButton.Left))
        {
            frame.Taps.Add(new Contact(0, pointer));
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

        // Drained every frame: the queue holds every key pressed since the last poll, including those let go already.
        for (var pressed = (KeyboardKey)Raylib.GetKeyPressed(); pressed != KeyboardKey.Null; pressed = (KeyboardKey)Raylib.GetKeyPressed())
        {
            if (!Raylib.IsKeyDown(pressed) && TryMap(pressed, out var key))
            {
                frame.KeysTapped.Add(key);
            }
        }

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
