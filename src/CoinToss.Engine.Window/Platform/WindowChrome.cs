using CoinToss.Engine.Core;
using Raylib_cs;
using EngineTexture = CoinToss.Engine.Rendering.Texture;

namespace CoinToss.Engine.Window.Platform;

/// <summary>
/// What the window itself does between frames, apart from the game: F11 and Alt+Enter switch between the window
/// and fullscreen (borderless over the whole monitor, so no video mode changes and other windows keep theirs),
/// and the game's <see cref="Screen.Icon"/> becomes the window's icon.
/// </summary>
internal sealed unsafe class WindowChrome
{
    private EngineTexture? _icon;
    private int _iconVersion = -1;

    /// <param name="fullscreenPresses">F11 and Alt+Enter presses the input read from the key queue since the last frame.</param>
    public void BeforeFrame(Screen screen, int fullscreenPresses)
    {
        // An even number of presses within one frame leaves the window as it was.
        if (fullscreenPresses % 2 == 1)
        {
            Raylib.ToggleBorderlessWindowed();
        }

        UpdateIcon(screen.Icon);
    }

    private void UpdateIcon(EngineTexture? icon)
    {
        // A picture still being painted is asked for again next frame.
        if (icon is null || icon.IsPending || (ReferenceEquals(icon, _icon) && icon.Version == _iconVersion))
        {
            return;
        }

        _icon = icon;
        _iconVersion = icon.Version;
        if (icon.Pixels is not { } pixels)
        {
            return;
        }

        // The window system copies the pixels, so a pinned array is enough.
        fixed (byte* data = pixels)
        {
            Raylib.SetWindowIcon(new Image
            {
                Data = data,
                Width = icon.Width,
                Height = icon.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            });
        }
    }
}
