/*
 * Describes the two-metal Euro design as height functions over the face. Heads is computed
 * directly from the point, while Tails places its twelve stars once and returns a closure that
 * reuses them. Both merge raised shapes by greatest height, and the globe has its grooves cut
 * before it joins the stars.
 */
using CoinToss.App.Content.Art;

namespace CoinToss.App.Content.Designs;

/// <summary>Bicolour: a silver centre in a brass ring. Heads carry the value, tails a ring of twelve stars round a globe.</summary>
internal static class EuroDesign
{
    private static readonly float[] Lines = [0.16f, 0.24f, 0.32f, 0.40f, 0.48f];

    public static CoinDesign Create() => new(
        "euro",
        "Euro",
        defaultBought: true,
        new Face(Metal.Brass, Heads, 101) { Inner = Metal.Silver, InnerRadius = 0.6f },
        new Face(Metal.Brass, Tails(), 102) { Inner = Metal.Silver, InnerRadius = 0.6f, Brightness = 0.78f },
        new Edge(Metal.Brass, 160, 103) { SmoothSegments = 6 });

    private static float Heads(float x, float y)
    {
        var numeral = SevenSegment.Digit(x, y, 2, -0.17f, -0.06f, 0.26f, 0.085f);
        var h = 0.8f * Sdf.Raise(numeral, 0.03f);

        // Lines running from the centre out over the ring, shorter towards the right.
        foreach (var lineX in Lines)
        {
            // The line at x = 0.16 runs from y = -0.42 to 0.52, the one at 0.48 only from -0.26 to
            // 0.36.
            var reach = 0.5f - lineX * 0.5f;
            h = MathF.Max(h, 0.55f * Sdf.Raise(Sdf.Capsule(x, y, lineX, -reach, lineX, reach + 0.1f, 0.012f), 0.012f));
        }

        var text = PixelFont.Text(x, y, "EURO", -0.14f, 0.38f, 0.1f);
        return MathF.Max(h, 0.6f * Sdf.Raise(text, 0.01f));
    }

    private static Relief Tails()
    {
        var stars = new StarShape[12];
        for (var i = 0; i < stars.Length; i++)
        {
            // Starts at the top and steps 30 degrees. Stars reach from 0.68 to 0.82, clear of the
            // silver centre's 0.6 radius.
            var angle = -MathF.PI / 2f + i * MathF.Tau / stars.Length;
            stars[i] = new StarShape(MathF.Cos(angle) * 0.75f, MathF.Sin(angle) * 0.75f, 0.07f, 0.028f, 5);
        }

        return (x, y) =>
        {
            var h = 0f;
            foreach (var star in stars)
            {
                h = MathF.Max(h, 0.8f * Sdf.Raise(star.Distance(x, y), 0.018f));
            }

            // A globe: a raised ball with meridians and parallels cut into it.
            var ball = Sdf.Circle(x, y, 0f, 0f, 0.42f);
            var globe = 0.65f * Sdf.Raise(ball, 0.05f);
            // The straight grooves have no ends of their own, so this test stops them at the
            // ball's rim.
            if (ball < 0f)
            {
                var grooves = Sdf.Line(Sdf.Ellipse(x, y, 0f, 0f, 0.21f, 0.42f, 0f), 0.006f, 0.008f);
                grooves = MathF.Max(grooves, Sdf.Line(x, 0.006f, 0.008f));
                grooves = MathF.Max(grooves, Sdf.Line(y, 0.006f, 0.008f));
                grooves = MathF.Max(grooves, Sdf.Line(MathF.Abs(y) - 0.22f, 0.006f, 0.008f));
                // Grooves were merged by maximum, so crossings are cut no deeper than 0.3.
                globe -= 0.3f * grooves;
            }

            return MathF.Max(h, globe);
        };
    }
}
