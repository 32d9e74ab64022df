using CoinToss.Engine.Core;

namespace CoinToss.Engine.UI;

/// <summary>How UI units map to pixels: the screen is always <see cref="ReferenceHeight"/> units tall.</summary>
public static class UiCanvas
{
    public const float ReferenceHeight = 600f;

    public static float Scale(Screen screen) => Math.Max(1, screen.Height) / ReferenceHeight;

    public static Rect RootRect(Screen screen)
    {
        var s = Scale(screen);
        return new Rect(0f, 0f, screen.Width / s, screen.Height / s);
    }
}
