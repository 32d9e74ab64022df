using Raylib_cs;

namespace CoinToss.Engine.Window.Input;

/// <summary>
/// Reads the window's mouse and keyboard. The left mouse button is finger 0. Raylib gathers events when a
/// frame is presented, so a poll sees everything that happened up to the end of the previous frame.
/// </summary>
internal sealed class RaylibInput : IInputSource
{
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
        if (Raylib.IsMouseButtonDown(MouseButton.Left))
        {
            frame.Contacts.Add(new Contact(0, pointer));
        }

        frame.KeysHeld.Clear();
        foreach (var (key, raylibKey) in KeyMap)
        {
            if (Raylib.IsKeyDown(raylibKey))
            {
                frame.KeysHeld.Add(key);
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
}
