using CoinToss.Engine.Rendering;

namespace CoinToss.Engine.Tests.Drawing;

/// <summary>
/// Behaviour: the mipmaps made for an upload form the complete chain GL expects (a short or misplaced level
/// leaves the texture incomplete, drawn black), and each level is the picture above it averaged down.
/// </summary>
public sealed class MipChainTests
{
    [Theory]
    [InlineData(1, 1, new[] { 1 })]
    [InlineData(4, 4, new[] { 16, 4, 1 })]
    [InlineData(1024, 32, new[] { 32768, 8192, 2048, 512, 128, 32, 16, 8, 4, 2, 1 })]
    [InlineData(360, 5, new[] { 1800, 360, 90, 45, 22, 11, 5, 2, 1 })]
    public void The_chain_runs_down_to_one_pixel_halving_each_side(int width, int height, int[] pixelsPerLevel)
    {
        Assert.Equal(pixelsPerLevel.Length, MipChain.LevelCount(width, height));
        Assert.Equal(pixelsPerLevel.Sum() * 4, MipChain.ChainLength(width, height));
    }

    [Fact]
    public void Each_level_averages_two_by_two_boxes_of_the_level_above()
    {
        // 4 × 2: a black and white left box, a red right box.
        byte[] black = [0, 0, 0, 255], white = [255, 255, 255, 255], red = [200, 0, 0, 100];
        byte[][] rows = [[.. black, .. white, .. red, .. red], [.. white, .. black, .. red, .. red]];
        var rgba = rows.SelectMany(r => r).ToArray();

        var chain = new byte[MipChain.ChainLength(4, 2)];
        MipChain.Build(rgba, 4, 2, chain);

        Assert.Equal(rgba, chain[..32]);
        // Level 1 (2 × 1): the boxes; level 2 (1 × 1): the two of them averaged.
        Assert.Equal(new byte[] { 128, 128, 128, 255, 200, 0, 0, 100 }, chain[32..40]);
        Assert.Equal(new byte[] { 164, 64, 64, 178 }, chain[40..44]);
    }

    [Theory]
    [InlineData(15, 20)]
    [InlineData(16, 19)]
    public void Pixels_or_room_that_do_not_fit_the_picture_are_refused(int pixelBytes, int chainBytes)
    {
        Assert.Throws<ArgumentException>(() => MipChain.Build(new byte[pixelBytes], 2, 2, new byte[chainBytes]));
    }
}
