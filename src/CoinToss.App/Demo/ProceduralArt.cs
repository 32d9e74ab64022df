using CoinToss.Engine.Rendering;

namespace CoinToss.App.Demo;

/// <summary>Pictures drawn in code, so the repository carries no image files for the demo.</summary>
internal static class ProceduralArt
{
    /// <summary>A coin face: metal with a raised rim, a ring of dots and a star (or a cross) in the middle.</summary>
    public static Texture CoinFace(string name, Color metal, bool star, int size = 256)
    {
        var pixels = new byte[size * size * 4];
        var centre = (size - 1) / 2f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = (x - centre) / centre;
                var dy = (y - centre) / centre;
                var r = MathF.Sqrt(dx * dx + dy * dy);
                var angle = MathF.Atan2(dy, dx);
                // Brushed-metal base: brighter towards the upper left, like a light from there.
                var shade = 0.82f + 0.18f * (-dx - dy) * 0.5f;
                if (r > 0.86f && r <= 1.01f)
                {
                    shade = 1.05f - (r - 0.86f) * 1.5f; // rim
                }
                else if (r > 0.74f && r < 0.8f && MathF.Abs(MathF.Sin(angle * 18f)) > 0.7f)
                {
                    shade = 0.62f; // ring of dots
                }
                else if (star ? InStar(dx, dy, 0.55f) : InCross(dx, dy, 0.5f))
                {
                    shade = 1.12f - r * 0.4f; // raised emblem
                }

                Put(pixels, size, x, y, metal, shade);
            }
        }

        return Texture.FromPixels(name, size, size, pixels);
    }

    /// <summary>The reeded edge of a coin: fine vertical ridges.</summary>
    public static Texture CoinEdge(string name, Color metal, int width = 256, int height = 16)
    {
        var pixels = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var ridge = 0.7f + 0.3f * MathF.Abs(MathF.Sin(x * MathF.PI / 4f));
                Put(pixels, width, x, y, metal, ridge);
            }
        }

        return Texture.FromPixels(name, width, height, pixels);
    }

    /// <summary>Table felt: a green cloth with a little deterministic grain.</summary>
    public static Texture Felt(string name, int size = 128)
    {
        var pixels = new byte[size * size * 4];
        var random = new Random(7);
        var cloth = new Color(0.1f, 0.42f, 0.22f);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var weave = ((x + y) & 3) == 0 ? 0.93f : 1f;
                Put(pixels, size, x, y, cloth, weave * (0.92f + 0.08f * (float)random.NextDouble()));
            }
        }

        return Texture.FromPixels(name, size, size, pixels);
    }

    private static bool InStar(float x, float y, float radius)
    {
        // Five-pointed star: the radius of the outline swings between inner and outer with the angle.
        var r = MathF.Sqrt(x * x + y * y);
        var a = MathF.Atan2(y, x) + MathF.PI / 2f;
        var k = MathF.Abs(((a / (MathF.Tau / 5f)) % 1f + 1f) % 1f - 0.5f) * 2f;
        var edge = radius * (0.45f + 0.55f * k);
        return r < edge;
    }

    private static bool InCross(float x, float y, float half) =>
        (MathF.Abs(x) < half && MathF.Abs(y) < half * 0.28f) || (MathF.Abs(y) < half && MathF.Abs(x) < half * 0.28f);

    private static void Put(byte[] pixels, int width, int x, int y, Color c, float shade)
    {
        var i = (y * width + x) * 4;
        pixels[i] = ToByte(c.R * shade);
        pixels[i + 1] = ToByte(c.G * shade);
        pixels[i + 2] = ToByte(c.B * shade);
        pixels[i + 3] = 255;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
