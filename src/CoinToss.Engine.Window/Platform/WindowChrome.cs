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

    public void BeforeFrame(Screen screen)
    {
        if (FullscreenKeyPressed())
        {
            Raylib.ToggleBorderlessWindowed();
        }

        UpdateIcon(screen.Icon);
    }

    public static bool FullscreenKeyPressed()
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F11))
        {
            return true;
        }

        var alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        return alt && (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter));
    }

    private void UpdateIcon(EngineTexture? icon)
    {
        if (icon is null || (ReferenceEquals(icon, _icon) && icon.Version == _iconVersion))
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
