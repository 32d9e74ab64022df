namespace CoinToss.App.Content.Art;

/// <summary>Bold numerals drawn as seven bar segments, slanted a little like a minted value figure.</summary>
internal static class SevenSegment
{
    // Segments a–g as bit 0–6.
    private static readonly int[] Masks = [0x3F, 0x06, 0x5B, 0x4F, 0x66, 0x6D, 0x7D, 0x07, 0x7F, 0x6F];

    // End points in a unit box one wide and two high, origin at the top left.
    private static readonly (float X0, float Y0, float X1, float Y1)[] Bars =
    [
        (0f, 0f, 1f, 0f), (1f, 0f, 1f, 1f), (1f, 1f, 1f, 2f), (0f, 2f, 1f, 2f),
        (0f, 1f, 0f, 2f), (0f, 0f, 0f, 1f), (0f, 1f, 1f, 1f),
    ];

    /// <summary>A digit whose box is <paramref name="width"/> wide and twice as high, centred on (cx, cy).</summary>
    public static float Digit(float x, float y, int digit, float cx, float cy, float width, float thickness, float slant = 0.12f)
    {
        // Work in the digit's own unit box; undo the slant so bars stay straight in it.
        var v = (y - cy) / width + 1f;
        var u = (x - cx) / width + 0.5f + slant * (v - 1f);
        var gap = 0.16f;
        var radius = thickness / width / 2f;
        var best = float.MaxValue;
        var mask = Masks[digit];
        for (var i = 0; i < Bars.Length; i++)
        {
            if ((mask & (1 << i)) == 0)
            {
                continue;
            }

            var (x0, y0, x1, y1) = Bars[i];
            var horizontal = y0 == y1;
            var ax = horizontal ? x0 + gap : x0;
            var bx = horizontal ? x1 - gap : x1;
            var ay = horizontal ? y0 : y0 + gap;
            var by = horizontal ? y1 : y1 - gap;
            best = MathF.Min(best, Sdf.Capsule(u, v, ax, ay, bx, by, radius));
        }

        return best * width;
    }

    public static float Number(float x, float y, string digits, float cx, float cy, float width, float thickness)
    {
        var pitch = width * 1.55f;
        var left = cx - pitch * (digits.Length - 1) / 2f;
        var best = float.MaxValue;
        for (var i = 0; i < digits.Length; i++)
        {
            best = MathF.Min(best, Digit(x, y, digits[i] - '0', left + i * pitch, cy, width, thickness));
        }

        return best;
    }
}
