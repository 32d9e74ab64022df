/*
 * Builds the peseta coin's description: two copper faces and a grooved edge. Each face is a height
 * function sampled at a point (x, y), where y grows downward and signed distances are negative
 * inside a shape. Heads returns a closure so that its point arrays are built once and shared
 * between samples, while Tails needs no arrays and is passed directly.
 */
using System.Numerics;
using CoinToss.App.Content.Art;

namespace CoinToss.App.Content.Designs;

/// <summary>Copper with beads and a smooth grooved edge. Heads: a crown over a Roman year; tails: a blocky 100.</summary>
internal static class PesetaDesign
{
    public static CoinDesign Create() => new(
        "peseta",
        "Peseta",
        defaultBought: true,
        new Face(Metal.Copper, Heads(), 301) { Beads = 64, RimStart = 0.88f },
        new Face(Metal.Copper, Tails, 302) { Beads = 64, RimStart = 0.88f, Brightness = 0.78f },
        new Edge(Metal.Copper, 0, 303) { Groove = true });

    private static Relief Heads()
    {
        Vector2[] crown =
        [
            new(-0.34f, 0.1f), new(-0.4f, -0.24f), new(-0.2f, -0.06f), new(-0.1f, -0.3f), new(0f, -0.1f),
            new(0.1f, -0.3f), new(0.2f, -0.06f), new(0.4f, -0.24f), new(0.34f, 0.1f),
        ];
        Vector2[] tips = [new(-0.4f, -0.28f), new(-0.1f, -0.34f), new(0.1f, -0.34f), new(0.4f, -0.28f)];
        // Raise turns a distance into height, and Max keeps the tallest shape at each point, so
        // overlapping parts merge instead of piling up.
        return (x, y) =>
        {
            var body = Sdf.Polygon(x, y, crown);
            var band = Sdf.Box(x, y, 0f, 0.16f, 0.37f, 0.07f);
            var h = MathF.Max(0.62f * Sdf.Raise(body, 0.03f), 0.78f * Sdf.Raise(band, 0.025f));
            foreach (var tip in tips)
            {
                h = MathF.Max(h, 0.78f * Sdf.Raise(Sdf.Circle(x, y, tip.X, tip.Y, 0.05f), 0.04f));
            }

            // Cross on top, jewels cut into the band.
            var cross = MathF.Min(Sdf.Box(x, y, 0f, -0.36f, 0.02f, 0.08f), Sdf.Box(x, y, 0f, -0.38f, 0.06f, 0.02f));
            h = MathF.Max(h, 0.7f * Sdf.Raise(cross, 0.015f));
            // Cutting must follow the Max steps that build the band, or they would fill the jewels
            // in again. The jewels reach only x = ±0.315, inside the band's ±0.37.
            if (band < 0f)
            {
                for (var i = -2; i <= 2; i++)
                {
                    // The low bit also works for negative i: -2, 0 and 2 give round jewels, -1 and
                    // 1 square ones.
                    var jewel = (i & 1) == 0 ? Sdf.Circle(x, y, i * 0.14f, 0.16f, 0.035f) : Sdf.Box(x, y, i * 0.14f, 0.16f, 0.03f, 0.03f);
                    h -= 0.35f * Sdf.Raise(jewel, 0.015f);
                }
            }

            h = MathF.Max(h, 0.6f * Sdf.Raise(PixelFont.Text(x, y, "MCMLXXV", 0f, 0.48f, 0.11f), 0.01f));
            return h;
        };
    }

    private static float Tails(float x, float y)
    {
        var value = PixelFont.Text(x, y, "100", 0f, -0.08f, 0.36f);
        var h = 0.8f * Sdf.Raise(value, 0.02f);
        var bar = Sdf.Box(x, y, 0f, 0.2f, 0.36f, 0.018f);
        h = MathF.Max(h, 0.6f * Sdf.Raise(bar, 0.012f));
        h = MathF.Max(h, 0.65f * Sdf.Raise(PixelFont.Arc(x, y, "PESETAS", 0.64f, 0.12f, bottom: true, spacing: 1.2f), 0.012f));

        // An olive sprig on each side of the value.
        for (var side = -1; side <= 1; side += 2)
        {
            for (var leaf = 0; leaf < 4; leaf++)
            {
                // Leaves run from y = -0.3 at x = ±0.56 to y = 0.09 at x = ±0.515, and side
                // mirrors both place and tilt.
                var ly = -0.3f + leaf * 0.13f;
                var lx = side * (0.56f - leaf * 0.015f);
                h = MathF.Max(h, 0.6f * Sdf.Raise(Sdf.Ellipse(x, y, lx, ly, 0.06f, 0.024f, side * 0.6f), 0.015f));
            }
        }

        return h;
    }
}
