/*
 * Computes the poster's pixels in code and caches the resulting texture in a static field, so only
 * the first Poster call pays for the drawing. Each pixel starts as the gradient, may be darkened
 * by a stripe, and is then overwritten where the disc or its rim covers it.
 */
using CoinToss.Engine.Rendering;

namespace CoinToss.AdNetwork;

/// <summary>The test ad's poster: a warm gradient with diagonal stripes and a gold disc, drawn once.</summary>
internal static class TestAdArt
{
    private static Texture? s_poster;

    public static Texture Poster() => s_poster ??= DrawPoster(320, 180);

    private static Texture DrawPoster(int width, int height)
    {
        var pixels = new byte[width * height * 4];
        var cx = width * 0.5f;
        var cy = height * 0.5f;
        var radius = height * 0.32f;
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var t = (float)x / width;
                var r = 0.95f - 0.5f * t;
                var g = 0.35f + 0.2f * t;
                var b = 0.45f + 0.45f * t;
                // Integer division groups x + y into bands of 18: sums 0 to 17 are darkened by a
                // tenth, 18 to 35 are not.
                if (((x + y) / 18) % 2 == 0)
                {
                    r *= 0.9f;
                    g *= 0.9f;
                    b *= 0.9f;
                }

                var d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
                if (d < radius)
                {
                    var shade = 1f - 0.35f * (d / radius);
                    // With a radius of 57.6, this darkens a thin ring about 44.9 pixels from the
                    // centre.
                    var ring = MathF.Abs(d - radius * 0.78f) < 2.2f ? 0.75f : 1f;
                    r = 1f * shade * ring;
                    g = 0.82f * shade * ring;
                    b = 0.3f * shade * ring;
                }
                else if (d < radius + 3f)
                {
                    r = g = b = 1f;
                }

                // Rows are stored one after another, four bytes per pixel: (1, 1) starts at (320 +
                // 1) * 4 = 1284.
                var i = (y * width + x) * 4;
                pixels[i] = (byte)(Math.Clamp(r, 0f, 1f) * 255f);
                pixels[i + 1] = (byte)(Math.Clamp(g, 0f, 1f) * 255f);
                pixels[i + 2] = (byte)(Math.Clamp(b, 0f, 1f) * 255f);
                pixels[i + 3] = 255;
            }
        }

        return Texture.FromPixels("test-ad-poster", width, height, pixels);
    }
}
