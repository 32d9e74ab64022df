using System.Numerics;
using Jitter2;

namespace CoinToss.Engine.Physics;

// A body put down afresh: what a toss that must replay starts from.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Names the physics code this process runs: the engine's and the physics library's module ids, which a
    /// deterministic build keeps while their source stays the same. Two processes with equal identities step
    /// equal worlds to equal poses.
    /// </summary>
    public static string BuildIdentity { get; } =
        typeof(PhysicsWorld).Assembly.ManifestModule.ModuleVersionId.ToString("N") + typeof(World).Assembly.ManifestModule.ModuleVersionId.ToString("N");

    /// <summary>
    /// Takes the rigid body and its colliders out of the engine and puts them back at the pose, still: the engine
    /// forgets the contacts it kept (their warm-start impulses would otherwise carry into the next steps), so what
    /// follows depends only on the pose and on what acts from now on.
    /// </summary>
    internal void Renew(Rigidbody rigidbody, Vector3 position, Quaternion rotation)
    {
        if (rigidbody.Body is not { } body)
        {
            return;
        }

        var colliders = body.Colliders.ToArray();
        Detach(rigidbody);
        foreach (var collider in colliders)
        {
            Detach(collider);
        }

        rigidbody.Transform.Position = position;
        rigidbody.Transform.Rotation = rotation;
        rigidbody.StoredVelocity = Vector3.Zero;
        rigidbody.StoredAngularVelocity = Vector3.Zero;
        // Colliders first, then the rigid body: the order a scene's build adds them in.
        foreach (var collider in colliders)
        {
            Attach(collider);
        }

        Attach(rigidbody);
    }
}
