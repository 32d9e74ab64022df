/*
 * Turns a Face description into RGBA pixels. PaintPixels first samples Height for the whole
 * square, because slopes and the blurred copy need neighbouring heights, then shades pixel by
 * pixel: slope gives diffuse light and glint, the blur gives cavity shadow, and the resulting
 * shade is looked up in the metal's tone ramp. Paint wraps the opaque variant in a Texture, while
 * IconPainter takes the transparent pixels directly. One Random seeded from the face drives both
 * rings and grain, so a face and size repeat exactly.
 */
using CoinToss.Engine.Rendering;

namespace CoinToss.App.Content.Art;

/// <summary>
/// Paints a coin face from its relief: a height field lit from the upper left, with an ambient shadow around raised
/// parts, lathe rings on the field and a frosted grain on the relief.
/// </summary>
internal static class FacePainter
{
    private const float Bevel = 0.02f;
    private const float RimBevel = 0.025f;

    // Light from the upper left and in front (texture x right, y down, z towards the viewer).
    private static readonly float LightX = -0.54f;
    private static readonly float LightY = -0.58f;
    /// <summary>
    /// The squares of the three components add up to about 1, so the vector serves as a unit vector
    /// in the dot products without being normalised.
    /// </summary>
    private static readonly float LightZ = 0.61f;

    public static Texture Paint(string name, Face face, int size) =>
        Texture.FromPixels(name, size, size, PaintPixels(face, size, transparentOutside: false));

    /// <summary>RGBA rows top to bottom; outside the disc the rim metal (opaque) or nothing (transparent).</summary>
    public static byte[] PaintPixels(Face face, int size, bool transparentOutside)
    {
        var count = size * size;
        var heights = new float[count];
        // Width of one pixel in face units, as the disc spans 2 units. The half-pixel offset below
        // samples pixel centres.
        var pixel = 2f / size;
        for (var py = 0; py < size; py++)
        {
            var y = (py + 0.5f) * pixel - 1f;
            for (var px = 0; px < size; px++)
            {
                var x = (px + 0.5f) * pixel - 1f;
                heights[py * size + px] = Height(face, x, y);
            }
        }

        // The radius scales with the texture so the shadow keeps its proportion: 5 pixels at size
        // 256, and at least 1 for tiny sizes.
        var blurred = Blur.Box(heights, size, Math.Max(1, size / 48));
        var random = new Random(face.Seed);
        // The rings must be drawn from the generator before the grain; swapping them changes the
        // look of each seed.
        var rings = LatheRings(random, size);
        var pixels = new byte[count * 4];
        // Converts a height difference per pixel into a slope: full relief is 0.016 of the radius,
        // about 2 pixels at size 256.
        var depth = 0.016f * size / 2f;
        var halfX = LightX;
        var halfY = LightY;
        // Half vector between the light and a viewer straight ahead at (0, 0, 1), used for the
        // glint.
        var halfZ = LightZ + 1f;
        var halfLength = MathF.Sqrt(halfX * halfX + halfY * halfY + halfZ * halfZ);
        halfX /= halfLength;
        halfY /= halfLength;
        halfZ /= halfLength;
        // What an untilted surface would glint, about 0.013; it is subtracted below so the flat
        // field gets no highlight.
        var flatGlint = MathF.Pow(halfZ, 40f);
        var neutral = face.Outer.Sample(0.45f * face.Brightness);

        for (var py = 0; py < size; py++)
        {
            var y = (py + 0.5f) * pixel - 1f;
            for (var px = 0; px < size; px++)
            {
                var x = (px + 0.5f) * pixel - 1f;
                var i = py * size + px;
                var r = MathF.Sqrt(x * x + y * y);
                // Drawn before the coverage test, so pixels outside the disc also use up a number
                // and the grain elsewhere does not depend on where the edge falls.
                var grain = (float)random.NextDouble() - 0.5f;
                // Antialiases the edge over one pixel: 0.5 where r is exactly 1, 0 from half a
                // pixel further out.
                var coverage = Math.Clamp((1f - r) / pixel + 0.5f, 0f, 1f);
                if (coverage <= 0f)
                {
                    Put(pixels, i, neutral, transparentOutside ? 0f : 1f);
                    continue;
                }

                var h = heights[i];
                var dx = (heights[py * size + Math.Min(px + 1, size - 1)] - heights[py * size + Math.Max(px - 1, 0)]) * 0.5f * depth;
                var dy = (heights[Math.Min(py + 1, size - 1) * size + px] - heights[Math.Max(py - 1, 0) * size + px]) * 0.5f * depth;
                var inverse = 1f / MathF.Sqrt(dx * dx + dy * dy + 1f);
                var nx = -dx * inverse;
                var ny = -dy * inverse;
                var nz = inverse;
                // Subtracting LightZ makes flat metal 0, so slopes facing the light brighten and
                // those facing away darken.
                var diffuse = nx * LightX + ny * LightY + nz * LightZ - LightZ;
                var glint = MathF.Max(0f, MathF.Pow(MathF.Max(0f, nx * halfX + ny * halfY + nz * halfZ), 40f) - flatGlint);

                var raised = Math.Clamp(h, 0f, 1f);
                // Positive only where the surroundings are on average higher than this point,
                // which darkens the foot of raised parts.
                var cavity = Math.Clamp(blurred[i] - h, 0f, 1f);
                // r * size / 2 is the distance from the centre in pixels, matching the
                // one-entry-per-pixel rings array.
                var ring = rings[Math.Min((int)(r * size / 2f), rings.Length - 1)];
                var noise = (1f - raised) * (ring * 0.05f + grain * 0.025f) + raised * grain * 0.06f;

                // A broad sheen across the face, as if a window off to the upper left were reflected in it.
                var sheen = 0.08f * (-x - y);
                var shade = face.Brightness * (0.37f + 0.23f * raised) + sheen + diffuse * 1.15f + noise - cavity * 0.5f;
                shade = Math.Clamp(shade, 0f, 1.3f);
                var colour = face.Outer.Sample(shade);
                if (face.Inner is { } inner)
                {
                    var blend = Math.Clamp((face.InnerRadius - r) / pixel + 0.5f, 0f, 1f);
                    colour = Color.Lerp(colour, inner.Sample(shade), blend);
                }

                var highlight = glint * 0.7f;
                colour = new Color(colour.R + highlight, colour.G + highlight, colour.B + highlight);
                if (transparentOutside)
                {
                    Put(pixels, i, colour, coverage);
                }
                else
                {
                    Put(pixels, i, Color.Lerp(neutral, colour, coverage), 1f);
                }
            }
        }

        return pixels;
    }

