using CoinToss.App.Content.Art;

namespace CoinToss.App.Content.Designs;

/// <summary>
/// Fine gold bullion with a beaded border. Heads: a faceted compass star on a turned pattern; tails: a laurel wreath
/// round the weight.
/// </summary>
internal static class GoldDesign
{
    private static readonly StarShape TopStar = new(0f, -0.68f, 0.08f, 0.032f, 5);

    public static CoinDesign Create() => new(
        "gold",
        "Gold",
        defaultBought: false,
        new Face(Metal.Gold, Heads, 601) { Beads = 110, Brightness = 1.04f },
        new Face(Metal.Gold, Tails, 602) { Beads = 110, Brightness = 0.78f },
        new Edge(Metal.Gold, 220, 603));

    private static float Heads(float x, float y)
    {
        var r = MathF.Sqrt(x * x + y * y);
        var h = 0f;

        // Turned lines in the field, inside a ring that holds the legend.
        if (r < 0.62f)
        {
            var angle = MathF.Atan2(y, x);
            var wave = MathF.Sin(angle * 30f + 4f * MathF.Sin(r * 22f));
            h = 0.12f * Math.Clamp(wave * 3f, 0f, 1f);
        }

        h = MathF.Max(h, 0.6f * Sdf.Raise(MathF.Abs(r - 0.63f) - 0.01f, 0.01f));

        // Compass star: eight tips (the four cardinal ones long), each split along its axis into a lit and a
        // shadowed facet.
        var (along, across, spoke) = Sdf.Fold(x, y, 8, -MathF.PI / 2f);
        var length = (spoke & 1) == 0 ? 0.56f : 0.36f;
        var width = (spoke & 1) == 0 ? 0.11f : 0.085f;
        var halfWidth = width * Math.Clamp(1f - along / length, 0f, 1f);
        var tip = MathF.Max(MathF.Abs(across) - halfWidth, along - length);
        if (tip < 0.02f)
        {
            var ridge = 0.95f - 0.55f * MathF.Abs(across) / MathF.Max(halfWidth, 1e-3f);
            h = MathF.Max(h, MathF.Min(Sdf.Raise(tip, 0.012f), ridge));
        }

        h = MathF.Max(h, 0.9f * Sdf.Raise(Sdf.Circle(x, y, 0f, 0f, 0.07f), 0.05f));
        h = MathF.Max(h, 0.6f * Sdf.Raise(PixelFont.Arc(x, y, "FINE GOLD", 0.74f, 0.11f, bottom: false, spacing: 1.2f), 0.01f));
        return MathF.Max(h, 0.6f * Sdf.Raise(PixelFont.Arc(x, y, "999.9", 0.74f, 0.11f, bottom: true, spacing: 1.2f), 0.01f));
    }

    private static float Tails(float x, float y)
    {
        var r = MathF.Sqrt(x * x + y * y);
        var h = 0f;
        if (r > 0.45f && r < 0.84f && y > -0.55f)
        {
            // The wreath: a stem round each side with leaves in pairs, open at the top.
            var angle = MathF.Atan2(y, x);
            var fromBottom = MathF.Abs(MathF.PI / 2f - (angle < -MathF.PI / 2f ? angle + MathF.Tau : angle));
            if (fromBottom < 2.35f)
            {
                h = 0.5f * Sdf.Raise(MathF.Abs(r - 0.64f) - 0.008f, 0.01f);
            }

            const float Step = 0.2f;
            var leaf = MathF.Round(fromBottom / Step);
            if (leaf >= 1f && leaf * Step < 2.4f)
            {
                var side = x < 0f ? -1f : 1f;
                var a = MathF.PI / 2f - side * leaf * Step;
                var tangent = a + side * MathF.PI / 2f;
                for (var layer = -1; layer <= 1; layer += 2)
                {
                    var lr = 0.64f + layer * 0.06f;
                    var lx = MathF.Cos(a) * lr;
                    var ly = MathF.Sin(a) * lr;
                    var tilt = tangent - layer * side * 0.5f;
                    h = MathF.Max(h, 0.72f * Sdf.Raise(Sdf.Ellipse(x, y, lx, ly, 0.085f, 0.03f, tilt), 0.02f));
                }
            }
        }

        h = MathF.Max(h, 0.8f * Sdf.Raise(PixelFont.Text(x, y, "1 OZ", 0f, -0.06f, 0.22f), 0.014f));
        h = MathF.Max(h, 0.6f * Sdf.Raise(PixelFont.Text(x, y, "FINE", 0f, 0.22f, 0.09f), 0.01f));
        return MathF.Max(h, 0.6f * Sdf.Raise(TopStar.Distance(x, y), 0.015f));
    }
}
