/*
 * Paints pictures in memory as float RGBA and converts them to a byte texture at the end. The
 * shapes, patterns and text all reach the shared buffer through Blend, which clips and mixes each
 * pixel, so callers may draw partly outside the canvas. Later calls cover earlier ones, which
 * makes call order the layer order: background first, then shapes, then text. ToTexture reads the
 * buffer without changing it.
 */
using CoinToss.App.Content.Art;
using CoinToss.Engine.Rendering;

namespace CoinToss.App.Scenes;

/// <summary>An RGBA picture drawn in code with alpha blending: gradients, shapes and a 5×7 pixel font.</summary>
internal sealed class PixelCanvas(int width, int height)
{
    /// <summary>
    /// Four floats per pixel, row by row, all zero (transparent black) at first. Floats keep
    /// stacked translucent layers from being rounded to bytes at each step.
    /// </summary>
    private readonly float[] _rgba = new float[width * height * 4];

    public int Width { get; } = width;
    public int Height { get; } = height;

    /// <summary>
    /// Mixes by the colour's alpha: white at 0.5 over opaque black gives 0.5 in each colour
    /// channel, and alpha stays 1. Pixels outside the canvas are dropped, which the shape loops
    /// rely on for their bounds.
    /// </summary>
    public void Blend(int x, int y, Color color)
    {
        if (x < 0 || y < 0 || x >= Width || y >= Height)
        {
            return;
        }

        var i = (y * Width + x) * 4;
        var a = color.A;
        _rgba[i] = _rgba[i] * (1f - a) + color.R * a;
        _rgba[i + 1] = _rgba[i + 1] * (1f - a) + color.G * a;
        _rgba[i + 2] = _rgba[i + 2] * (1f - a) + color.B * a;
        _rgba[i + 3] = Math.Min(1f, _rgba[i + 3] + a * (1f - _rgba[i + 3]));
    }

    public void VerticalGradient(Color top, Color bottom)
    {
        for (var y = 0; y < Height; y++)
        {
            // Runs from 0 on the first row to 1 on the last; with Height 5, row 2 gets 0.5. The
            // alpha of the two given colours is not read.
            var t = (float)y / (Height - 1);
            var color = new Color(top.R + (bottom.R - top.R) * t, top.G + (bottom.G - top.G) * t, top.B + (bottom.B - top.B) * t);
            for (var x = 0; x < Width; x++)
            {
                Blend(x, y, color);
            }
        }
    }

