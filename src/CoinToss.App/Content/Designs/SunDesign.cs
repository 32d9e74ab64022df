/*
 * Builds the sun coin's description: two brass faces and an edge, with each face given as a height
 * function over (x, y). Both faces combine signed distances, negative inside a shape, by keeping
 * the greatest raised height, and the sun's features are then cut out of its disc. Tails returns a
 * closure so that its star array is built once.
 */
using System.Numerics;
using CoinToss.App.Content.Art;

namespace CoinToss.App.Content.Designs;

/// <summary>Pale brass. Heads: a smiling sun with long and short rays; tails: a crescent moon among stars.</summary>
internal static class SunDesign
{
    /// <summary>
    /// Keep this even: long and short rays alternate by spoke parity, so an odd count would put two
    /// long ones side by side.
    /// </summary>
    private const int Rays = 16;

    // Rays in their own frame: x along the ray from the centre, y across it.
    private static readonly Vector2[] LongRay = [new(0.3f, -0.075f), new(0.74f, 0f), new(0.3f, 0.075f)];
    private static readonly Vector2[] ShortRay = [new(0.3f, -0.06f), new(0.56f, 0f), new(0.3f, 0.06f)];

    public static CoinDesign Create() => new(
        "sun",
        "Sun",
        defaultBought: true,
        new Face(Metal.Brass, Heads, 401) { RimStart = 0.88f },
        new Face(Metal.Brass, Tails(), 402) { RimStart = 0.88f, Brightness = 0.78f },
        new Edge(Metal.Brass, 72, 403));

    private static float Heads(float x, float y)
    {
        // Folding maps the point into its spoke's frame, so one polygon serves all spokes. The
        // start angle points up, as y grows downward.
        var (along, across, spoke) = Sdf.Fold(x, y, Rays, -MathF.PI / 2f);
        var ray = Sdf.Polygon(along, across, (spoke & 1) == 0 ? LongRay : ShortRay);
        var h = 0.7f * Sdf.Raise(ray, 0.03f);

        var disc = Sdf.Circle(x, y, 0f, 0f, 0.3f);
        h = MathF.Max(h, 0.82f * Sdf.Raise(disc, 0.06f));
        if (disc < 0f)
        {
            var eyes = MathF.Min(Sdf.Circle(x, y, -0.1f, -0.06f, 0.032f), Sdf.Circle(x, y, 0.1f, -0.06f, 0.032f));
            // Only the ring's lower arc is kept. Line already yields a height, so smile skips
            // Raise below and 0 means no cut.
            var smile = y > 0.03f ? Sdf.Line(Sdf.Circle(x, y, 0f, -0.03f, 0.16f), 0.012f, 0.012f) : 0f;
            var nose = Sdf.Capsule(x, y, 0f, -0.02f, 0f, 0.05f, 0.014f);
            h -= 0.35f * MathF.Max(MathF.Max(Sdf.Raise(eyes, 0.015f), smile), Sdf.Raise(nose, 0.012f));
        }

        return h;
    }

    private static Relief Tails()
    {
        StarShape[] stars =
        [
            new(0.34f, -0.3f, 0.1f, 0.04f, 5, 0.2f),
            new(0.44f, 0.12f, 0.07f, 0.028f, 5, -0.15f),
            new(0.18f, 0.42f, 0.055f, 0.022f, 5),
            new(0.05f, -0.55f, 0.045f, 0.018f, 5, 0.3f),
        ];
        return (x, y) =>
        {
            // Max with a negated distance subtracts the second disc: (0, 0) gives max(-0.42,
            // 0.26), outside the moon.
            var moon = MathF.Max(Sdf.Circle(x, y, -0.08f, 0.02f, 0.5f), -Sdf.Circle(x, y, 0.14f, -0.08f, 0.42f));
            var h = 0.8f * Sdf.Raise(moon, 0.05f);
            foreach (var star in stars)
            {
                h = MathF.Max(h, 0.75f * Sdf.Raise(star.Distance(x, y), 0.02f));
            }

            return h;
        };
    }
}
