using System.Numerics;
using Jitter2.Collision.Shapes;

namespace CoinToss.Engine.Physics;

/// <summary>
/// A round cylinder along the object's local Y axis, centred on its origin: a coin is a short, wide one.
/// A non-uniform scale uses the larger of x and z for the radius and y for the height.
/// </summary>
public sealed class CylinderCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 1f;

    public float Radius
    {
        get => _radius;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            _radius = value;
            Rebuild();
        }
    }

    /// <summary>Full height, cap to cap.</summary>
    public float Height
    {
        get => _height;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            _height = value;
            Rebuild();
        }
    }

    // The physics engine takes (height, radius): the reverse of the usual mesh order.
    internal override RigidBodyShape CreateShape(Vector3 scale) => new CylinderShape(_height * scale.Y, ScaledRadius(scale));

    private protected override Vector3 ClosestPointOnShape(Vector3 local, Vector3 scale)
    {
        var halfHeight = _height * scale.Y * 0.5f;
        var radius = ScaledRadius(scale);
        var y = Math.Clamp(local.Y, -halfHeight, halfHeight);
        var radial = new Vector2(local.X, local.Z);
        var length = radial.Length();
        if (length > radius)
        {
            radial *= radius / length;
        }

        return new Vector3(radial.X, y, radial.Y);
    }

    private float ScaledRadius(Vector3 scale) => _radius * MathF.Max(scale.X, scale.Z);
}
