/*
 * Describes the Dragon design as two height functions. Heads builds one DragonShape and returns a
 * closure that queries it for each point, merging body, fins, legs, head and pearl by greatest
 * height. Tails needs no prepared geometry, so Create passes the method itself; it works outwards
 * from the yin-yang over a thin ring to the trigrams.
 */
using CoinToss.App.Content.Art;

namespace CoinToss.App.Content.Designs;

/// <summary>
/// Dark bronze. Heads: a scaled dragon coiling round a pearl; tails: the eight trigrams round a yin-yang.
/// </summary>
internal static class DragonDesign
{
    // Trigram lines from the inside out; bit set = whole line, clear = broken.
    private static readonly int[] Trigrams = [7, 6, 5, 4, 0, 1, 2, 3];

    public static CoinDesign Create() => new(
        "dragon",
        "Dragon",
        defaultBought: false,
        new Face(Metal.Bronze, Heads(), 501) { Beads = 72, Brightness = 1.04f },
        new Face(Metal.Bronze, Tails, 502) { Beads = 72, Brightness = 0.78f },
        new Edge(Metal.Bronze, 120, 503) { SmoothSegments = 12 });

    private static Relief Heads()
    {
        var dragon = new DragonShape();
        return (x, y) =>
        {
            var h = 0f;
            var body = dragon.Body(x, y);
            if (body.Distance < 0.03f)
            {
                // Overlapping scales: rows of bumps across the body, offset every other row.
                var (sin, _) = MathF.SinCos(body.Along * MathF.Tau * 34f + MathF.Abs(body.Across) * 2.2f);
                var scales = 0.5f + 0.5f * sin;
                // The body is highest on its midline, 0.86 against 0.72 at the sides, before the
                // scales take off up to 0.12.
                h = (0.72f + 0.14f * (1f - MathF.Abs(body.Across))) * Sdf.Raise(body.Distance, 0.035f) - 0.12f * scales * scales;
            }

            h = MathF.Max(h, 0.82f * Sdf.Raise(dragon.Fins(x, y), 0.02f));
            h = MathF.Max(h, 0.78f * Sdf.Raise(dragon.Legs(x, y), 0.025f));

            var head = dragon.Head(x, y);
            if (head.Distance < 0.03f)
            {
                var cut = Sdf.Raise(head.Cuts, 0.006f) * 0.4f;
                // The cuts come off the head before the merge, so they leave the other parts'
                // heights alone.
                h = MathF.Max(h, 0.9f * Sdf.Raise(head.Distance, 0.04f) - cut);
            }

            var pearl = Sdf.Circle(x, y, dragon.Pearl.X, dragon.Pearl.Y, 0.075f);
            if (pearl < 0.02f)
            {
                h = MathF.Max(h, 0.8f * Sdf.Raise(pearl, 0.075f));
            }

            return h;
        };
    }

    private static float Tails(float x, float y)
    {
        var r = MathF.Sqrt(x * x + y * y);
        var h = 0f;

        // Yin-yang: one half raised high, the other low, each holding a dot of the other.
        const float R = 0.28f;
        if (r < R + 0.03f)
        {
            var upper = Sdf.Circle(x, y, 0f, -R / 2f, R / 2f);
            var lower = Sdf.Circle(x, y, 0f, R / 2f, R / 2f);
            // The raised half is the left side without the lower circle, plus the whole upper
            // circle; the minimum joins and the maximum intersects. The next step clips it to the
            // disc, giving 0.45 for the low half and 0.75 for the high one.
            var dark = MathF.Min(MathF.Max(x, -lower), upper);
            var disc = Sdf.Circle(x, y, 0f, 0f, R);
            h = 0.45f * Sdf.Raise(disc, 0.03f) + 0.3f * Sdf.Raise(MathF.Max(dark, disc), 0.02f);
            var dots = MathF.Min(Sdf.Circle(x, y, 0f, -R / 2f, 0.04f), Sdf.Circle(x, y, 0f, R / 2f, 0.04f));
            if (dots < 0.02f)
            {
                var dotHeight = y < 0f ? 0.45f : 0.75f;
                // Blends towards the dot's height instead of taking the maximum, because the upper
                // dot has to sink from 0.75 to 0.45.
                h = float.Lerp(h, dotHeight, Sdf.Raise(dots, 0.015f));
            }
        }

        if (r > 0.36f && r < 0.74f)
        {
            var (along, across, spoke) = Sdf.Fold(x, y, 8, -MathF.PI / 2f);
            for (var line = 0; line < 3; line++)
            {
                var radius = 0.44f + line * 0.1f;
                // Growing with the radius keeps each bar within its own eighth: 0.28 is below tan
                // 22.5°, about 0.41.
                var halfLength = radius * 0.28f;
                var bar = Sdf.Box(along, across, radius, 0f, 0.03f, halfLength);
                if ((Trigrams[spoke] & (1 << line)) == 0)
                {
                    // Removes the strip where across is within 0.03 of the spoke. Trigram 6, for
                    // example, has bit 0 clear, so only its innermost line is split.
                    bar = MathF.Max(bar, 0.03f - MathF.Abs(across));
                }

                h = MathF.Max(h, 0.72f * Sdf.Raise(bar, 0.018f));
            }
        }

        return MathF.Max(h, 0.55f * Sdf.Raise(MathF.Abs(r - 0.33f) - 0.008f, 0.01f));
    }
}
