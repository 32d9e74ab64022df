/*
 * Decodes a binary PPM into a flat array of samples and measures rectangles of it, so that tests
 * can compare colours instead of whole pictures. FromPpm reads the header through Token and is the
 * way to get an instance. The measuring methods all walk their rectangle through Pixels, which
 * clips it to the picture and yields sample indexes. They differ on a rectangle with no pixels
 * left: Average throws, the difference and the spread give 0, and BoundsOf gives null.
 */
using System.Text;

namespace CoinToss.WindowTests.Support;

/// <summary>An RGB picture decoded from ImageMagick's binary PPM, with the region statistics the tests compare.</summary>
public sealed class Screenshot
{
    /// <summary>
    /// Three bytes per pixel, row after row from the top. In a picture 800 wide, pixel (2, 1)
    /// starts at (1 * 800 + 2) * 3 = 2406.
    /// </summary>
    private readonly byte[] _rgb;

    private Screenshot(int width, int height, byte[] rgb, string path)
    {
        Width = width;
        Height = height;
        _rgb = rgb;
        Path = path;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The PNG kept for a person to look at when a check fails.</summary>
    public string Path { get; }

    public static Screenshot FromPpm(byte[] ppm, string path)
    {
        var offset = 0;
        // The header is read strictly in order, each call moving the offset on: magic, width,
        // height, maximum sample value.
        var magic = Token(ppm, ref offset);
        if (magic != "P6")
        {
            throw new InvalidDataException("Not a binary PPM: " + magic);
        }

        var width = int.Parse(Token(ppm, ref offset));
        var height = int.Parse(Token(ppm, ref offset));
        var max = int.Parse(Token(ppm, ref offset));
        if (max != 255)
        {
            throw new InvalidDataException("Expected 8-bit samples, got maximum " + max);
        }

        // Token stops on the whitespace that ends the maximum without consuming it. Exactly one
        // byte is skipped, since the first samples may themselves have whitespace values such as
        // 10 or 32.
        offset++; // the single whitespace byte after the header
        var rgb = ppm.AsSpan(offset, width * height * 3).ToArray();
        return new Screenshot(width, height, rgb, path);
    }

    /// <summary>Mean colour of a region; the region is clipped to the picture.</summary>
    public (double R, double G, double B) Average(PixelRegion region)
    {
        double r = 0, g = 0, b = 0;
        var count = 0;
        foreach (var i in Pixels(region))
        {
            r += _rgb[i];
            g += _rgb[i + 1];
            b += _rgb[i + 2];
            count++;
        }

        if (count == 0)
        {
            // With no pixels there is no mean, and dividing by zero would give NaN, which would
            // make later colour comparisons meaningless.
            throw new ArgumentException("Region " + region + " lies outside the " + Width + "×" + Height + " picture.");
        }

        return (r / count, g / count, b / count);
    }

    /// <summary>Mean absolute channel difference (0–255) between the same region of two pictures of one size.</summary>
    public double MeanDifference(Screenshot other, PixelRegion region)
    {
        if (other.Width != Width || other.Height != Height)
        {
            throw new ArgumentException("Pictures differ in size.");
        }

        double sum = 0;
        var count = 0;
        foreach (var i in Pixels(region))
        {
            sum += Math.Abs(_rgb[i] - other._rgb[i]) + Math.Abs(_rgb[i + 1] - other._rgb[i + 1]) + Math.Abs(_rgb[i + 2] - other._rgb[i + 2]);
            // The count is of channels, not pixels: one pixel differing by (30, 0, 0) scores 10.
            count += 3;
        }

        return count == 0 ? 0 : sum / count;
    }

    /// <summary>Standard deviation of brightness: near zero when the region is one flat colour.</summary>
    public double BrightnessSpread(PixelRegion region)
    {
        double sum = 0, squares = 0;
        var count = 0;
        foreach (var i in Pixels(region))
        {
            var v = (_rgb[i] + _rgb[i + 1] + _rgb[i + 2]) / 3.0;
            sum += v;
            squares += v * v;
            count++;
        }

        if (count == 0)
        {
            return 0;
        }

        var mean = sum / count;
        // Variance is the mean of the squares less the square of the mean: half the pixels at 0
        // and half at 100 give 5000 - 2500, so a spread of 50. Rounding can push a flat region
        // slightly below zero, where Sqrt would return NaN, hence the Max.
        return Math.Sqrt(Math.Max(0, squares / count - mean * mean));
    }

    /// <summary>The smallest region holding every pixel of <paramref name="area"/> that <paramref name="matches"/>, or null when none does.</summary>
    public PixelRegion? BoundsOf(PixelRegion area, Func<byte, byte, byte, bool> matches)
    {
        int minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1;
        foreach (var i in Pixels(area))
        {
            if (matches(_rgb[i], _rgb[i + 1], _rgb[i + 2]))
            {
                // Undoes the index formula: 2406 / 3 = 802, which is column 802 % 800 = 2 and row
                // 802 / 800 = 1.
                var x = i / 3 % Width;
                var y = i / 3 / Width;
                minX = Math.Min(minX, x);
                minY = Math.Min(minY, y);
                maxX = Math.Max(maxX, x);
                maxY = Math.Max(maxY, y);
            }
        }

        // maxX is still -1 when nothing matched. Both bounds are inclusive, so columns 10 to 14
        // make a width of 5.
        return maxX < 0 ? null : new PixelRegion(minX, minY, maxX - minX + 1, maxY - minY + 1);
    }

    /// <summary>
    /// Straight-line distance in RGB space, so it can exceed 255: black to white is about 442.
    /// </summary>
    public static double ColourDistance((double R, double G, double B) a, (double R, double G, double B) b) =>
        Math.Sqrt((a.R - b.R) * (a.R - b.R) + (a.G - b.G) * (a.G - b.G) + (a.B - b.B) * (a.B - b.B));

    /// <summary>
    /// Yields the index of each pixel's red sample, green and blue following it. The right and
    /// bottom limits are exclusive, so a region at X = -5 with width 10 covers columns 0 to 4.
    /// </summary>
    private IEnumerable<int> Pixels(PixelRegion region)
    {
        var x0 = Math.Max(0, region.X);
        var y0 = Math.Max(0, region.Y);
        var x1 = Math.Min(Width, region.X + region.Width);
        var y1 = Math.Min(Height, region.Y + region.Height);
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                yield return (y * Width + x) * 3;
            }
        }
    }

    /// <summary>
    /// Skips whitespace and comments running from # to the end of the line, then returns the
    /// characters up to the next whitespace, leaving the offset on it. At the end of the data it
    /// returns an empty string.
    /// </summary>
    private static string Token(byte[] data, ref int offset)
    {
        while (offset < data.Length)
        {
            if (data[offset] == (byte)'#')
            {
                while (offset < data.Length && data[offset] != (byte)'\n')
                {
                    offset++;
                }
            }
            else if (char.IsWhiteSpace((char)data[offset]))
            {
                offset++;
            }
            else
            {
                break;
            }
        }

        var start = offset;
        while (offset < data.Length && !char.IsWhiteSpace((char)data[offset]))
        {
            offset++;
        }

        return Encoding.ASCII.GetString(data, start, offset - start);
    }
}

/// <summary>A rectangle of pixels, origin top-left.</summary>
public readonly record struct PixelRegion(int X, int Y, int Width, int Height)
{
    /// <summary>
    /// Around(400, 300, 20) covers columns 380 to 419 and rows 280 to 319.
    /// </summary>
    public static PixelRegion Around(int centreX, int centreY, int halfSize) =>
        new(centreX - halfSize, centreY - halfSize, halfSize * 2, halfSize * 2);

    public PixelRegion Offset(int dx, int dy) => this with { X = X + dx, Y = Y + dy };
}
