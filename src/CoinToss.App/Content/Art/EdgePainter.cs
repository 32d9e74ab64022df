using CoinToss.Engine.Rendering;

namespace CoinToss.App.Content.Art;

/// <summary>
/// Paints the edge band: u runs once round the coin (so ridges repeat a whole number of times and the seam does not
/// show), v across the thickness from the top face to the bottom face.
/// </summary>
internal static class EdgePainter
{
    public const int Width = 1024;
    public const int Height = 32;

    public static Texture Paint(string name, Edge edge)
    {
        var pixels = new byte[Width * Height * 4];
        var random = new Random(edge.Seed);
        var streaks = new float[Height];
        for (var i = 0; i < Height; i++)
        {
            streaks[i] = (float)random.NextDouble() - 0.5f;
        }

        for (var y = 0; y < Height; y++)
        {
            var v = (y + 0.5f) / Height;

            // Rounded across the thickness, with small chamfers where it meets the faces.
            var across = MathF.Sin(v * MathF.PI);
            var chamfer = v < 0.1f || v > 0.9f ? -0.18f : 0f;
            for (var x = 0; x < Width; x++)
            {
                var u = (x + 0.5f) / Width;
                var ridge = 0f;
                if (edge.Reeds > 0 && Reeded(edge, u))
                {
                    // A ridge profile: lit flank, dark valley.
                    var phase = u * edge.Reeds * MathF.Tau;
                    ridge = 0.22f * MathF.Sin(phase) + 0.1f * MathF.Cos(phase);
                }
                else if (edge.Groove && MathF.Abs(v - 0.5f) < 0.07f)
                {
                    ridge = MathF.Abs(v - 0.5f) < 0.035f ? -0.28f : 0.08f;
                }

                var shade = 0.3f + 0.32f * across + chamfer + ridge + streaks[y] * 0.06f + ((float)random.NextDouble() - 0.5f) * 0.04f;
                var colour = edge.Metal.Sample(Math.Clamp(shade, 0f, 1.2f));
                var i = (y * Width + x) * 4;
                pixels[i] = FacePainter.ToByte(colour.R);
                pixels[i + 1] = FacePainter.ToByte(colour.G);
                pixels[i + 2] = FacePainter.ToByte(colour.B);
                pixels[i + 3] = 255;
            }
        }

        return Texture.FromPixels(name, Width, Height, pixels);
    }

    private static bool Reeded(Edge edge, float u)
    {
        if (edge.SmoothSegments <= 0)
        {
            return true;
        }

        // Alternate reeded and plain stretches of equal length.
        var stretch = u * edge.SmoothSegments * 2f;
        return ((int)stretch & 1) == 0;
    }
}
