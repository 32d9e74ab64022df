using System.Numerics;
using Jitter2.Collision.Shapes;

namespace CoinToss.Engine.Physics;

/// <summary>An axis-aligned box in the object's frame.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    /// <summary>Full extents along local x, y and z (not half extents).</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            if (value.X <= 0f || value.Y <= 0f || value.Z <= 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(value), "Every extent of a box must be positive.");
            }

            _size = value;
            Rebuild();
        }
    }

    internal override RigidBodyShape CreateShape(Vector3 scale) => new BoxShape(_size * scale);

    private protected override Vector3 ClosestPointOnShape(Vector3 local, Vector3 scale)
    {
        var half = _size * scale * 0.5f;
        return Vector3.Clamp(local, -half, half);
    }
}
