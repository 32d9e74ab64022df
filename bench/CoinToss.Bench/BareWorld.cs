/*
 * Builds a Jitter2 world from a scene's colliders, one body per game object, and steps it without
 * the engine layer. The constructor copies shapes, materials and motion settings, and records the
 * state of each dynamic body at that moment. Restore puts those bodies back into that state, so
 * the scene must already be in the wanted motion when this is constructed. Later changes to the
 * scene do not reach this world.
 */
using System.Numerics;
using CoinToss.Engine;
using CoinToss.Engine.Physics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using JitterBody = Jitter2.Dynamics.RigidBody;

namespace CoinToss.Bench;

/// <summary>
/// The baseline: the bodies of a live scene rebuilt directly in the physics engine, with the same step, substeps,
/// gravity, shapes, masses, damping, continuous collision and contact solve order (the deterministic one the game's
/// replays need), stepped single-threaded as the engine layer does.
/// </summary>
internal sealed class BareWorld : IDisposable
{
    private readonly World _world;
    private readonly float _step;
    private readonly List<(JitterBody Body, BodyState State)> _moving = [];

    public BareWorld(Scene scene, PhysicsWorld settings)
    {
        _step = settings.FixedStep;
        var triggers = new TriggerFilter();
        _world = new World { Gravity = settings.Gravity, SubstepCount = settings.Substeps, BroadPhaseFilter = triggers, SolveMode = SolveMode.Deterministic };
        // Colliders on one game object become shapes of a single body, so they move together and
        // never collide with each other.
        foreach (var group in scene.FindComponents<Collider>().GroupBy(c => c.GameObject))
        {
            var gameObject = group.Key;
            var body = _world.CreateRigidBody();
            var scale = Vector3.Abs(gameObject.Transform.LossyScale);
            foreach (var collider in group)
            {
                var shape = ShapeOf(collider, scale);
                // Preserve skips the mass update for each added shape; SetMassInertia below
                // derives the inertia once, which is why the shapes must be added first.
                body.AddShape(shape, MassInertiaUpdateMode.Preserve);
                if (collider.IsTrigger)
                {
                    triggers.Add(shape);
                }
            }

            // A body has one friction and one restitution, so the first collider's values stand
            // for the whole group.
            body.Friction = group.First().Friction;
            body.Restitution = group.First().Restitution;
            body.Position = gameObject.Transform.Position;
            body.Orientation = gameObject.Transform.Rotation;
            if (gameObject.GetComponent<Rigidbody>() is { Enabled: true } rigidbody)
            {
                body.MotionType = rigidbody.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
                body.SetMassInertia(rigidbody.Mass);
                body.AffectedByGravity = rigidbody.UseGravity;
                body.EnableCcd = rigidbody.EnableContinuousCollision;
                body.Damping = (PerStep(rigidbody.LinearDamping), PerStep(rigidbody.AngularDamping));
                var state = BodyState.Of(rigidbody);
                // Kinematic bodies are left out of the list, so Restore does not touch them.
                if (!rigidbody.IsKinematic)
                {
                    _moving.Add((body, state));
                }
            }
            else
            {
                body.MotionType = MotionType.Static;
            }
        }

        Restore();
    }

    public void Restore()
    {
        foreach (var (body, state) in _moving)
        {
            body.Position = state.Position;
            body.Orientation = state.Rotation;
            body.Velocity = state.Velocity;
            body.AngularVelocity = state.AngularVelocity;
        }
    }

    public void Step() => _world.Step(_step, multiThread: false);

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Turns a damping rate per second into the share of velocity lost in one step, by exponential
    /// decay. A rate of 0.5 with a 0.02 s step gives 1 - exp(-0.01), about 0.00995; a rate of 0
    /// gives 0.
    /// </summary>
    private float PerStep(float perSecond) => Math.Clamp(1f - MathF.Exp(-perSecond * _step), 0f, 1f);

    /// <summary>
    /// Round shapes cannot stretch unevenly, so the larger scale wins. At scale (1, 2, 3), a radius
    /// of 0.5 becomes 1.5 for sphere and cylinder alike, while the cylinder's height doubles with
    /// Y.
    /// </summary>
    private static RigidBodyShape ShapeOf(Collider collider, Vector3 scale)
    {
        RigidBodyShape shape = collider switch
        {
            BoxCollider box => new BoxShape(box.Size * scale),
            SphereCollider sphere => new SphereShape(sphere.Radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z))),
            CylinderCollider cylinder => new CylinderShape(cylinder.Height * scale.Y, cylinder.Radius * MathF.Max(scale.X, scale.Z)),
            _ => throw new NotSupportedException(collider.GetType().Name),
        };
        var offset = collider.Center * scale;
        // The wrapper, when there is one, is what the body and the trigger filter both receive, so
        // the filter's reference comparison still matches.
        return offset == Vector3.Zero ? shape : new TransformedShape(shape, offset);
    }

    private sealed class TriggerFilter : IBroadPhaseFilter
    {
        private readonly HashSet<IDynamicTreeProxy> _triggers = new(ReferenceEqualityComparer.Instance);

        public void Add(IDynamicTreeProxy shape) => _triggers.Add(shape);

        /// <summary>
        /// Returning false drops the pair before contacts are computed, so triggers push nothing.
        /// With no triggers, the lookups are skipped.
        /// </summary>
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
            _triggers.Count == 0 || !(_triggers.Contains(proxyA) || _triggers.Contains(proxyB));
    }
}
