using Raylib_cs;

namespace CoinToss.Engine.Window.Input;

/// <summary>
/// Keeps the window's own key combinations away from the game: while Alt is held, Enter switches fullscreen
/// (<see cref="Platform.WindowChrome"/>) and must not also press the selected button.
/// </summary>
internal sealed class WindowKeysFilter(IInputSource inner) : IInputSource
{
    // An Enter that began under Alt stays the window's until it is released, even if Alt is let go first.
    private bool _enterTaken;

    public void Poll(int frameNumber, InputFrame frame)
    {
        inner.Poll(frameNumber, frame);
        if (!frame.KeysHeld.Contains(Key.Enter))
        {
            _enterTaken = false;
            return;
        }

        _enterTaken |= Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (_enterTaken)
        {
            frame.KeysHeld.Remove(Key.Enter);
        }
    }
}
