using CoinToss.Engine.Rendering;

namespace CoinToss.App.Content.Art;

/// <summary>
/// A metal as a tone ramp: shadow, body and highlight colours. A shade of 0.5 is the flat field under the light;
/// shades above 1 run on towards white for glints.
/// </summary>
internal readonly record struct Metal(Color Dark, Color Mid, Color Light)
{
    public static Metal Gold => new(new Color(0.40f, 0.24f, 0.05f), new Color(0.86f, 0.64f, 0.24f), new Color(1f, 0.91f, 0.62f));
    public static Metal Brass => new(new Color(0.36f, 0.29f, 0.09f), new Color(0.80f, 0.68f, 0.33f), new Color(0.99f, 0.95f, 0.72f));
    public static Metal Silver => new(new Color(0.26f, 0.28f, 0.31f), new Color(0.68f, 0.70f, 0.73f), new Color(0.96f, 0.97f, 0.99f));
    public static Metal Copper => new(new Color(0.30f, 0.11f, 0.05f), new Color(0.78f, 0.42f, 0.25f), new Color(1f, 0.78f, 0.62f));
    public static Metal Bronze => new(new Color(0.20f, 0.14f, 0.07f), new Color(0.56f, 0.42f, 0.23f), new Color(0.90f, 0.78f, 0.52f));

    public Color Sample(float shade)
    {
        if (shade <= 0.5f)
        {
            return Color.Lerp(Dark, Mid, shade * 2f);
        }

        if (shade <= 1f)
        {
            return Color.Lerp(Mid, Light, (shade - 0.5f) * 2f);
        }

        return Color.Lerp(Light, Color.White, (shade - 1f) * 2.5f);
    }
}
