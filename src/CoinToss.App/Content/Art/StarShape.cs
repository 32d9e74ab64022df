using System.Numerics;

namespace CoinToss.App.Content.Art;

/// <summary>A pointed star placed once, so a relief can ask its distance per pixel without rebuilding it.</summary>
internal sealed class StarShape
{
    private readonly Vector2[] _points;

    public StarShape(float cx, float cy, float outer, float inner, int tips, float turn = 0f)
    {
        CentreX = cx;
        CentreY = cy;
        Outer = outer;
        _points = Sdf.StarPoints(cx, cy, outer, inner, tips, turn);
    }

    public float CentreX { get; }
    public float CentreY { get; }
    public float Outer { get; }

    public float Distance(float x, float y)
    {
        // Far away the bounding circle is close enough and much cheaper.
        var bound = Sdf.Circle(x, y, CentreX, CentreY, Outer);
        return bound > 0.05f ? bound : Sdf.Polygon(x, y, _points);
    }
}
