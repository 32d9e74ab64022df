using System.Numerics;

namespace CoinToss.App.Content.Art;

/// <summary>
/// Signed distances in face units (the disc spans −1..1, y grows downwards): negative inside a shape.
/// Reliefs are built from these, so edges get smooth bevels at any texture size.
/// </summary>
internal static class Sdf
{
    public static float Circle(float x, float y, float cx, float cy, float radius) =>
        MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - radius;

    public static float Box(float x, float y, float cx, float cy, float halfWidth, float halfHeight)
    {
        var dx = MathF.Abs(x - cx) - halfWidth;
        var dy = MathF.Abs(y - cy) - halfHeight;
        var outside = MathF.Sqrt(MathF.Max(dx, 0f) * MathF.Max(dx, 0f) + MathF.Max(dy, 0f) * MathF.Max(dy, 0f));
        return outside + MathF.Min(MathF.Max(dx, dy), 0f);
    }

    /// <summary>A stroke of half width <paramref name="radius"/> from a to b with round ends.</summary>
    public static float Capsule(float x, float y, float ax, float ay, float bx, float by, float radius)
    {
        var px = x - ax;
        var py = y - ay;
        var ex = bx - ax;
        var ey = by - ay;
        var t = Math.Clamp((px * ex + py * ey) / (ex * ex + ey * ey), 0f, 1f);
        var dx = px - ex * t;
        var dy = py - ey * t;
        return MathF.Sqrt(dx * dx + dy * dy) - radius;
    }

    /// <summary>Any simple polygon (either winding).</summary>
    public static float Polygon(float x, float y, Vector2[] points)
    {
        var p = new Vector2(x, y);
        var d = Vector2.DistanceSquared(p, points[0]);
        var sign = 1f;
        for (int i = 0, j = points.Length - 1; i < points.Length; j = i, i++)
        {
            var e = points[j] - points[i];
            var w = p - points[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
            d = MathF.Min(d, Vector2.Dot(b, b));
            var c1 = p.Y >= points[i].Y;
            var c2 = p.Y < points[j].Y;
            var c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3))
            {
                sign = -sign;
            }
        }

        return sign * MathF.Sqrt(d);
    }

    /// <summary>A star with <paramref name="points"/> tips, the first pointing up (towards −y).</summary>
    public static Vector2[] StarPoints(float cx, float cy, float outer, float inner, int points, float turn = 0f)
    {
        var result = new Vector2[points * 2];
        for (var i = 0; i < result.Length; i++)
        {
            var angle = -MathF.PI / 2f + turn + i * MathF.PI / points;
            var r = (i & 1) == 0 ? outer : inner;
            result[i] = new Vector2(cx + MathF.Cos(angle) * r, cy + MathF.Sin(angle) * r);
        }

        return result;
    }

    /// <summary>
    /// Turns a point into the frame of the nearest of <paramref name="count"/> spokes starting at
    /// <paramref name="start"/> (radians, clockwise on screen): along the spoke and across it.
    /// </summary>
    public static (float Along, float Across, int Spoke) Fold(float x, float y, int count, float start)
    {
        var step = MathF.Tau / count;
        var spoke = (int)MathF.Round((MathF.Atan2(y, x) - start) / step);
        var angle = start + spoke * step;
        var (sin, cos) = MathF.SinCos(angle);
        return (x * cos + y * sin, -x * sin + y * cos, ((spoke % count) + count) % count);
    }

    /// <summary>An ellipse with half axes a (along x) and b, turned by <paramref name="angle"/>; approximate.</summary>
    public static float Ellipse(float x, float y, float cx, float cy, float a, float b, float angle)
    {
        var (sin, cos) = MathF.SinCos(angle);
        var u = (x - cx) * cos + (y - cy) * sin;
        var v = -(x - cx) * sin + (y - cy) * cos;
        return (MathF.Sqrt(u * u / (a * a) + v * v / (b * b)) - 1f) * MathF.Min(a, b);
    }

    /// <summary>
    /// Height of a raised shape: 0 outside, rising over <paramref name="bevel"/> inside the edge to 1 with a rounded
    /// shoulder.
    /// </summary>
    public static float Raise(float distance, float bevel)
    {
        var t = Math.Clamp(-distance / bevel, 0f, 1f);
        return t * (2f - t);
    }

    /// <summary>1 on a thin line along the zero contour of <paramref name="distance"/>, for engraved grooves.</summary>
    public static float Line(float distance, float halfWidth, float bevel) => Raise(MathF.Abs(distance) - halfWidth, bevel);
}
