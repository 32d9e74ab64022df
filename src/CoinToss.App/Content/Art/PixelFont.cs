namespace CoinToss.App.Content.Art;

/// <summary>
/// A 5×7 capital font for legends, as distances so letters get bevels like the rest of the relief. Text can run
/// straight or along the top or bottom of a circle, upright in both cases.
/// </summary>
internal static class PixelFont
{
    private const int Advance = 6;
    private const int Rows = 7;

    // Strokes grow by this many cells on each side, so small legends stay legible.
    private const float Weight = 0.18f;

    // Rows top to bottom; bit 4 is the leftmost column.
    private static readonly Dictionary<char, byte[]> Glyphs = new()
    {
        ['0'] = [0x0E, 0x11, 0x13, 0x15, 0x19, 0x11, 0x0E],
        ['1'] = [0x04, 0x0C, 0x04, 0x04, 0x04, 0x04, 0x0E],
        ['2'] = [0x0E, 0x11, 0x01, 0x02, 0x04, 0x08, 0x1F],
        ['3'] = [0x1F, 0x02, 0x04, 0x02, 0x01, 0x11, 0x0E],
        ['4'] = [0x02, 0x06, 0x0A, 0x12, 0x1F, 0x02, 0x02],
        ['5'] = [0x1F, 0x10, 0x1E, 0x01, 0x01, 0x11, 0x0E],
        ['6'] = [0x06, 0x08, 0x10, 0x1E, 0x11, 0x11, 0x0E],
        ['7'] = [0x1F, 0x01, 0x02, 0x04, 0x08, 0x08, 0x08],
        ['8'] = [0x0E, 0x11, 0x11, 0x0E, 0x11, 0x11, 0x0E],
        ['9'] = [0x0E, 0x11, 0x11, 0x0F, 0x01, 0x02, 0x0C],
        ['A'] = [0x0E, 0x11, 0x11, 0x11, 0x1F, 0x11, 0x11],
        ['B'] = [0x1E, 0x11, 0x11, 0x1E, 0x11, 0x11, 0x1E],
        ['C'] = [0x0E, 0x11, 0x10, 0x10, 0x10, 0x11, 0x0E],
        ['D'] = [0x1C, 0x12, 0x11, 0x11, 0x11, 0x12, 0x1C],
        ['E'] = [0x1F, 0x10, 0x10, 0x1E, 0x10, 0x10, 0x1F],
        ['F'] = [0x1F, 0x10, 0x10, 0x1E, 0x10, 0x10, 0x10],
        ['G'] = [0x0E, 0x11, 0x10, 0x17, 0x11, 0x11, 0x0F],
        ['H'] = [0x11, 0x11, 0x11, 0x1F, 0x11, 0x11, 0x11],
        ['I'] = [0x0E, 0x04, 0x04, 0x04, 0x04, 0x04, 0x0E],
        ['J'] = [0x07, 0x02, 0x02, 0x02, 0x02, 0x12, 0x0C],
        ['K'] = [0x11, 0x12, 0x14, 0x18, 0x14, 0x12, 0x11],
        ['L'] = [0x10, 0x10, 0x10, 0x10, 0x10, 0x10, 0x1F],
        ['M'] = [0x11, 0x1B, 0x15, 0x15, 0x11, 0x11, 0x11],
        ['N'] = [0x11, 0x11, 0x19, 0x15, 0x13, 0x11, 0x11],
        ['O'] = [0x0E, 0x11, 0x11, 0x11, 0x11, 0x11, 0x0E],
        ['P'] = [0x1E, 0x11, 0x11, 0x1E, 0x10, 0x10, 0x10],
        ['Q'] = [0x0E, 0x11, 0x11, 0x11, 0x15, 0x12, 0x0D],
        ['R'] = [0x1E, 0x11, 0x11, 0x1E, 0x14, 0x12, 0x11],
        ['S'] = [0x0F, 0x10, 0x10, 0x0E, 0x01, 0x01, 0x1E],
        ['T'] = [0x1F, 0x04, 0x04, 0x04, 0x04, 0x04, 0x04],
        ['U'] = [0x11, 0x11, 0x11, 0x11, 0x11, 0x11, 0x0E],
        ['V'] = [0x11, 0x11, 0x11, 0x11, 0x11, 0x0A, 0x04],
        ['W'] = [0x11, 0x11, 0x11, 0x15, 0x15, 0x15, 0x0A],
        ['X'] = [0x11, 0x11, 0x0A, 0x04, 0x0A, 0x11, 0x11],
        ['Y'] = [0x11, 0x11, 0x11, 0x0A, 0x04, 0x04, 0x04],
        ['Z'] = [0x1F, 0x01, 0x02, 0x04, 0x08, 0x10, 0x1F],
        ['*'] = [0x00, 0x04, 0x15, 0x0E, 0x15, 0x04, 0x00],
        ['.'] = [0x00, 0x00, 0x00, 0x00, 0x00, 0x0C, 0x0C],
        ['-'] = [0x00, 0x00, 0x00, 0x1F, 0x00, 0x00, 0x00],
    };

