using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;

namespace CoinToss.Engine.Physics;

// A body put down afresh: what a toss that must replay starts from.
public sealed partial class PhysicsWorld
{
    // The contacts a renewed body lets go of, gathered first: removing them changes the set they are read from.
    private readonly List<Arbiter> _dropped = [];

    /// <summary>
    /// Names the physics code this process runs: the engine's and the physics library's module ids, which a
    /// deterministic build keeps while their source stays the same. Two processes with equal identities step
    /// equal worlds to equal poses.
    /// </summary>
    public static string BuildIdentity { get; } =
        typeof(PhysicsWorld).Assembly.ManifestModule.ModuleVersionId.ToString("N") + typeof(World).Assembly.ManifestModule.ModuleVersionId.ToString("N");

    /// <summary>
    /// Puts the rigid body still at the pose with no memory of its contacts (their warm-start impulses would
    /// otherwise carry into the next steps), so what follows depends only on the pose and on what acts from now on,
    /// whatever the body did before. The body stays in the engine, so nothing is allocated: its contacts go back to
    /// the engine's pool, the engine puts it to sleep at once (which stills it and clears what its last step had
    /// worked out for the next, gravity among it), and the move wakes it for the next step with a broad-phase box
    /// built afresh. Trap: a body left awake keeps the sleep clock of its slow last moments, and one close to a
    /// second of them was put to sleep by the next step, the throw's velocity frozen in it.
    /// </summary>
    internal void Renew(Rigidbody rigidbody, Vector3 position, Quaternion rotation)
    {
        if (rigidbody.Body is not { } body)
        {
            return;
        }

        var engineBody = body.Body;
        _dropped.Clear();
        foreach (var arbiter in engineBody.Contacts)
        {
            _dropped.Add(arbiter);
        }

        foreach (var arbiter in _dropped)
        {
            World.Remove(arbiter);
        }

        _dropped.Clear();
        // Without its contacts the body is an island of its own: nothing else is put to sleep with it.
        World.ForceSleepIsland(engineBody.Island);
        rigidbody.StoredVelocity = Vector3.Zero;
        rigidbody.StoredAngularVelocity = Vector3.Zero;
        // The pose read back from the transform, as a body made from it takes it.
        var transform = rigidbody.Transform;
        transform.Position = position;
        transform.Rotation = rotation;
        body.NoteSynced(transform.Position, transform.Rotation);
        engineBody.Position = body.SyncedPosition;
        engineBody.Orientation = body.SyncedRotation;
    }

    /// <summary>
    /// Grows the engine's pools and contact sets to what the rigid body can need at most, a contact with every
    /// other collider at once, so that no later step grows them (each growth allocates, the first contact with a
    /// wall as much as a new most of contacts). The contacts are made empty and the engine drops them in the step
    /// taken here; no collision is reported. The body moves by that step: put it down afterwards.
    /// </summary>
    public void Prewarm(Rigidbody rigidbody)
    {
        if (rigidbody.Body is not { } body || body.Colliders.Count == 0)
        {
            return;
        }

        foreach (var own in body.Colliders)
        {
            foreach (var other in _bodies)
            {
                if (other == body)
                {
                    continue;
                }

                foreach (var collider in other.Colliders)
                {
                    if (own.Shape is not { } a || collider.Shape is not { } b || collider.IsTrigger)
                    {
                        continue;
                    }

                    // The pair as the engine keys it: the smaller shape id first.
                    var (first, second) = a.ShapeId < b.ShapeId ? (a, b) : (b, a);
                    World.GetOrCreateArbiter(first.ShapeId, second.ShapeId, first.RigidBody, second.RigidBody, out _);
                }
            }
        }

        _prewarming = true;
        try
        {
            Step();
        }
        finally
        {
            _prewarming = false;
            _contactEvents.Clear();
        }
    }
}
