/*
 * Composes an icon in one pass over the pixels, layering shadow, coin edge and face from back to
 * front. The face comes ready painted from FacePainter with its coverage in the alpha channel,
 * while shadow and edge are computed from distances to the disc's centre. Each layer blends colour
 * and alpha over what lies below.
 */
using CoinToss.Engine.Rendering;

namespace CoinToss.App.Content.Art;

/// <summary>
/// A menu icon: the face seen from slightly above, so a sliver of the edge shows below it, over a soft shadow, on a
/// transparent background.
/// </summary>
internal static class IconPainter
{
    public static Texture Paint(string name, Face face, Metal edgeMetal, int size)
    {
        var faceSize = (int)(size * 0.86f);
        var faceLeft = (size - faceSize) / 2;
        // The face sits near the top to leave room below: at size 100 it spans rows 4 to 90 and
        // the edge reaches down to 95.
        var faceTop = (int)(size * 0.04f);
        var thickness = size * 0.05f;
        var facePixels = FacePainter.PaintPixels(face, faceSize, transparentOutside: true);

        var pixels = new byte[size * size * 4];
        var radius = faceSize / 2f;
        var cx = faceLeft + radius;
        var cy = faceTop + radius;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var px = x + 0.5f;
                var py = y + 0.5f;

                // Shadow: a soft blob offset down and right.
                var shadowDistance = MathF.Sqrt((px - cx - size * 0.03f) * (px - cx - size * 0.03f) + (py - cy - thickness * 1.6f) * (py - cy - thickness * 1.6f));
                // Fades from full to none over 6% of the icon size and peaks at an alpha of 0.4.
                var shadow = Math.Clamp((radius + size * 0.04f - shadowDistance) / (size * 0.06f), 0f, 1f) * 0.4f;
                var colour = Color.Black;
                var alpha = shadow;

                // Edge: the face disc swept down by the thickness.
                var dx = px - cx;
                // Picks the disc copy nearest to this pixel: unshifted above the centre, moved by
                // at most the thickness below it.
                var sweep = Math.Clamp(py - cy, 0f, thickness);
                var edgeDistance = MathF.Sqrt(dx * dx + (py - cy - sweep) * (py - cy - sweep));
                var edgeCover = Math.Clamp(radius - edgeDistance + 0.5f, 0f, 1f);
                if (edgeCover > 0f)
                {
                    var reed = MathF.Sin(dx / radius * 40f) * 0.08f;
                    var across = (dx / radius + 1f) * 0.5f;
                    var edgeColour = edgeMetal.Sample(0.2f + 0.35f * (1f - across) + reed);
                    colour = Color.Lerp(colour, edgeColour, edgeCover);
                    // Standard "over" blending: a shadow of 0.4 under half coverage gives 0.4 +
                    // 0.6 * 0.5 = 0.7.
                    alpha += (1f - alpha) * edgeCover;
                }

                var fx = x - faceLeft;
                var fy = y - faceTop;
                // The face is smaller than the icon, so without this test fi would wrap into a
                // neighbouring row or leave the array.
                if (fx >= 0 && fy >= 0 && fx < faceSize && fy < faceSize)
                {
                    var fi = (fy * faceSize + fx) * 4;
                    var cover = facePixels[fi + 3] / 255f;
                    var faceColour = new Color(facePixels[fi] / 255f, facePixels[fi + 1] / 255f, facePixels[fi + 2] / 255f);
                    colour = Color.Lerp(colour, faceColour, cover);
                    alpha += (1f - alpha) * cover;
                }

                // Colours are stored unpremultiplied; a nearly clear shadow pixel keeps its black.
                var i = (y * size + x) * 4;
                pixels[i] = FacePainter.ToByte(colour.R);
                pixels[i + 1] = FacePainter.ToByte(colour.G);
                pixels[i + 2] = FacePainter.ToByte(colour.B);
                pixels[i + 3] = FacePainter.ToByte(alpha);
            }
        }

        return Texture.FromPixels(name, size, size, pixels);
    }
}