    /// <summary>Straight text centred on (cx, cy); <paramref name="height"/> is the capital height.</summary>
    public static float Text(float x, float y, string text, float cx, float cy, float height)
    {
        var cell = height / Rows;
        var width = TextWidth(text);
        var u = (x - cx) / cell + width / 2f;
        var v = (y - cy) / cell + Rows / 2f;
        return (Distance(text, u, v) - Weight) * cell;
    }

    /// <summary>
    /// Text along a circle of <paramref name="radius"/> (the middle of the letters), centred on the top of the
    /// circle or, with <paramref name="bottom"/>, on its bottom; letters stand upright towards the rim or the centre.
    /// </summary>
    public static float Arc(float x, float y, string text, float radius, float height, bool bottom, float spacing = 1f)
    {
        var cell = height / Rows;
        var r = MathF.Sqrt(x * x + y * y);
        if (MathF.Abs(r - radius) > height)
        {
            return MathF.Abs(r - radius) - height / 2f;
        }

        var angle = MathF.Atan2(y, x);
        var width = TextWidth(text);
        float along;
        float v;
        if (bottom)
        {
            along = MathF.PI / 2f - angle;
            v = (r - radius) / cell + Rows / 2f;
        }
        else
        {
            along = angle + MathF.PI / 2f;
            if (along > MathF.PI)
            {
                along -= MathF.Tau;
            }

            v = (radius - r) / cell + Rows / 2f;
        }

        var u = along * radius / (cell * spacing) + width / 2f;
        return (Distance(text, u, v) - Weight) * cell;
    }

    private static int TextWidth(string text) => text.Length * Advance - 1;

    /// <summary>Distance in cells to the edge of the lit cells, looking at the 3×3 neighbourhood.</summary>
    private static float Distance(string text, float u, float v)
    {
        if (u < -2f || v < -2f || u > TextWidth(text) + 2f || v > Rows + 2f)
        {
            return 2f;
        }

        var column = (int)MathF.Floor(u);
        var row = (int)MathF.Floor(v);
        var inside = Lit(text, column, row);
        var best = 2f;
        for (var dy = -1; dy <= 1; dy++)
        {
            for (var dx = -1; dx <= 1; dx++)
            {
                if ((dx == 0 && dy == 0) || Lit(text, column + dx, row + dy) == inside)
                {
                    continue;
                }

                var c = column + dx;
                var r = row + dy;
                var ox = MathF.Max(MathF.Max(c - u, u - (c + 1)), 0f);
                var oy = MathF.Max(MathF.Max(r - v, v - (r + 1)), 0f);
                best = MathF.Min(best, MathF.Sqrt(ox * ox + oy * oy));
            }
        }

        return inside ? -best : best;
    }

    private static bool Lit(string text, int column, int row)
    {
        if (column < 0 || row < 0 || row >= Rows)
        {
            return false;
        }

        var index = column / Advance;
        var x = column % Advance;
        if (index >= text.Length || x >= 5 || !Glyphs.TryGetValue(text[index], out var glyph))
        {
            return false;
        }

        return (glyph[row] & (0x10 >> x)) != 0;
    }
}
