using System.Numerics;
using CoinToss.App.Content.Art;

namespace CoinToss.App.Content.Designs;

/// <summary>
/// An eastern dragon winding across the face in a wide S, tail at the lower right, head at the upper left facing a
/// pearl: a tapered body along a smooth curve, fins on its back, two legs and a horned head.
/// </summary>
internal sealed class DragonShape
{
    private const int Samples = 90;

    // The body's course from the tail tip to the neck.
    private static readonly Vector2[] Course =
    [
        new(0.6f, 0.4f), new(0.42f, 0.56f), new(0.12f, 0.5f), new(-0.2f, 0.56f), new(-0.48f, 0.36f),
        new(-0.42f, 0.08f), new(-0.1f, 0.02f), new(0.22f, 0.1f), new(0.5f, -0.08f), new(0.42f, -0.38f),
        new(0.12f, -0.5f), new(-0.1f, -0.42f),
    ];

    private readonly Vector2[] _points = new Vector2[Samples];
    private readonly Vector2[] _edges = new Vector2[Samples - 1];
    private readonly Vector2[] _normals = new Vector2[Samples - 1];
    private readonly float[] _inverseLengths = new float[Samples - 1];
    private readonly float[] _radii = new float[Samples];
    private readonly Vector2 _forward;
    private readonly Vector2 _side;
    private readonly Vector2 _head;
    private readonly List<(Vector2 Centre, Vector2[] Fin)> _fins = [];

    // Bounding boxes of runs of segments, so most pixels skip most of the body.
    private const int Run = 8;
    private readonly (Vector2 Min, Vector2 Max)[] _runs = new (Vector2, Vector2)[(Samples - 2) / Run + 1];

    public DragonShape()
    {
        for (var i = 0; i < Samples; i++)
        {
            var t = i / (float)(Samples - 1);
            _points[i] = CatmullRom(t * (Course.Length - 1));

            // Thin tail, full body, a slightly narrower neck.
            _radii[i] = 0.014f + 0.07f * MathF.Sin(MathF.Min(t / 0.55f, 1f) * MathF.PI / 2f) - 0.012f * MathF.Max(0f, t - 0.85f) / 0.15f;
        }

        for (var i = 0; i < Samples - 1; i++)
        {
            var e = _points[i + 1] - _points[i];
            _edges[i] = e;
            _inverseLengths[i] = 1f / e.LengthSquared();
            _normals[i] = Vector2.Normalize(new Vector2(-e.Y, e.X));
        }

        for (var run = 0; run < _runs.Length; run++)
        {
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            for (var i = run * Run; i <= Math.Min(run * Run + Run, Samples - 1); i++)
            {
                min = Vector2.Min(min, _points[i]);
                max = Vector2.Max(max, _points[i]);
            }

            // Margin: the thickest body plus the bevel outside it.
            _runs[run] = (min - new Vector2(0.12f), max + new Vector2(0.12f));
        }

        for (var i = 10; i < Samples - 8; i += 4)
        {
            var baseCentre = _points[i] + _normals[i] * _radii[i] * 0.6f;
            var back = Vector2.Normalize(-_edges[i]);
            var height = 0.04f + _radii[i] * 0.45f;
            var tip = baseCentre + _normals[i] * height + back * height * 0.9f;
            _fins.Add((baseCentre, [baseCentre + back * 0.05f, tip, baseCentre - back * 0.045f]));
        }

        _forward = Vector2.Normalize(_points[^1] - _points[^4]);
        _side = new Vector2(_forward.Y, -_forward.X);
        _head = _points[^1] + _forward * 0.05f;
        Pearl = _head + _forward * 0.5f + _side * 0.02f;
    }

    public Vector2 Pearl { get; }

    /// <summary>Signed distance to the body, where along it (0 tail … 1 neck) and how far across (−1..1).</summary>
    public (float Distance, float Along, float Across) Body(float x, float y)
    {
        var p = new Vector2(x, y);
        var best = (Distance: 1f, Along: 0f, Across: 0f);
        for (var i = 0; i < Samples - 1; i++)
        {
            if (i % Run == 0)
            {
                var (min, max) = _runs[i / Run];
                if (p.X < min.X || p.Y < min.Y || p.X > max.X || p.Y > max.Y)
                {
                    i += Run - 1;
                    continue;
                }
            }

            var w = p - _points[i];

            var t = Math.Clamp(Vector2.Dot(w, _edges[i]) * _inverseLengths[i], 0f, 1f);
            var offset = w - _edges[i] * t;
            var radius = float.Lerp(_radii[i], _radii[i + 1], t);
            var reach = best.Distance + radius;
            if (reach > 0f && offset.LengthSquared() >= reach * reach)
            {
                continue;
            }

            var distance = offset.Length() - radius;
            if (distance < best.Distance)
            {
                best = (distance, (i + t) / (Samples - 1), Math.Clamp(Vector2.Dot(offset, _normals[i]) / radius, -1f, 1f));
            }
        }

        return best;
    }

