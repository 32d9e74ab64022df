/*
 * Draws the audit's charts by hand into a byte array that backs a texture. Each instance can draw
 * either chart: DrawShare and DrawRuns both wipe the array with Clear, paint through Line,
 * FillColumn or FillRect, and finish with Texture.MarkChanged. Those helpers all end in Blend,
 * which mixes one pixel and drops what lies outside. Row 0 is the top, so larger values get
 * smaller y. The array has no lock, so drawing belongs on one thread.
 */
using CoinToss.App.Fairness;
using CoinToss.Engine.Rendering;

namespace CoinToss.App.Scenes.Audit;

/// <summary>
/// The audit's two pictures, drawn into one texture each and redrawn in place: the heads share as the tosses ran,
/// inside the band a fair coin keeps to 95 % of the time (log scale of tosses, so the band narrows steadily), and
/// the counts of runs of each length as bars beside a fair coin's expected counts.
/// </summary>
internal sealed class ChartPicture
{
    public static readonly Color Paper = new(0.09f, 0.11f, 0.16f);
    public static readonly Color Band = new(0.28f, 0.78f, 0.45f, 0.35f);
    public static readonly Color Middle = new(1f, 1f, 1f, 0.45f);
    public static readonly Color Curve = new(0.98f, 0.76f, 0.22f);
    public static readonly Color Observed = new(0.98f, 0.76f, 0.22f);
    public static readonly Color Expected = new(0.62f, 0.74f, 0.94f);

    /// <summary>The share axis runs over 50 ± this.</summary>
    public const double ShareReach = 0.2;

    /// <summary>
    /// Four bytes per pixel, red, green, blue, alpha, row after row. The texture is made from this
    /// same array, and later drawings write into it and then call MarkChanged.
    /// </summary>
    private readonly byte[] _pixels;

    public ChartPicture(string name, int width, int height)
    {
        Width = width;
        Height = height;
        _pixels = new byte[width * height * 4];
        Texture = Texture.FromPixels(name, width, height, _pixels);
        Clear();
        Texture.MarkChanged();
    }

    public int Width { get; }
    public int Height { get; }
    public Texture Texture { get; }

    /// <summary>
    /// Later layers cover earlier ones: band, middle line, curve. Null figures leave the first two,
    /// so the chart is readable before a run. The planned count fixes the axis, which keeps the
    /// curve from rescaling as tosses come in.
    /// </summary>
    public void DrawShare(AuditFigures? figures, int planned)
    {
        Clear();
        // The floor of 10 keeps the logarithm above zero, as it is a divisor below.
        var logMax = Math.Log(Math.Max(10, planned));
        for (var x = 0; x < Width; x++)
        {
            // Maps the column to a toss count on a log scale. With 10,000 planned and 370 columns,
            // column 0 is 1 toss, column 123 about 22 and column 369 all 10,000.
            var n = Math.Exp(x / (double)(Width - 1) * logMax);
            var (low, high) = FairCoin.FairBand((long)Math.Max(1, Math.Round(n)));
            FillColumn(x, ShareY(high), ShareY(low), Band);
        }

        Line(0, ShareY(0.5), Width - 1, ShareY(0.5), Middle);
        if (figures is { RunningShare.Length: > 1 })
        {
            // An X of -1 means there is no earlier point to draw from.
            var previous = (X: -1, Y: 0);
            for (var k = 0; k < figures.RunningShare.Length; k++)
            {
                // The inverse of the band's mapping, so curve and band share one axis. Counts must
                // be 1 or more: 1 lands on column 0.
                var x = (int)Math.Round(Math.Log(figures.ShareAt[k]) / logMax * (Width - 1));
                var y = ShareY(figures.RunningShare[k]);
                if (previous.X >= 0)
                {
                    Line(previous.X, previous.Y, x, y, Curve);
                    // The same stroke one pixel lower makes the curve two pixels thick.
                    Line(previous.X, previous.Y + 1, x, y + 1, Curve);
                }

                previous = (x, y);
            }
        }

        Texture.MarkChanged();
    }

