/*
 * Builds the Dollar design from two relief functions that return a surface height for a point,
 * with y growing downwards. Create runs Heads and Tails once each; they place the geometry first
 * and return closures that only read it. In a closure, Sdf.Raise turns signed distances, negative
 * inside, into height, then MathF.Max merges shapes and subtraction cuts into them.
 */
using System.Numerics;
using CoinToss.App.Content.Art;

namespace CoinToss.App.Content.Designs;

/// <summary>Silver with a beaded border. Heads: a striped shield under a motto; tails: a large one and stars.</summary>
internal static class DollarDesign
{
    public static CoinDesign Create() => new(
        "dollar",
        "Dollar",
        defaultBought: true,
        new Face(Metal.Silver, Heads(), 201) { Beads = 90 },
        new Face(Metal.Silver, Tails(), 202) { Beads = 90, Brightness = 0.78f },
        new Edge(Metal.Silver, 190, 203));

    private static Relief Heads()
    {
        var shield = ShieldOutline();
        var stars = new StarShape[5];
        for (var i = 0; i < stars.Length; i++)
        {
            // With y pointing down, π/2 is the bottom of the face: star 2 sits there and the
            // others 0.2 radians apart, opposite the motto.
            var angle = MathF.PI / 2f + (i - 2) * 0.2f;
            stars[i] = new StarShape(MathF.Cos(angle) * 0.73f, MathF.Sin(angle) * 0.73f, 0.05f, 0.02f, 5);
        }

        var chiefStars = new[] { new StarShape(-0.17f, -0.32f, 0.045f, 0.018f, 5), new StarShape(0f, -0.32f, 0.045f, 0.018f, 5), new StarShape(0.17f, -0.32f, 0.045f, 0.018f, 5) };

        return (x, y) =>
        {
            var h = 0f;
            var inShield = 1f;
            // The box leaves 0.06 round the outline, more than the 0.05 cut-off, so it spares the
            // polygon test without clipping the bevel.
            if (MathF.Abs(x) < 0.4f && y > -0.5f && y < 0.52f && (inShield = Sdf.Polygon(x, y, shield)) < 0.05f)
            {
                h = 0.72f * Sdf.Raise(inShield, 0.03f);
                if (inShield < 0f)
                {
                    // Vertical stripes below the chief, every other one cut lower; a raised border round it all.
                    if (y > -0.22f)
                    {
                        // A triangle wave of period 0.2: x = -0.25 gives 0 and the full 0.25 cut,
                        // x = -0.15 gives 1 and no cut, and x = 0 gives 0.5, halfway down a flank.
                        var stripe = MathF.Abs(((x + 0.35f) / 0.1f % 2f + 2f) % 2f - 1f);
                        h -= 0.25f * Math.Clamp((0.5f - stripe) * 6f + 0.5f, 0f, 1f);
                    }

                    h -= 0.3f * Sdf.Line(y + 0.22f, 0.006f, 0.008f);
                    foreach (var star in chiefStars)
                    {
                        h -= 0.3f * Sdf.Raise(star.Distance(x, y), 0.01f);
                    }

                    // Must follow the cuts, so that this band, 0.013 to 0.037 inside the outline,
                    // stays whole across the stripe ends.
                    h = MathF.Max(h, 0.85f * Sdf.Raise(MathF.Abs(inShield + 0.025f) - 0.012f, 0.01f));
                }
            }

            h = MathF.Max(h, 0.6f * Sdf.Raise(PixelFont.Arc(x, y, "IN LUCK WE TRUST", 0.72f, 0.11f, bottom: false), 0.01f));
            foreach (var star in stars)
            {
                h = MathF.Max(h, 0.6f * Sdf.Raise(star.Distance(x, y), 0.012f));
            }

            return h;
        };
    }

    private static Relief Tails()
    {
        var left = new StarShape(-0.36f, 0.02f, 0.08f, 0.032f, 5);
        var right = new StarShape(0.36f, 0.02f, 0.08f, 0.032f, 5);
        return (x, y) =>
        {
            // A serif one: stem, flag and foot.
            var one = Sdf.Box(x, y, 0.02f, 0.02f, 0.065f, 0.34f);
            // Taking the minimum before the single Raise makes the three parts one solid with a
            // shared bevel.
            one = MathF.Min(one, Sdf.Capsule(x, y, -0.15f, -0.16f, 0.01f, -0.3f, 0.045f));
            one = MathF.Min(one, Sdf.Box(x, y, 0.02f, 0.33f, 0.17f, 0.035f));
            var h = 0.8f * Sdf.Raise(one, 0.035f);
            h = MathF.Max(h, 0.7f * Sdf.Raise(left.Distance(x, y), 0.02f));
            h = MathF.Max(h, 0.7f * Sdf.Raise(right.Distance(x, y), 0.02f));
            h = MathF.Max(h, 0.6f * Sdf.Raise(PixelFont.Arc(x, y, "ONE DOLLAR", 0.72f, 0.11f, bottom: false, spacing: 1.15f), 0.01f));
            return MathF.Max(h, 0.6f * Sdf.Raise(PixelFont.Arc(x, y, "* 1794 *", 0.72f, 0.11f, bottom: true, spacing: 1.15f), 0.01f));
        };
    }

    /// <summary>A heater shield: straight top and sides, then two curves meeting in a point.</summary>
    private static Vector2[] ShieldOutline()
    {
        const int Steps = 16;
        var points = new List<Vector2> { new(-0.34f, -0.44f), new(0.34f, -0.44f) };
        for (var i = 0; i <= Steps; i++)
        {
            var t = i / (float)Steps;
            // The power bows the side outwards: t = 0.5 gives y = 0.31, where a straight line to
            // the tip would give 0.24.
            points.Add(new Vector2(0.34f * (1f - t), 0.02f + 0.44f * MathF.Pow(t, 0.6f)));
        }

        // Starts at Steps - 1 because the first loop already added the tip.
        for (var i = Steps - 1; i >= 0; i--)
        {
            var t = i / (float)Steps;
            points.Add(new Vector2(-0.34f * (1f - t), 0.02f + 0.44f * MathF.Pow(t, 0.6f)));
        }

        return [.. points];
    }
}
