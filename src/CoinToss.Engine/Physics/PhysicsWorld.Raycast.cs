using CoinToss.Engine.Rendering;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace CoinToss.Engine.Physics;

// Queries.
public sealed partial class PhysicsWorld
{
    private readonly DynamicTree.RayCastFilterPre _rayFilter;

    // The filter delegate is made once and reads the mask from here, so a cast allocates nothing.
    private LayerMask _rayMask;

    /// <summary>
    /// The nearest collider the ray meets within <paramref name="maxDistance"/> on a layer in <paramref name="mask"/>.
    /// Triggers are hit too. Colliders see their transforms as they are now, also when moved since the last step.
    /// </summary>
    public bool Raycast(Ray ray, float maxDistance, LayerMask mask, out RaycastHit hit)
    {
        hit = default;
        var length = ray.Direction.Length();
        if (_bodies.Count == 0 || !(maxDistance > 0f) || !(length > 0f))
        {
            return false;
        }

        PullTransforms();
        var direction = ray.Direction / length;
        _rayMask = mask;
        if (!World.DynamicTree.RayCast(ray.Origin, direction, maxDistance, _rayFilter, null, out var proxy, out var normal, out var lambda)
            || proxy is not RigidBodyShape { RigidBody.Tag: PhysicsBody body } shape
            || body.FindCollider(shape) is not { } collider)
        {
            return false;
        }

        hit = new RaycastHit(ray.Origin + direction * lambda, normal, lambda, collider);
        return true;
    }

    public bool Raycast(Ray ray, float maxDistance, out RaycastHit hit) => Raycast(ray, maxDistance, LayerMask.All, out hit);

    private bool AcceptForRay(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape { RigidBody.Tag: PhysicsBody body }
        && body.GameObject.ActiveInHierarchy
        && _rayMask.Contains(body.GameObject.Layer);
}
