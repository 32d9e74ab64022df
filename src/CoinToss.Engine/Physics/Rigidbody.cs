using System.Numerics;
using Jitter2.LinearMath;
using JitterBody = Jitter2.Dynamics.RigidBody;

namespace CoinToss.Engine.Physics;

/// <summary>
/// Makes its object move under gravity, forces and contacts; the object's colliders give it shape.
/// The body joins the world when the component is enabled in an active object and leaves when disabled or
/// destroyed. While it moves, the physics steps write its pose to the transform; setting the transform moves
/// (teleports) it. A kinematic body does the reverse: its transform drives it.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private float _linearDamping;
    private float _angularDamping = 0.05f;
    private bool _continuousCollision;

    // Momentum queued for the next step by the "over one step" force modes.
    private Vector3 _pendingImpulse;
    private Vector3 _pendingAngularImpulse;
    private Vector3 _pendingAngularVelocityChange;

    /// <summary>Kilograms; must be positive.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            _mass = value;
            Changed();
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            Changed();
        }
    }

    /// <summary>Moved only by its transform; pushes moving bodies but no force or contact moves it.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            _isKinematic = value;
            Changed();
        }
    }

    /// <summary>Rate, per second, at which linear velocity decays: v(t) = v₀·e^(−rate·t).</summary>
    public float LinearDamping
    {
        get => _linearDamping;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _linearDamping = value;
            Changed();
        }
    }

    /// <summary>Rate, per second, at which angular velocity decays, like <see cref="LinearDamping"/>.</summary>
    public float AngularDamping
    {
        get => _angularDamping;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _angularDamping = value;
            Changed();
        }
    }

    /// <summary>Sweeps the body between steps so a thin, fast one (a coin) cannot pass through what it hits.</summary>
    public bool EnableContinuousCollision
    {
        get => _continuousCollision;
        set
        {
            _continuousCollision = value;
            Changed();
        }
    }

    /// <summary>World-space linear velocity, units per second.</summary>
    public Vector3 Velocity
    {
        get => Body is { } body ? body.Body.Velocity : StoredVelocity;
        set
        {
            StoredVelocity = value;
            if (Body is { } body)
            {
                body.Body.Velocity = value;
                body.Body.SetActivationState(true);
            }
        }
    }

    /// <summary>World-space angular velocity: axis times radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => Body is { } body ? body.Body.AngularVelocity : StoredAngularVelocity;
        set
        {
            StoredAngularVelocity = value;
            if (Body is { } body)
            {
                body.Body.AngularVelocity = value;
                body.Body.SetActivationState(true);
            }
        }
    }

    /// <summary>The body's pose as of the last step (or the transform's while not in the world).</summary>
    public Vector3 Position => Body is { } body ? body.Body.Position : Transform.Position;

    public Quaternion Rotation => Body is { } body ? body.Body.Orientation : Transform.Rotation;

    /// <summary>The physics engine has put the body to rest; any force or velocity change wakes it.</summary>
    public bool IsSleeping => Body is { } body && !body.Body.IsActive;

    internal PhysicsBody? Body { get; set; }

    // Velocities kept while the body is out of the world.
    internal Vector3 StoredVelocity { get; set; }

    internal Vector3 StoredAngularVelocity { get; set; }

    private JitterBody? MovingBody => Body is { } body && !_isKinematic ? body.Body : null;

    private float StepSeconds => Body?.World.FixedStep ?? Runtime.Physics.FixedStep;

    public void WakeUp() => Body?.Body.SetActivationState(true);

    /// <summary>
    /// Puts the body still at a pose as if it had just been made there: no velocity, no queued force, no memory of
    /// its contacts, whatever it did before. From the same pose the same forces then give the same motion, bit for
    /// bit, and nothing is allocated. Keep the pose clear of other bodies: the body wakes in the next step only after
    /// that step has looked for contacts, so an overlap would be met a step late.
    /// </summary>
    public void PlaceAtRest(Vector3 position, Quaternion rotation)
    {
        ClearPending();
        if (Body is { } body)
        {
            body.World.Renew(this, position, rotation);
            return;
        }

        Transform.Position = position;
        Transform.Rotation = rotation;
        StoredVelocity = Vector3.Zero;
        StoredAngularVelocity = Vector3.Zero;
    }

    /// <summary>Pushes the body through its centre of mass.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddLinear(force, null, mode);

    /// <summary>Pushes the body at a world point: off the centre of mass this also spins it.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force) => AddLinear(force, position, mode);

    /// <summary>Turns the body about a world axis (the vector's direction) by the vector's length.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (MovingBody is not { } body)
        {
            return;
        }

        switch (mode)
        {
            case ForceMode.Force:
                _pendingAngularImpulse += torque * StepSeconds;
                break;
            case ForceMode.Acceleration:
                _pendingAngularVelocityChange += torque * StepSeconds;
                break;
            case ForceMode.Impulse:
                ApplyMomentum(body, Vector3.Zero, torque, Vector3.Zero);
                break;
            case ForceMode.VelocityChange:
                ApplyMomentum(body, Vector3.Zero, Vector3.Zero, torque);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(mode), mode, null);
        }
    }

    /// <summary>
    /// A blast of <paramref name="force"/> at <paramref name="centre"/> reaching <paramref name="radius"/>. It acts at
    /// the point of the body's colliders nearest the centre, at distance d: nothing when d is beyond the radius,
    /// otherwise force × (1 − d / radius) pointing from the centre to that point, so a blast off to one side both
    /// pushes and spins. <paramref name="upwardsModifier"/> lowers the centre by that much for the direction only,
    /// which throws bodies upwards more. In <see cref="ForceMode.Force"/> it acts for one step.
    /// </summary>
    public void AddExplosionForce(float force, Vector3 centre, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (MovingBody is null || !(radius > 0f))
        {
            return;
        }

        var point = ClosestPoint(centre);
        var distance = Vector3.Distance(point, centre);
        if (distance > radius)
        {
            return;
        }

        var origin = centre - Vector3.UnitY * upwardsModifier;
        var direction = point - origin;
        if (direction.LengthSquared() < 1e-12f)
        {
            // The centre lies inside a collider: push out from the middle of the body.
            direction = Position - origin;
        }

        if (direction.LengthSquared() < 1e-12f)
        {
            direction = Vector3.UnitY;
        }

        AddLinear(Vector3.Normalize(direction) * (force * (1f - distance / radius)), point, mode);
    }

    /// <summary>The point of the body's colliders nearest to <paramref name="point"/>; the body's position when it has none.</summary>
    public Vector3 ClosestPoint(Vector3 point)
    {
        var best = Position;
        var bestDistance = float.PositiveInfinity;
        if (Body is not { } body)
        {
            return best;
        }

        foreach (var collider in body.Colliders)
        {
            var candidate = collider.ClosestPoint(point);
            var distance = Vector3.DistanceSquared(candidate, point);
            if (distance < bestDistance)
            {
                best = candidate;
                bestDistance = distance;
            }
        }

        return best;
    }

    /// <summary>Called by the world right before a step: the queued momentum acts in that step.</summary>
    internal void ApplyPendingForces()
    {
        if (_pendingImpulse == Vector3.Zero && _pendingAngularImpulse == Vector3.Zero && _pendingAngularVelocityChange == Vector3.Zero)
        {
            return;
        }

        if (MovingBody is { } body)
        {
            ApplyMomentum(body, _pendingImpulse, _pendingAngularImpulse, _pendingAngularVelocityChange);
        }

        ClearPending();
    }

    protected override void OnEnable() => Runtime.Physics.Attach(this);

    protected override void OnDisable()
    {
        ClearPending();
        Body?.World.Detach(this);
    }

    protected override void OnCloned()
    {
        Body = null;
        ClearPending();
    }

    private void AddLinear(Vector3 force, Vector3? at, ForceMode mode)
    {
        if (MovingBody is not { } body)
        {
            return;
        }

        var impulse = mode switch
        {
            ForceMode.Force => force * StepSeconds,
            ForceMode.Impulse => force,
            ForceMode.VelocityChange => force * _mass,
            ForceMode.Acceleration => force * (_mass * StepSeconds),
            _ => throw new ArgumentOutOfRangeException(nameof(mode), mode, null),
        };
        var angularImpulse = at is { } position ? Vector3.Cross(position - (Vector3)body.Position, impulse) : Vector3.Zero;
        if (mode is ForceMode.Force or ForceMode.Acceleration)
        {
            _pendingImpulse += impulse;
            _pendingAngularImpulse += angularImpulse;
        }
        else
        {
            ApplyMomentum(body, impulse, angularImpulse, Vector3.Zero);
        }
    }

    private static void ApplyMomentum(JitterBody body, Vector3 impulse, Vector3 angularImpulse, Vector3 angularVelocityChange)
    {
        if (impulse != Vector3.Zero)
        {
            JVector linear = impulse;
            body.ApplyImpulse(linear);
        }

        if (angularImpulse != Vector3.Zero || angularVelocityChange != Vector3.Zero)
        {
            body.AngularVelocity = (Vector3)body.AngularVelocity + WorldInverseInertia(body, angularImpulse) + angularVelocityChange;
            body.SetActivationState(true);
        }
    }

    /// <summary>I⁻¹ L in world space from the engine's body-space inverse inertia: rotate in, apply, rotate out.</summary>
    private static Vector3 WorldInverseInertia(JitterBody body, Vector3 angularImpulse)
    {
        if (angularImpulse == Vector3.Zero)
        {
            return Vector3.Zero;
        }

        Quaternion orientation = body.Orientation;
        JVector local = Vector3.Transform(angularImpulse, Quaternion.Conjugate(orientation));
        var inverseInertia = body.InverseInertia;
        Vector3 turned = JVector.Transform(local, inverseInertia);
        return Vector3.Transform(turned, orientation);
    }

    private void ClearPending()
    {
        _pendingImpulse = Vector3.Zero;
        _pendingAngularImpulse = Vector3.Zero;
        _pendingAngularVelocityChange = Vector3.Zero;
    }

    private void Changed()
    {
        if (Body is { } body)
        {
            body.World.ApplySettings(body);
        }
    }
}
