namespace Zelqo;

/// <summary>
/// Draws a level's stored points as a bar chart (RGBA8, rows top to bottom), with the player's score as a
/// vertical marker in its bin. Bins split the range from the lowest to the highest point evenly.
/// </summary>
public static class LevelHistogram
{
    public const int Bins = 16;

    private static readonly byte[] Background = [24, 28, 36, 255];
    private static readonly byte[] Bar = [90, 160, 235, 255];
    private static readonly byte[] PlayerBar = [250, 200, 70, 255];
    private static readonly byte[] Marker = [240, 80, 80, 255];
    private static readonly byte[] Axis = [150, 150, 160, 255];

    /// <summary>How many points fall in each bin; the player's score widens the range so its bin exists.</summary>
    public static int[] Count(IReadOnlyList<int> points, int? playerPoints, out int min, out int max)
    {
        var counts = new int[Bins];
        min = playerPoints ?? int.MaxValue;
        max = playerPoints ?? int.MinValue;
        foreach (var p in points)
        {
            min = Math.Min(min, p);
            max = Math.Max(max, p);
        }

        if (min > max)
        {
            min = max = 0;
            return counts;
        }

        foreach (var p in points)
        {
            counts[BinOf(p, min, max)]++;
        }

        return counts;
    }

    public static int BinOf(int points, int min, int max)
    {
        if (max <= min)
        {
            return 0;
        }

        var bin = (int)((long)(points - min) * Bins / ((long)max - min + 1));
        return Math.Clamp(bin, 0, Bins - 1);
    }

    public static byte[] Paint(IReadOnlyList<int> points, int? playerPoints, int width, int height)
    {
        var pixels = new byte[width * height * 4];
        Fill(pixels, width, 0, 0, width, height, Background);
        var counts = Count(points, playerPoints, out var min, out var max);
        var highest = Math.Max(1, counts.Max());
        var floor = height - 3;
        Fill(pixels, width, 0, floor, width, 1, Axis);
        var binWidth = width / Bins;
        var playerBin = playerPoints is { } own ? BinOf(own, min, max) : -1;
        for (var bin = 0; bin < Bins; bin++)
        {
            var barHeight = (int)((long)counts[bin] * (floor - 4) / highest);
            var colour = bin == playerBin ? PlayerBar : Bar;
            Fill(pixels, width, bin * binWidth + 1, floor - barHeight, Math.Max(1, binWidth - 2), barHeight, colour);
        }

        if (playerBin >= 0)
        {
            Fill(pixels, width, playerBin * binWidth + binWidth / 2 - 1, 0, 3, floor, Marker);
        }

        return pixels;
    }

    private static void Fill(byte[] pixels, int width, int x, int y, int w, int h, byte[] colour)
    {
        var height = pixels.Length / 4 / width;
        for (var row = Math.Max(0, y); row < Math.Min(height, y + h); row++)
        {
            for (var column = Math.Max(0, x); column < Math.Min(width, x + w); column++)
            {
                colour.CopyTo(pixels, (row * width + column) * 4);
            }
        }
    }
}