    private static float Height(Face face, float x, float y)
    {
        var r = MathF.Sqrt(x * x + y * y);

        // The rim: a raised band with a bevel inside and a rolled outer edge.
        var rim = Sdf.Raise(face.RimStart - r, RimBevel) * Math.Clamp((1.02f - r) / 0.05f, 0f, 1f);
        if (face.Beads > 0)
        {
            var step = MathF.Tau / face.Beads;
            // Snaps to the nearest bead's angle, so one circle test covers the whole ring.
            var angle = MathF.Round(MathF.Atan2(y, x) / step) * step;
            var beadRadius = face.RimStart - 0.045f;
            var bead = Sdf.Circle(x, y, MathF.Cos(angle) * beadRadius, MathF.Sin(angle) * beadRadius, 0.017f);
            rim = MathF.Max(rim, 0.75f * Sdf.Raise(bead, 0.014f));
        }

        // From here outwards the rim alone counts, and the relief is not evaluated. With RimStart
        // 0.9 that begins at 0.925.
        if (r >= face.RimStart + RimBevel)
        {
            return rim;
        }

        var relief = face.Relief(x, y);
        if (face.Inner is not null)
        {
            // A fine groove where the two metals meet.
            relief -= 0.35f * Sdf.Line(r - face.InnerRadius, 0.002f, 0.01f);
        }

        return MathF.Max(rim, relief);
    }

    /// <summary>Fine concentric turning marks: smoothed noise over the radius, in −1..1.</summary>
    private static float[] LatheRings(Random random, int size)
    {
        var raw = new float[size / 2 + 2];
        for (var i = 0; i < raw.Length; i++)
        {
            raw[i] = (float)random.NextDouble() * 2f - 1f;
        }

        var rings = new float[raw.Length];
        for (var i = 0; i < raw.Length; i++)
        {
            var before = raw[Math.Max(i - 1, 0)];
            var after = raw[Math.Min(i + 1, raw.Length - 1)];
            // The weights 1, 2, 1 add up to 4, so the result stays in −1..1.
            rings[i] = (before + 2f * raw[i] + after) / 4f;
        }

        return rings;
    }

    private static void Put(byte[] pixels, int index, Color colour, float alpha)
    {
        var i = index * 4;
        pixels[i] = ToByte(colour.R);
        pixels[i + 1] = ToByte(colour.G);
        pixels[i + 2] = ToByte(colour.B);
        pixels[i + 3] = ToByte(alpha);
    }

    /// <summary>
    /// Clamps after scaling, so colours pushed past 1 by the highlight saturate at 255 instead of
    /// wrapping.
    /// </summary>
    internal static byte ToByte(float value) => (byte)Math.Clamp((int)MathF.Round(value * 255f), 0, 255);
}
