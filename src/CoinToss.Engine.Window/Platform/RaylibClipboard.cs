using CoinToss.Engine.Platform;
using Raylib_cs;

namespace CoinToss.Engine.Window.Platform;

/// <summary>The window's system clipboard (X11 selection, Windows and macOS clipboards through the window library).</summary>
internal sealed class RaylibClipboard : IClipboard
{
    public void SetText(string text) => Raylib.SetClipboardText(text);
}