    /// <summary>A crest of swept-back fins along the back, from the shoulders to near the tail.</summary>
    public float Fins(float x, float y)
    {
        var best = 1f;
        foreach (var (centre, fin) in _fins)
        {
            if (Vector2.DistanceSquared(new Vector2(x, y), centre) < 0.012f)
            {
                best = MathF.Min(best, Sdf.Polygon(x, y, fin));
            }
        }

        return best;
    }

    /// <summary>Two legs on the belly side, each a bent stroke ending in three claws.</summary>
    public float Legs(float x, float y)
    {
        var best = 1f;
        foreach (var at in (ReadOnlySpan<int>)[36, 78])
        {
            var root = _points[at];
            if (Vector2.DistanceSquared(new Vector2(x, y), root) > 0.06f)
            {
                continue;
            }

            var forward = Vector2.Normalize(_edges[at]);
            var knee = root - _normals[at] * 0.14f - forward * 0.03f;
            var foot = knee + forward * 0.08f - _normals[at] * 0.03f;
            best = MathF.Min(best, Sdf.Capsule(x, y, root.X, root.Y, knee.X, knee.Y, 0.028f));
            best = MathF.Min(best, Sdf.Capsule(x, y, knee.X, knee.Y, foot.X, foot.Y, 0.022f));
            for (var claw = -1; claw <= 1; claw++)
            {
                var end = foot + forward * 0.045f - _normals[at] * (claw * 0.03f);
                best = MathF.Min(best, Sdf.Capsule(x, y, foot.X, foot.Y, end.X, end.Y, 0.01f));
            }
        }

        return best;
    }

    /// <summary>
    /// The head in profile with an open mouth, swept-back horns, a mane and a whisker; and the lines to cut into it
    /// (eye, nostril, brow).
    /// </summary>
    public (float Distance, float Cuts) Head(float x, float y)
    {
        // Drawn in the head's own frame (u forward, v down the picture) at unit scale, then enlarged.
        const float Scale = 1.3f;
        var p = new Vector2(x, y) - _head;
        var u = Vector2.Dot(p, _forward) / Scale;
        var v = Vector2.Dot(p, _side) / Scale;
        if (u * u + v * v > 0.16f)
        {
            return (1f, 1f);
        }

        var shape = Sdf.Polygon(u, v, Profile);
        shape = MathF.Min(shape, Sdf.Capsule(u, v, -0.03f, -0.07f, -0.17f, -0.15f, 0.02f));
        shape = MathF.Min(shape, Sdf.Capsule(u, v, -0.17f, -0.15f, -0.25f, -0.14f, 0.012f));
        shape = MathF.Min(shape, Sdf.Capsule(u, v, -0.07f, -0.05f, -0.2f, -0.09f, 0.016f));
        shape = MathF.Min(shape, Sdf.Polygon(u, v, Mane));
        shape = MathF.Min(shape, Sdf.Capsule(u, v, 0.26f, -0.01f, 0.33f, 0.05f, 0.01f));
        shape = MathF.Min(shape, Sdf.Capsule(u, v, 0.33f, 0.05f, 0.34f, 0.12f, 0.008f));
        var eye = MathF.Abs(Sdf.Circle(u, v, 0.08f, -0.045f, 0.022f)) - 0.005f;
        var nostril = Sdf.Circle(u, v, 0.245f, -0.035f, 0.01f);
        var brow = Sdf.Capsule(u, v, 0.04f, -0.075f, 0.14f, -0.06f, 0.004f);
        return (shape * Scale, MathF.Min(eye, MathF.Min(nostril, brow)) * Scale);
    }

    // The head's outline from the back of the skull over the snout, into the open mouth and back under the jaw.
    private static readonly Vector2[] Profile =
    [
        new(-0.1f, -0.05f), new(-0.02f, -0.09f), new(0.06f, -0.085f), new(0.12f, -0.06f), new(0.2f, -0.055f),
        new(0.26f, -0.065f), new(0.3f, -0.025f), new(0.28f, 0f), new(0.09f, 0.02f), new(0.25f, 0.055f),
        new(0.21f, 0.085f), new(0.06f, 0.095f), new(-0.06f, 0.075f), new(-0.11f, 0.01f),
    ];

    private static readonly Vector2[] Mane =
    [
        new(-0.08f, -0.03f), new(-0.24f, -0.02f), new(-0.1f, 0.01f), new(-0.22f, 0.05f), new(-0.09f, 0.05f),
    ];

    private static Vector2 CatmullRom(float position)
    {
        var i = Math.Min((int)position, Course.Length - 2);
        var t = position - i;
        var p0 = Course[Math.Max(i - 1, 0)];
        var p1 = Course[i];
        var p2 = Course[i + 1];
        var p3 = Course[Math.Min(i + 2, Course.Length - 1)];
        var t2 = t * t;
        var t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }
}
