namespace CoinToss.Engine.Rendering;

/// <summary>
/// A texture's mipmap levels made on the CPU, laid out as GL uploads them: level 0 first, then each level
/// half the size of the one before (rounded down, never below 1) down to 1 × 1, RGBA8 rows top to bottom.
/// </summary>
/// <remarks>
/// Asking the driver to make them instead costs little on real hardware, but a software GL compiles a
/// blit shader for it on first use: about a tenth of a second per texture kind at start-up.
/// </remarks>
internal static class MipChain
{
    public static int LevelCount(int width, int height)
    {
        var levels = 1;
        for (var size = Math.Max(width, height); size > 1; size /= 2)
        {
            levels++;
        }

        return levels;
    }

    /// <summary>Bytes of the whole chain of a width × height picture.</summary>
    public static int ChainLength(int width, int height)
    {
        var total = 0;
        for (int w = width, h = height, level = LevelCount(width, height); level > 0; level--, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            total += w * h * 4;
        }

        return total;
    }

    /// <summary>
    /// Writes every level of <paramref name="rgba"/> (width × height × 4 bytes) into <paramref name="chain"/>
    /// (<see cref="ChainLength"/> bytes), each a 2 × 2 box average of the one above. The caller owns the
    /// destination, so an upload can use memory outside the managed heap and free it at once.
    /// </summary>
    public static void Build(ReadOnlySpan<byte> rgba, int width, int height, Span<byte> chain)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException("Pixel data must hold width × height × 4 bytes.", nameof(rgba));
        }

        if (chain.Length != ChainLength(width, height))
        {
            throw new ArgumentException("The chain needs " + ChainLength(width, height) + " bytes.", nameof(chain));
        }

        rgba.CopyTo(chain);
        var source = 0;
        var sourceWidth = width;
        var sourceHeight = height;
        var target = width * height * 4;
        while (sourceWidth > 1 || sourceHeight > 1)
        {
            var targetWidth = Math.Max(1, sourceWidth / 2);
            var targetHeight = Math.Max(1, sourceHeight / 2);
            Halve(chain, source, sourceWidth, sourceHeight, target, targetWidth, targetHeight);
            source = target;
            target += targetWidth * targetHeight * 4;
            sourceWidth = targetWidth;
            sourceHeight = targetHeight;
        }
    }

    // With an odd side the last row or column does not reach the level below; a side already 1 wide stays 1 wide
    // (its pixels counted twice in the box).
    private static void Halve(Span<byte> chain, int source, int sourceWidth, int sourceHeight, int target, int targetWidth, int targetHeight)
    {
        for (var y = 0; y < targetHeight; y++)
        {
            var y0 = Math.Min(2 * y, sourceHeight - 1);
            var y1 = Math.Min(2 * y + 1, sourceHeight - 1);
            for (var x = 0; x < targetWidth; x++)
            {
                var x0 = Math.Min(2 * x, sourceWidth - 1);
                var x1 = Math.Min(2 * x + 1, sourceWidth - 1);
                var a = source + (y0 * sourceWidth + x0) * 4;
                var b = source + (y0 * sourceWidth + x1) * 4;
                var c = source + (y1 * sourceWidth + x0) * 4;
                var d = source + (y1 * sourceWidth + x1) * 4;
                var o = target + (y * targetWidth + x) * 4;
                for (var channel = 0; channel < 4; channel++)
                {
                    chain[o + channel] = (byte)((chain[a + channel] + chain[b + channel] + chain[c + channel] + chain[d + channel] + 2) / 4);
                }
            }
        }
    }
}
