using System.Numerics;
using Jitter2;

namespace CoinToss.Engine.Physics;

/// <summary>
/// The rigid-body world of the runtime. Time advances in fixed steps: each frame's time goes into an
/// accumulator and whole steps are taken from it, at most <see cref="MaxStepsPerFrame"/>, the rest of a long
/// stall being dropped. Each step: bodies without their own motion (static and kinematic) and bodies the game
/// moved take their pose from their transforms, forces of the "for one step" kinds are applied, the engine
/// steps single-threaded (multithreaded stepping is not reproducible), moving bodies write their pose to their
/// transforms, and collision-enter notifications run. Rendering reads the transforms: the latest step's pose.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    // A frame time a hair under the step (measured clocks) still takes its step instead of doubling up next frame.
    private const double StepTolerance = 1e-4;

    private readonly List<PhysicsBody> _bodies = [];
    private readonly Dictionary<GameObject, PhysicsBody> _bodyByObject = new(ReferenceEqualityComparer.Instance);
    private readonly List<ContactEvent> _contactEvents = [];
    private readonly TriggerPairFilter _triggers = new();
    private World? _world;
    private Vector3 _gravity = new(0f, -9.81f, 0f);
    private float _fixedStep = 1f / 60f;
    private int _substeps = 4;
    private int _maxStepsPerFrame = 8;
    private double _accumulator;

    // Whether some body's own transform changed since every pose was last compared or given, and the distinct
    // parents of the bodies' transforms with their stamps then: in flight nothing but the moving bodies' own steps
    // changes them, so a step reads neither the bodies nor their transforms.
    private bool _bodyTransformChanged = true;
    private readonly List<(Transform Parent, long Stamp)> _parentStamps = [];

    // The bodies that move by themselves, in body order, found again after a body joins, leaves or changes kind.
    private readonly List<PhysicsBody> _dynamicBodies = [];
    private bool _dynamicBodiesStale = true;

    public PhysicsWorld()
    {
        _rayFilter = AcceptForRay;
    }

    public Vector3 Gravity
    {
        get => _gravity;
        set
        {
            _gravity = value;
            if (_world is not null)
            {
                _world.Gravity = value;
            }
        }
    }

    /// <summary>Seconds of simulated time per step.</summary>
    public float FixedStep
    {
        get => _fixedStep;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            _fixedStep = value;
            // Damping is stored per second but the engine applies it per step.
            foreach (var body in _bodies)
            {
                ApplySettings(body);
            }
        }
    }

    /// <summary>Solver substeps per step; more keep a thin fast coin out of the table at some cost.</summary>
    public int Substeps
    {
        get => _substeps;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            _substeps = value;
            if (_world is not null)
            {
                _world.SubstepCount = value;
            }
        }
    }

    /// <summary>Steps one frame may take; time beyond them is dropped so a slow frame cannot snowball.</summary>
    public int MaxStepsPerFrame
    {
        get => _maxStepsPerFrame;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            _maxStepsPerFrame = value;
        }
    }

    /// <summary>Steps taken since the world was made.</summary>
    public long StepCount { get; private set; }

    /// <summary>Created on first use: runtimes whose scenes have no bodies never pay for the engine's pools.</summary>
    private World World => _world ??= CreateWorld();

    internal void Simulate(float deltaTime)
    {
        _accumulator += deltaTime;
        var steps = 0;
        while (_accumulator >= _fixedStep * (1.0 - StepTolerance))
        {
            if (steps == _maxStepsPerFrame)
            {
                _accumulator = 0;
                break;
            }

            _accumulator -= _fixedStep;
            steps++;
            Step();
        }
    }

    public void Dispose()
    {
        _world?.Dispose();
        _world = null;
    }

    private void Step()
    {
        StepCount++;
        if (_bodies.Count == 0)
        {
            return;
        }

        PullTransforms();
        foreach (var body in DynamicBodies)
        {
            body.Rigidbody!.ApplyPendingForces();
            body.VelocityBeforeStep = body.Body.Velocity;
        }

        World.Step(_fixedStep, multiThread: false);
        PushTransforms();
        DispatchContacts();
    }

    /// <summary>Static and kinematic bodies follow their transforms; so does a moving body whose transform the game set.</summary>
    private void PullTransforms()
    {
        if (!_bodyTransformChanged && !AnyParentMoved())
        {
            return;
        }

        _parentStamps.Clear();
        foreach (var body in _bodies)
        {
            // Most bodies (the table, its walls) never move: their world pose is worked out only after a change, and
            // their transforms are not even read (cold in memory by the next step, they cost more than the check).
            if (!body.MayHaveMoved)
            {
                continue;
            }

            var transform = body.Transform;
            var position = transform.Position;
            var rotation = transform.Rotation;
            if (position != body.SyncedPosition || rotation != body.SyncedRotation)
            {
                body.Body.Position = position;
                body.Body.Orientation = rotation;
            }

            body.NoteSynced(position, rotation);
        }

        foreach (var body in _bodies)
        {
            if (body.SyncedParent is { } parent && !HasParentStamp(parent))
            {
                _parentStamps.Add((parent, body.SyncedParentStamp));
            }
        }

        _bodyTransformChanged = false;
    }

    private List<PhysicsBody> DynamicBodies
    {
        get
        {
            if (_dynamicBodiesStale)
            {
                _dynamicBodiesStale = false;
                _dynamicBodies.Clear();
                foreach (var body in _bodies)
                {
                    if (body.IsDynamic)
                    {
                        _dynamicBodies.Add(body);
                    }
                }
            }

            return _dynamicBodies;
        }
    }

    /// <summary>A body's transform told its body of a change; the next step looks at the bodies again.</summary>
    internal void NoteBodyTransformChanged() => _bodyTransformChanged = true;

    private bool AnyParentMoved()
    {
        foreach (var (parent, stamp) in _parentStamps)
        {
            if (parent.ChangeStamp != stamp)
            {
                return true;
            }
        }

        return false;
    }

    private bool HasParentStamp(Transform parent)
    {
        foreach (var (known, _) in _parentStamps)
        {
            if (known == parent)
            {
                return true;
            }
        }

        return false;
    }

    private void PushTransforms()
    {
        foreach (var body in DynamicBodies)
        {
            var transform = body.Transform;
            transform.Position = body.Body.Position;
            transform.Rotation = body.Body.Orientation;
            // Read back: the transform normalises and, under a parent, converts; comparing with the raw pose would
            // mistake every frame for a move by the game.
            body.NoteSynced(transform.Position, transform.Rotation);
        }

        // Only the engine ran since the pull: every other body is as that left it, and these were just given their pose.
        _bodyTransformChanged = false;
    }

    /// <summary>
    /// Contacts are solved in the order of their shape ids, not in the order the engine found them: it finds new
    /// contacts by walking a pair table laid out by <see cref="HashCode"/>, whose seed every process draws afresh,
    /// so two contacts begun in the same step were solved in either order and two processes threw the same toss to
    /// slightly different rests (and the next toss of a run from there).
    /// </summary>
    private World CreateWorld() => new()
    {
        Gravity = _gravity,
        SubstepCount = _substeps,
        BroadPhaseFilter = _triggers,
        SolveMode = SolveMode.Deterministic,
    };
}