    public void DrawRuns(AuditFigures? figures)
    {
        Clear();
        if (figures is null || figures.FaceLandings == 0)
        {
            // The wiped paper has to be shown too, or the last run's bars would stay on screen.
            Texture.MarkChanged();
            return;
        }

        var bins = AuditFigures.MaxRun;
        // Observed and expected bars share this scale, so their heights compare directly. Starting
        // at 1 avoids a division by zero when the bins are empty.
        var top = 1.0;
        for (var bin = 1; bin <= bins; bin++)
        {
            top = Math.Max(top, Math.Max(figures.Runs[bin], figures.ExpectedRuns(bin)));
        }

        var slot = Width / (double)bins;
        for (var bin = 1; bin <= bins; bin++)
        {
            var left = (int)Math.Round((bin - 1) * slot);
            var barWidth = Math.Max(2, (int)(slot * 0.42));
            // Four rows stay free above the tallest bar: in a picture 190 high it reaches 186.
            var observed = (int)Math.Round(figures.Runs[bin] / top * (Height - 4));
            var expected = (int)Math.Round(figures.ExpectedRuns(bin) / top * (Height - 4));
            FillRect(left + 2, Height - observed, barWidth, observed, Observed);
            FillRect(left + 2 + barWidth, Height - expected, barWidth, expected, Expected);
        }

        Texture.MarkChanged();
    }

    /// <summary>
    /// Shares outside 30 to 70 % stick to the edge. At a height of 190, 0.7 gives row 0, 0.6 row 47
    /// and 0.3 row 189.
    /// </summary>
    private int ShareY(double share) =>
        (int)Math.Round((0.5 + ShareReach - Math.Clamp(share, 0.5 - ShareReach, 0.5 + ShareReach)) / (2.0 * ShareReach) * (Height - 1));

    private void Clear()
    {
        for (var i = 0; i < _pixels.Length; i += 4)
        {
            _pixels[i] = (byte)(Paper.R * 255f);
            _pixels[i + 1] = (byte)(Paper.G * 255f);
            _pixels[i + 2] = (byte)(Paper.B * 255f);
            _pixels[i + 3] = 255;
        }
    }

    /// <summary>
    /// Both ends are included and fromY is the upper one, which is why DrawShare passes the high
    /// share first.
    /// </summary>
    private void FillColumn(int x, int fromY, int toY, Color color)
    {
        for (var y = Math.Max(0, fromY); y <= Math.Min(Height - 1, toY); y++)
        {
            Blend(x, y, color);
        }
    }

    private void FillRect(int x, int y, int width, int height, Color color)
    {
        for (var row = Math.Max(0, y); row < Math.Min(Height, y + height); row++)
        {
            for (var column = Math.Max(0, x); column < Math.Min(Width, x + width); column++)
            {
                Blend(column, row, color);
            }
        }
    }

    /// <summary>
    /// Bresenham's line in whole numbers, both ends included. The error term decides after each
    /// pixel whether to step in x, in y or both: from (0, 0) to (2, 1) it paints (0, 0), (1, 1) and
    /// (2, 1).
    /// </summary>
    private void Line(int x0, int y0, int x1, int y1, Color color)
    {
        int dx = Math.Abs(x1 - x0), dy = -Math.Abs(y1 - y0);
        int sx = x0 < x1 ? 1 : -1, sy = y0 < y1 ? 1 : -1;
        var error = dx + dy;
        while (true)
        {
            Blend(x0, y0, color);
            if (x0 == x1 && y0 == y1)
            {
                return;
            }

            var twice = 2 * error;
            if (twice >= dy)
            {
                error += dy;
                x0 += sx;
            }

            if (twice <= dx)
            {
                error += dx;
                y0 += sy;
            }
        }
    }

    /// <summary>
    /// Skipping outside pixels lets callers overshoot, as the curve's second stroke does on the
    /// bottom row. Alpha is left at the 255 that Clear wrote, so the picture stays opaque. Band red
    /// over paper: 22 × 0.65 + 71.4 × 0.35 gives 39.
    /// </summary>
    private void Blend(int x, int y, Color color)
    {
        if (x < 0 || y < 0 || x >= Width || y >= Height)
        {
            return;
        }

        var i = (y * Width + x) * 4;
        var a = color.A;
        _pixels[i] = (byte)(_pixels[i] * (1f - a) + color.R * 255f * a);
        _pixels[i + 1] = (byte)(_pixels[i + 1] * (1f - a) + color.G * 255f * a);
        _pixels[i + 2] = (byte)(_pixels[i + 2] * (1f - a) + color.B * 255f * a);
    }
}
