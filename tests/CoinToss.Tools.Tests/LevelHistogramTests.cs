/*
 * Checks the histogram in two stages: Count and BinOf sort points into bins over a range, and
 * Paint turns the same input into pixels of four bytes each. The picture tests read single pixels
 * and compare colours with each other, so they do not depend on exact colour values.
 */
using Zelqo;

namespace CoinToss.Game.Tests.Tools;

/// <summary>The console's picture of a level's stored points, with the player's own score marked.</summary>
public sealed class LevelHistogramTests
{
    /// <summary>
    /// Four pixels for each bin make the width divide evenly, so a bin's columns can be computed
    /// below.
    /// </summary>
    private const int Width = LevelHistogram.Bins * 4;
    private const int Height = 40;

    [Fact]
    public void Points_spread_over_the_bins_from_lowest_to_highest()
    {
        var counts = LevelHistogram.Count([100, 100, 150, 260, 260, 260], playerPoints: null, out var min, out var max);

        Assert.Equal((100, 260), (min, max));
        Assert.Equal(6, counts.Sum());
        Assert.Equal(2, counts[0]);
        // The highest value must land in the last bin, not one past it: the three 260s are all
        // counted there.
        Assert.Equal(3, counts[LevelHistogram.Bins - 1]);
    }

    [Fact]
    public void A_score_outside_the_stored_points_widens_the_range_so_its_bin_exists()
    {
        _ = LevelHistogram.Count([500, 600], playerPoints: 9000, out var min, out var max);

        Assert.Equal((500, 9000), (min, max));
        Assert.Equal(LevelHistogram.Bins - 1, LevelHistogram.BinOf(9000, min, max));
    }

    [Theory]
    [InlineData(new int[0], null)]
    [InlineData(new[] { 5 }, 5)]
    [InlineData(new[] { 7, 7, 7 }, null)]
    public void Empty_or_flat_statistics_still_paint_a_whole_picture(int[] points, int? player)
    {
        var pixels = LevelHistogram.Paint(points, player, Width, Height);

        Assert.Equal(Width * Height * 4, pixels.Length);
        Assert.All(Enumerable.Range(0, Width * Height), i => Assert.Equal(255, pixels[i * 4 + 3]));
    }

    [Fact]
    public void The_players_bin_carries_a_marker_from_top_to_axis_and_the_tallest_bar_reaches_near_the_top()
    {
        var pixels = LevelHistogram.Paint([100, 100, 100, 200], playerPoints: 200, Width, Height);
        var binWidth = Width / LevelHistogram.Bins;
        // The player's 200 is the maximum, so its bin is the last one; the marker is expected in
        // the middle column, two pixels into the bin.
        var markerX = (LevelHistogram.Bins - 1) * binWidth + binWidth / 2;

        Assert.Equal(Pixel(pixels, markerX, 0), Pixel(pixels, markerX, Height - 5));
        Assert.NotEqual(Pixel(pixels, markerX, 0), Pixel(pixels, 1, 0));
        // The first bin holds the most points: its bar stands almost to the top.
        Assert.NotEqual(Pixel(pixels, 1, 0), Pixel(pixels, 1, 6));
        Assert.Equal(Pixel(pixels, 1, 6), Pixel(pixels, 1, Height - 5));
    }

    private static (byte, byte, byte) Pixel(byte[] pixels, int x, int y)
    {
        // Rows follow one another, Width pixels each. The fourth byte of the pixel is not
        // compared.
        var i = (y * Width + x) * 4;
        return (pixels[i], pixels[i + 1], pixels[i + 2]);
    }
}
