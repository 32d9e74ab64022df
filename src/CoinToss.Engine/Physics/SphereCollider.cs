/*
 * Gives the engine a sphere shape and answers nearest-point queries, both from the same scaled
 * radius so they agree.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace CoinToss.Engine.Physics;

/// <summary>A ball; a non-uniform scale uses its largest axis so the sphere stays round.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            // Throws before the assignment, so a rejected value leaves radius and shape unchanged.
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            _radius = value;
            Rebuild();
        }
    }

    internal override RigidBodyShape CreateShape(Vector3 scale) => new SphereShape(ScaledRadius(scale));

    private protected override Vector3 ClosestPointOnShape(Vector3 local, Vector3 scale)
    {
        var radius = ScaledRadius(scale);
        var length = local.Length();
        // A point inside is its own answer; outside, with radius 2, (4, 0, 0) is halved to (2, 0,
        // 0).
        return length <= radius ? local : local * (radius / length);
    }

    private float ScaledRadius(Vector3 scale) => _radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
}
