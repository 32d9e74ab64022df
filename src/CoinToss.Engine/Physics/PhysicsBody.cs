using System.Numerics;
using Jitter2.Collision.Shapes;
using JitterBody = Jitter2.Dynamics.RigidBody;

namespace CoinToss.Engine.Physics;

/// <summary>
/// The physics engine's body for one scene object, with the components that shape it: the object's colliders
/// and, when it moves by itself, its <see cref="Physics.Rigidbody"/>. Without a rigid body it is static.
/// </summary>
internal sealed class PhysicsBody
{
    public PhysicsBody(PhysicsWorld world, GameObject gameObject, JitterBody body)
    {
        World = world;
        GameObject = gameObject;
        Transform = gameObject.Transform;
        Body = body;
    }

    public PhysicsWorld World { get; }

    public GameObject GameObject { get; }

    public Transform Transform { get; }

    public JitterBody Body { get; }

    public Rigidbody? Rigidbody { get; set; }

    /// <summary>In the order they joined; the first one gives the body its material.</summary>
    public List<Collider> Colliders { get; } = [];

    /// <summary>The transform pose the body last took or gave; a transform that differs from it was moved by the game.</summary>
    public Vector3 SyncedPosition { get; set; }

    public Quaternion SyncedRotation { get; set; }

    /// <summary>
    /// Set by the transform itself on each of its changes (<see cref="Transform.Body"/>), cleared when the pose is
    /// compared or given: a step looks at the transform of a body that never moves only when this or the parent's
    /// stamp says so. True before the first look.
    /// </summary>
    public bool TransformChanged { get; private set; } = true;

    public void NoteTransformChanged()
    {
        TransformChanged = true;
        World.NoteBodyTransformChanged();
    }

    /// <summary>The parent the transform had, and its <see cref="Transform.ChangeStamp"/>, when the pose was last compared or given.</summary>
    public Transform? SyncedParent { get; private set; }

    public long SyncedParentStamp { get; private set; }

    /// <summary>Whether the transform's world pose may differ from the one last compared or given.</summary>
    public bool MayHaveMoved => TransformChanged || (SyncedParent is { } parent && parent.ChangeStamp != SyncedParentStamp);

    /// <summary>Linear velocity as the current step began, for the approach speed of a collision.</summary>
    public Vector3 VelocityBeforeStep { get; set; }

    public bool IsRemoved { get; set; }

    /// <summary>Moves under gravity, forces and contacts (a rigid body that is not kinematic).</summary>
    public bool IsDynamic => Rigidbody is { IsKinematic: false };

    public bool IsEmpty => Rigidbody is null && Colliders.Count == 0;

    public (Vector3 Position, Quaternion Rotation) Pose => (Body.Position, Body.Orientation);

    /// <summary>The transform's pose has just been compared with or given to the engine's body.</summary>
    public void NoteSynced(Vector3 position, Quaternion rotation)
    {
        SyncedPosition = position;
        SyncedRotation = rotation;
        TransformChanged = false;
        SyncedParent = Transform.Parent;
        SyncedParentStamp = SyncedParent?.ChangeStamp ?? 0;
    }

    public Collider? FindCollider(RigidBodyShape shape)
    {
        foreach (var collider in Colliders)
        {
            if (collider.Shape == shape)
            {
                return collider;
            }
        }

        return null;
    }

    /// <summary>The collider whose shape has one of the two ids of a contact pair.</summary>
    public Collider? FindCollider(ulong shapeId1, ulong shapeId2)
    {
        foreach (var collider in Colliders)
        {
            if (collider.Shape is { } shape && (shape.ShapeId == shapeId1 || shape.ShapeId == shapeId2))
            {
                return collider;
            }
        }

        return null;
    }
}
