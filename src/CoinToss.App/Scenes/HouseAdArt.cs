using CoinToss.Engine.Rendering;

namespace CoinToss.App.Scenes;

/// <summary>
/// The house ads' pictures, drawn in code: one banner per product of ours, with its emblem, name, a tag line and
/// a call-to-action button. Banners are 936×112 pixels, twice the 468×56 units they fill on screen.
/// </summary>
internal static class HouseAdArt
{
    public const int Width = 936;
    public const int Height = 112;

    public static Texture CoinTossPro()
    {
        var c = new PixelCanvas(Width, Height);
        c.VerticalGradient(new Color(0.16f, 0.1f, 0.02f), new Color(0.42f, 0.28f, 0.04f));
        c.Stripes(new Color(1f, 0.85f, 0.3f, 0.06f), 22);
        // A gold coin with a rim and a star.
        c.FillCircle(62, 56, 44, new Color(0.55f, 0.38f, 0.05f));
        c.FillCircle(62, 56, 40, new Color(1f, 0.8f, 0.22f));
        c.FillCircle(62, 56, 31, new Color(0.93f, 0.68f, 0.12f));
        c.Star(62, 56, 22, 9, new Color(1f, 0.93f, 0.55f));
        c.Text("COINTOSS PRO", 126, 16, 6, new Color(1f, 0.9f, 0.45f), new Color(0.2f, 0.12f, 0f));
        c.Text("NO ADS - GOLD COINS", 128, 76, 3, new Color(1f, 0.97f, 0.85f), null);
        c.CallToAction(Width - 176, 26, 150, 60, "GET", new Color(0.2f, 0.7f, 0.3f));
        c.Border(new Color(1f, 0.82f, 0.3f), 3);
        return c.ToTexture("house-ad-cointoss-pro");
    }

    public static Texture DiceRoll()
    {
        var c = new PixelCanvas(Width, Height);
        c.VerticalGradient(new Color(0.03f, 0.3f, 0.16f), new Color(0.01f, 0.16f, 0.08f));
        c.Dots(new Color(1f, 1f, 1f, 0.05f), 14);
        // Two dice, one tilted back by drawing it smaller and darker.
        c.FillRoundRect(18, 22, 70, 70, 14, new Color(0.75f, 0.75f, 0.78f));
        c.FillRoundRect(40, 14, 80, 80, 16, Color.White);
        foreach (var (x, y) in new[] { (58, 32), (80, 54), (102, 76), (102, 32), (58, 76) })
        {
            c.FillCircle(x, y, 7, new Color(0.8f, 0.1f, 0.15f));
        }

        c.Text("DICE ROLL", 146, 16, 6, Color.White, new Color(0f, 0.08f, 0.03f));
        c.Text("ROLL - BET - WIN", 148, 76, 3, new Color(0.75f, 1f, 0.8f), null);
        c.CallToAction(Width - 176, 26, 150, 60, "PLAY", new Color(0.9f, 0.2f, 0.25f));
        c.Border(new Color(0.5f, 0.95f, 0.6f), 3);
        return c.ToTexture("house-ad-dice-roll");
    }

    public static Texture CardFlip()
    {
        var c = new PixelCanvas(Width, Height);
        c.VerticalGradient(new Color(0.28f, 0.08f, 0.42f), new Color(0.12f, 0.03f, 0.22f));
        c.Stripes(new Color(1f, 0.6f, 1f, 0.05f), 16);
        // A fan of three cards.
        c.FillRoundRect(16, 24, 52, 74, 8, new Color(0.85f, 0.85f, 0.9f));
        c.FillRoundRect(40, 18, 52, 74, 8, new Color(0.95f, 0.95f, 1f));
        c.FillRoundRect(64, 12, 52, 74, 8, Color.White);
        c.Heart(90, 48, 14, new Color(0.85f, 0.1f, 0.2f));
        c.Text("CARD FLIP", 146, 16, 6, new Color(1f, 0.85f, 1f), new Color(0.1f, 0f, 0.15f));
        c.Text("MATCH PAIRS FAST", 148, 76, 3, new Color(0.95f, 0.85f, 1f), null);
        c.CallToAction(Width - 176, 26, 150, 60, "GET", new Color(0.95f, 0.6f, 0.1f));
        c.Border(new Color(0.9f, 0.6f, 1f), 3);
        return c.ToTexture("house-ad-card-flip");
    }
}
