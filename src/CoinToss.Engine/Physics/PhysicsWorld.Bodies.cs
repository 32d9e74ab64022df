/*
 * Keeps one engine body per scene object, shared by the object's colliders and its rigid body. The
 * first component to attach creates the body as a static one, later ones join it, and the last to
 * detach removes it. A rigid body that attaches sets the body moving; when it detaches, the body
 * turns static again if colliders remain. After a shape change on a body that stays, ApplyMaterial
 * and UpdateMass must run, because shapes are added and removed with the mass preserved.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace CoinToss.Engine.Physics;

// Joining and leaving: components call these from their enable and disable steps.
public sealed partial class PhysicsWorld
{
    /// <summary>Bodies in the order they were made, which is the order the engine sees them in.</summary>
    internal IReadOnlyList<PhysicsBody> Bodies => _bodies;

    /// <summary>
    /// Does nothing for a collider that already has a body, so a second call adds no second shape.
    /// The shape must be on the body before UpdateMass, which derives the inertia from it.
    /// </summary>
    internal void Attach(Collider collider)
    {
        if (collider.Body is not null)
        {
            return;
        }

        var body = GetOrCreate(collider.GameObject);
        body.Colliders.Add(collider);
        AddShape(body, collider);
        ApplyMaterial(body);
        UpdateMass(body);
    }

    internal void Detach(Collider collider)
    {
        if (collider.Body is not { } body)
        {
            return;
        }

        RemoveShape(body, collider);
        body.Colliders.Remove(collider);
        collider.Body = null;
        if (body.IsEmpty)
        {
            Remove(body);
            return;
        }

        // A rigid body or another collider is still there. If the first collider left, the next in
        // the list now gives the material.
        ApplyMaterial(body);
        UpdateMass(body);
    }

    /// <summary>
    /// The collider keeps its place in the body's list, so the same collider goes on deciding the
    /// material. AddShape reads the scale, centre and trigger flag afresh.
    /// </summary>
    internal void RebuildShape(Collider collider)
    {
        if (collider.Body is not { } body)
        {
            return;
        }

        RemoveShape(body, collider);
        AddShape(body, collider);
        ApplyMaterial(body);
        UpdateMass(body);
    }

    internal void Attach(Rigidbody rigidbody)
    {
        if (rigidbody.Body is not null)
        {
            return;
        }

        var body = GetOrCreate(rigidbody.GameObject);
        body.Rigidbody = rigidbody;
        rigidbody.Body = body;
        ApplySettings(body);
        // Given after ApplySettings, when the body is no longer static and can carry a velocity.
        body.Body.Velocity = rigidbody.StoredVelocity;
        body.Body.AngularVelocity = rigidbody.StoredAngularVelocity;
    }

    internal void Detach(Rigidbody rigidbody)
    {
        if (rigidbody.Body is not { } body)
        {
            return;
        }

        // Read before the body is made static or removed, so that the next Attach can hand the
        // same motion back.
        rigidbody.StoredVelocity = body.Body.Velocity;
        rigidbody.StoredAngularVelocity = body.Body.AngularVelocity;
        rigidbody.Body = null;
        body.Rigidbody = null;
        _dynamicBodiesStale = true;
        if (body.IsEmpty)
        {
            Remove(body);
            return;
        }

        // The colliders stay behind as scenery.
        body.Body.MotionType = MotionType.Static;
    }

    /// <summary>Pushes a rigid body's settings to the engine's body.</summary>
    internal void ApplySettings(PhysicsBody body)
    {
        if (body.Rigidbody is not { } rigidbody)
        {
            return;
        }

        _dynamicBodiesStale = true;
        var engineBody = body.Body;
        var motion = rigidbody.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        // Changing the motion type drops pending forces even when it stays the same.
        if (engineBody.MotionType != motion)
        {
            engineBody.MotionType = motion;
        }

        engineBody.AffectedByGravity = rigidbody.UseGravity;
        // With a fixed step of 0.02 s, a rate of 0.5 per second gives 1 - exp(-0.01), about
        // 0.00995 of the velocity lost per step; a rate of 0 gives 0.
        engineBody.Damping = (DampingPerStep(rigidbody.LinearDamping), DampingPerStep(rigidbody.AngularDamping));
        engineBody.EnableCcd = rigidbody.EnableContinuousCollision;
        UpdateMass(body);
    }

    /// <summary>The engine takes the fraction of velocity lost per step; we speak of a rate per second.</summary>
    private float DampingPerStep(float perSecond) => Math.Clamp(1f - MathF.Exp(-perSecond * _fixedStep), 0f, 1f);

    private static void UpdateMass(PhysicsBody body)
    {
        if (body.Rigidbody is { } rigidbody)
        {
            // Inertia comes from the shapes, scaled so the total is the mass the game asked for.
            body.Body.SetMassInertia(rigidbody.Mass);
        }
    }

    private static void ApplyMaterial(PhysicsBody body)
    {
        if (body.Colliders.Count > 0)
        {
            body.Body.Friction = body.Colliders[0].Friction;
            body.Body.Restitution = body.Colliders[0].Restitution;
        }
    }

    private PhysicsBody GetOrCreate(GameObject gameObject)
    {
        if (_bodyByObject.TryGetValue(gameObject, out var existing))
        {
            return existing;
        }

        var engineBody = World.CreateRigidBody();
        engineBody.MotionType = MotionType.Static;
        var body = new PhysicsBody(this, gameObject, engineBody);
        // The way back from the engine's objects: contact events and ray casts find the
        // PhysicsBody through this tag.
        engineBody.Tag = body;
        engineBody.BeginCollide += arbiter => OnBeginCollide(body, arbiter);
        var transform = gameObject.Transform;
        transform.Body = body;
        _bodyTransformChanged = true;
        _dynamicBodiesStale = true;
        // Set directly rather than through NoteSynced, so TransformChanged stays true and the new
        // body's transform still gets its first look.
        body.SyncedPosition = transform.Position;
        body.SyncedRotation = transform.Rotation;
        engineBody.Position = body.SyncedPosition;
        engineBody.Orientation = body.SyncedRotation;
        _bodies.Add(body);
        _bodyByObject.Add(gameObject, body);
        return body;
    }

    private void Remove(PhysicsBody body)
    {
        // Contacts recorded in the last step may still hold this body; DispatchContacts skips them
        // by this flag.
        body.IsRemoved = true;
        _dynamicBodiesStale = true;
        if (body.Transform.Body == body)
        {
            body.Transform.Body = null;
        }

        _bodies.Remove(body);
        _bodyByObject.Remove(body.GameObject);
        World.Remove(body.Body);
    }

    private void AddShape(PhysicsBody body, Collider collider)
    {
        // A mirrored object has a negative scale, but a shape needs positive extents: scale (-2,
        // 1, 1) builds a box of size 1 as 2 × 1 × 1.
        var scale = Vector3.Abs(body.GameObject.Transform.LossyScale);
        RigidBodyShape shape = collider.CreateShape(scale);
        var offset = collider.Center * scale;
        if (offset != Vector3.Zero)
        {
            shape = new TransformedShape(shape, offset);
        }

        // The wrapper, when there is one, is what the engine knows, so FindCollider must compare
        // against it and not the inner shape.
        collider.Shape = shape;
        collider.BuiltScale = scale;
        collider.Body = body;
        // Mass follows in UpdateMass, once, with the mass the game set rather than the shapes' volume.
        body.Body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        if (collider.IsTrigger)
        {
            _triggers.Add(shape);
        }
    }

    private void RemoveShape(PhysicsBody body, Collider collider)
    {
        if (collider.Shape is not { } shape)
        {
            return;
        }

        _triggers.Remove(shape);
        body.Body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
        collider.Shape = null;
    }
}
