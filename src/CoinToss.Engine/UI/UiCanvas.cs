using CoinToss.Engine.Core;

namespace CoinToss.Engine.UI;

/// <summary>
/// How UI units map to pixels: the reference screen of <see cref="ReferenceWidth"/> × <see cref="ReferenceHeight"/>
/// units always fits the window, so a window wider than the reference is that many units tall and wider, and a
/// narrower (portrait) one is that many units wide and taller. Widgets anchored to an edge then follow that edge
/// whatever the window's shape, and a screen laid out for the reference never runs off a side.
/// </summary>
public static class UiCanvas
{
    public const float ReferenceWidth = 800f;
    public const float ReferenceHeight = 600f;

    public static float Scale(Screen screen) =>
        Math.Min(Math.Max(1, screen.Height) / ReferenceHeight, Math.Max(1, screen.Width) / ReferenceWidth);

    public static Rect RootRect(Screen screen)
    {
        var s = Scale(screen);
        return new Rect(0f, 0f, screen.Width / s, screen.Height / s);
    }
}
