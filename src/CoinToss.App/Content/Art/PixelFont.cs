namespace CoinToss.App.Content.Art;

/// <summary>
/// A 5×7 capital font for legends, as distances so letters get bevels like the rest of the relief. Text can run
/// straight or along the top or bottom of a circle, upright in both cases.
/// </summary>
internal static class PixelFont
{
    private const int Advance = Glyphs5x7.Advance;
    private const int Rows = Glyphs5x7.Rows;

    // Strokes grow by this many cells on each side, so small legends stay legible.
    private const float Weight = 0.18f;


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
        if (index >= text.Length || x >= 5 || !Glyphs5x7.TryGet(text[index], out var glyph))
        {
            return false;
        }

        return (glyph[row] & (0x10 >> x)) != 0;
    }
}
