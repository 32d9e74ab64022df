using System.Numerics;
using Jitter2.Collision.Shapes;

namespace CoinToss.Engine.Physics;

/// <summary>
/// A solid shape on an object. With a <see cref="Rigidbody"/> on the same object it moves with that body;
/// without one the object is static scenery that moves only when its transform is moved.
/// Sizes are in the object's local units: the object's <see cref="Transform.LossyScale"/> is applied when the
/// shape is built (on enable, or when a size changes), not when the scale changes later.
/// </summary>
public abstract class Collider : Component
{
    private Vector3 _center;
    private bool _isTrigger;
    private float _friction = 0.5f;
    private float _restitution;

    private protected Collider()
    {
    }

    /// <summary>Offset of the shape's centre from the object's origin, in local units.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            Rebuild();
        }
    }

    /// <summary>A trigger never pushes or is pushed and raises no collision; ray casts still hit it.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            _isTrigger = value;
            Rebuild();
        }
    }

    /// <summary>Coulomb friction coefficient. The physics engine keeps one material per body: the body's first collider decides.</summary>
    public float Friction
    {
        get => _friction;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _friction = value;
            Rebuild();
        }
    }

    /// <summary>Bounciness, 0 (none) to 1 (elastic). One per body, like <see cref="Friction"/>.</summary>
    public float Restitution
    {
        get => _restitution;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, 1f);
            _restitution = value;
            Rebuild();
        }
    }

    /// <summary>The moving body this collider is part of, or null when it is static (or not in the world).</summary>
    public Rigidbody? AttachedRigidbody => Body?.Rigidbody;

    internal PhysicsBody? Body { get; set; }

    internal RigidBodyShape? Shape { get; set; }

    /// <summary>The absolute scale the current shape was built with.</summary>
    internal Vector3 BuiltScale { get; set; } = Vector3.One;

    /// <summary>The point of this collider nearest to <paramref name="point"/>; the point itself when it lies inside.</summary>
    public Vector3 ClosestPoint(Vector3 point)
    {
        var (position, rotation) = Body?.Pose ?? (Transform.Position, Transform.Rotation);
        var scale = Body is null ? Vector3.Abs(Transform.LossyScale) : BuiltScale;
        var offset = _center * scale;
        var local = Vector3.Transform(point - position, Quaternion.Conjugate(rotation)) - offset;
        var nearest = ClosestPointOnShape(local, scale);
        return position + Vector3.Transform(nearest + offset, rotation);
    }

    /// <summary>The shape at <paramref name="scale"/>, centred on the origin.</summary>
    internal abstract RigidBodyShape CreateShape(Vector3 scale);

    /// <summary>Nearest point of the shape (centred, unrotated, at <paramref name="scale"/>) to a point in its frame.</summary>
    private protected abstract Vector3 ClosestPointOnShape(Vector3 local, Vector3 scale);

    /// <summary>Builds the shape again after a size changed; a no-op while the collider is not in the world.</summary>
    private protected void Rebuild() => Body?.World.RebuildShape(this);

    protected override void OnEnable() => Runtime.Physics.Attach(this);

    protected override void OnDisable() => Body?.World.Detach(this);

    protected override void OnCloned()
    {
        Body = null;
        Shape = null;
    }
}
