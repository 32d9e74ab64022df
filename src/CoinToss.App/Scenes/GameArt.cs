/*
 * Computes small textures pixel by pixel from formulas, so the game scene needs no image files for
 * them. Each method fills its own RGBA array and hands it to Texture.FromPixels, sharing no state
 * with the others. A call paints afresh, so callers should keep the result.
 */
using CoinToss.Engine.Rendering;

namespace CoinToss.App.Scenes;

/// <summary>Pictures of the game scene that are not coins: the charge ring, sparks, the tray's wood.</summary>
internal static class GameArt
{
    /// <summary>A soft glowing ring on a transparent background.</summary>
    public static Texture ChargeRing(int size = 128)
    {
        var pixels = new byte[size * size * 4];
        // Centre of the pixel grid and also the divisor below, so size must be at least 2.
        var c = (size - 1) / 2f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Distance from the centre: 0 there, 1 at the middle of an edge, about 1.41 in the
                // corners.
                var r = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / c;
                // Peaks at 0.78 of the radius and falls to 37 % at 0.09 to either side.
                var ring = MathF.Exp(-MathF.Pow((r - 0.78f) / 0.09f, 2f));
                var core = 0.35f * MathF.Exp(-MathF.Pow(r / 0.35f, 2f));
                var alpha = Math.Clamp(ring + core, 0f, 1f);
                var i = (y * size + x) * 4;
                pixels[i] = 255;
                // Stays within a byte: green reaches 255 where ring is 1, blue at most 132 where
                // core is 0.35.
                pixels[i + 1] = (byte)(200 + 55 * ring);
                pixels[i + 2] = (byte)(90 + 120 * core);
                pixels[i + 3] = (byte)(alpha * 255f);
            }
        }

        return Texture.FromPixels("charge-ring", size, size, pixels);
    }

    /// <summary>A round spark, bright in the middle.</summary>
    public static Texture Spark(int size = 32)
    {
        var pixels = new byte[size * size * 4];
        var c = (size - 1) / 2f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var r = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / c;
                var i = (y * size + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                // The square makes the glow drop quickly: halfway out alpha is 63. Clamping keeps
                // the corners, beyond radius 1, transparent.
                pixels[i + 3] = (byte)(Math.Clamp(1f - r, 0f, 1f) * Math.Clamp(1f - r, 0f, 1f) * 255f);
            }
        }

        return Texture.FromPixels("spark", size, size, pixels);
    }

    /// <summary>Dark varnished wood with a grain along u.</summary>
    public static Texture Wood(int width = 256, int height = 64)
    {
        var pixels = new byte[width * height * 4];
        // The fixed seed gives the same grain on each call.
        var random = new Random(11);
        var phase = new float[height];
        for (var y = 0; y < height; y++)
        {
            // A shift per row, from 0 to below 6, so the waves of neighbouring rows do not line
            // up.
            phase[y] = (float)random.NextDouble() * 6f;
        }

        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // Runs from 0 to 1. The inner sine bends the rows' stripes slowly along x, and
                // shade then keeps 75 to 100 % of the base colour: red from 90 to 120.
                var grain = 0.5f + 0.5f * MathF.Sin(y * 0.9f + MathF.Sin(x * 0.03f + phase[y]) * 2.5f);
                var shade = 0.75f + 0.25f * grain;
                var i = (y * width + x) * 4;
                pixels[i] = (byte)(120 * shade);
                pixels[i + 1] = (byte)(72 * shade);
                pixels[i + 2] = (byte)(38 * shade);
                pixels[i + 3] = 255;
            }
        }

        return Texture.FromPixels("wood", width, height, pixels);
    }
}