    public void Stripes(Color color, int period)
    {
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                // Pixels with equal x + y share a band, so stripes run diagonally. With period 8,
                // sums 0 to 7 are painted and 8 to 15 left alone. The period must not be zero, as
                // it divides.
                if ((x + y) / period % 2 == 0)
                {
                    Blend(x, y, color);
                }
            }
        }
    }

    public void Dots(Color color, int period)
    {
        for (var y = period / 2; y < Height; y += period)
        {
            // Odd rows shift by half a period. With period 20, row y = 10 starts at x = 0 and row
            // y = 30 at x = 10, giving a staggered grid.
            for (var x = (y / period % 2) * period / 2; x < Width; x += period)
            {
                FillCircle(x, y, 2, color);
            }
        }
    }

    public void FillRect(int x, int y, int w, int h, Color color)
    {
        for (var j = y; j < y + h; j++)
        {
            for (var i = x; i < x + w; i++)
            {
                Blend(i, j, color);
            }
        }
    }

    public void FillRoundRect(int x, int y, int w, int h, int radius, Color color)
    {
        for (var j = y; j < y + h; j++)
        {
            for (var i = x; i < x + w; i++)
            {
                // dx and dy measure how far the pixel lies outside the inner rectangle left after
                // insetting by the radius; both are 0 inside it. Only in the corners are both
                // above 0, which rounds them.
                var dx = Math.Max(Math.Max(x + radius - i, i - (x + w - 1 - radius)), 0);
                var dy = Math.Max(Math.Max(y + radius - j, j - (y + h - 1 - radius)), 0);
                // Fades over one pixel around the radius: with radius 10, distance 9.5 gives 1,
                // distance 10 gives 0.5 and 10.5 gives 0.
                var coverage = Math.Clamp(radius + 0.5f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                if (coverage > 0f)
                {
                    Blend(i, j, color with { A = color.A * coverage });
                }
            }
        }
    }

    public void FillCircle(float cx, float cy, float radius, Color color)
    {
        // The box reaches one pixel past the radius so that the soft rim, half a pixel wide
        // outside it, is visited.
        for (var j = (int)(cy - radius - 1); j <= cy + radius + 1; j++)
        {
            for (var i = (int)(cx - radius - 1); i <= cx + radius + 1; i++)
            {
                var d = MathF.Sqrt((i - cx) * (i - cx) + (j - cy) * (j - cy));
                var coverage = Math.Clamp(radius + 0.5f - d, 0f, 1f);
                if (coverage > 0f)
                {
                    Blend(i, j, color with { A = color.A * coverage });
                }
            }
        }
    }

    /// <summary>A five-pointed star: inside when the polar radius is below the star's outline at that angle.</summary>
    public void Star(float cx, float cy, float outer, float inner, Color color)
    {
        for (var j = (int)(cy - outer); j <= cy + outer; j++)
        {
            for (var i = (int)(cx - outer); i <= cx + outer; i++)
            {
                // The swapped arguments put angle 0 straight up and make it grow clockwise, so one
                // point of the star faces up.
                var angle = MathF.Atan2(i - cx, cy - j);
                // Folds the angle into one of five 72° sectors: 1 at a tip, 0 in the notch 36°
                // away. Adding a full turn first keeps the remainder from going negative. With
                // outer 10 and inner 4, the limit is 10 at a tip, 7 at 18° and 4 at 36°.
                var sector = MathF.Abs(((angle + MathF.PI * 2f) % (MathF.PI * 2f / 5f)) - MathF.PI / 5f) / (MathF.PI / 5f);
                var limit = inner + (outer - inner) * sector;
                if (MathF.Sqrt((i - cx) * (i - cx) + (j - cy) * (j - cy)) <= limit)
                {
                    Blend(i, j, color);
                }
            }
        }
    }

    public void Heart(float cx, float cy, float size, Color color)
    {
        for (var j = (int)(cy - size * 1.2f); j <= cy + size * 1.4f; j++)
        {
            for (var i = (int)(cx - size * 1.4f); i <= cx + size * 1.4f; i++)
            {
                var x = (i - cx) / size;
                // Flipped so that y grows upwards, as the curve below expects; otherwise the heart
                // would stand on its head.
                var y = (cy - j) / size;
                // Zero or less means inside. On the centre column, x = 0, that holds from y = 1,
                // the notch, down to y = -1, the point.
                var f = MathF.Pow(x * x + y * y - 1f, 3f) - x * x * y * y * y;
                if (f <= 0f)
                {
                    Blend(i, j, color);
                }
            }
        }
    }

    public void Border(Color color, int thickness)
    {
        FillRect(0, 0, Width, thickness, color);
        FillRect(0, Height - thickness, Width, thickness, color);
        FillRect(0, 0, thickness, Height, color);
        FillRect(Width - thickness, 0, thickness, Height, color);
    }

    public void CallToAction(int x, int y, int w, int h, string label, Color color)
    {
        // Shadow, body and gloss are laid in this order, since each covers the one before.
        FillRoundRect(x + 3, y + 4, w, h, h / 2, new Color(0f, 0f, 0f, 0.35f));
        FillRoundRect(x, y, w, h, h / 2, color);
        FillRoundRect(x + 6, y + 4, w - 12, h / 2 - 4, h / 4, new Color(1f, 1f, 1f, 0.18f));
        const int scale = 4;
        // Leaves out one font column after the last glyph so the visible text is centred; an empty
        // label gets 0 instead of a negative width.
        var textWidth = (label.Length == 0 ? 0 : (label.Length * Glyphs5x7.Advance - 1) * scale);
        Text(label, x + (w - textWidth) / 2, y + (h - 7 * scale) / 2, scale, Color.White, new Color(0f, 0f, 0f, 0.4f));
    }

    /// <summary>Draws <paramref name="text"/> in the 5×7 font, each font pixel a <paramref name="scale"/>-pixel square.</summary>
    public void Text(string text, int x, int y, int scale, Color color, Color? shadow)
    {
        if (shadow is { } dark)
        {
            // Drawn first so the text covers it. The offset is half a font pixel but at least 1,
            // so scale 1 still shows a shadow.
            DrawGlyphs(text, x + Math.Max(1, scale / 2), y + Math.Max(1, scale / 2), scale, dark);
        }

        DrawGlyphs(text, x, y, scale, color);
    }

    public Texture ToTexture(string name)
    {
        var pixels = new byte[_rgba.Length];
        for (var i = 0; i < _rgba.Length; i++)
        {
            // Adding 0.5 before the cast rounds to nearest: 0.5 becomes 128. Clamping first keeps
            // the value within a byte.
            pixels[i] = (byte)(Math.Clamp(_rgba[i], 0f, 1f) * 255f + 0.5f);
        }

        return Texture.FromPixels(name, Width, Height, pixels);
    }

    private void DrawGlyphs(string text, int x, int y, int scale, Color color)
    {
        var penX = x;
        foreach (var character in text)
        {
            var rows = Glyphs5x7.Get(character);
            for (var row = 0; row < 7; row++)
            {
                for (var column = 0; column < 5; column++)
                {
                    // Bit 4 is the leftmost column, so a row of binary 10001 lights columns 0 and
                    // 4.
                    if ((rows[row] & (1 << (4 - column))) != 0)
                    {
                        FillRect(penX + column * scale, y + row * scale, scale, scale, color);
                    }
                }
            }

            penX += Glyphs5x7.Advance * scale;
        }
    }
}
