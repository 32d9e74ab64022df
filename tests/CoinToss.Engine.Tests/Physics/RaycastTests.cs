/*
 * Checks what physics raycasts report: which layers and distances they cover, what a hit contains,
 * and whether they see the scene as it is at the moment of the cast. Box and TwoBoxes build the
 * targets, and most casts go along Forward, from the origin down −z. Several tests change
 * transforms or switch objects off and cast again without a step in between, so the query itself
 * has to pick up the change. FollowAndCast does the same from inside a running frame and records
 * its results for the test to check afterwards.
 */
using System.Numerics;
using CoinToss.Engine.Physics;
using CoinToss.Engine.Rendering;

namespace CoinToss.Engine.Tests.Physics;

public sealed class RaycastTests
{
    /// <summary>
    /// Two different layers, so that a mask can pick out one box and let the ray pass through the
    /// other.
    /// </summary>
    private const int NearLayer = 3;
    private const int FarLayer = 4;
    private static readonly Ray Forward = new(Vector3.Zero, -Vector3.UnitZ);

    /// <summary>Unit boxes straight ahead of the ray: "near" at z = −5 (face at 4.5), "far" at z = −10 (face at 9.5).</summary>
    private static void TwoBoxes(Scene scene)
    {
        Box(scene, "near", new Vector3(0f, 0f, -5f), NearLayer);
        Box(scene, "far", new Vector3(0f, 0f, -10f), FarLayer);
    }

    /// <summary>
    /// The collider keeps its default size, and the expected distances rely on that being a unit
    /// cube with its face 0.5 in front of the centre.
    /// </summary>
    private static GameObject Box(Scene scene, string name, Vector3 position, int layer)
    {
        var box = scene.CreateObject(name);
        box.Layer = layer;
        box.Transform.Position = position;
        box.AddComponent<BoxCollider>();
        return box;
    }

    /// <summary>
    /// Mask bits, maximum distance and the name of the object hit, where null means a miss. No box
    /// is on layer 0 or 7, so that mask finds nothing even at full range.
    /// </summary>
    public static TheoryData<uint, float, string?> MaskAndDistanceCases => new()
    {
        { uint.MaxValue, 1000f, "near" },
        { LayerMask.Of(FarLayer).Bits, 1000f, "far" },
        { LayerMask.Of(NearLayer, FarLayer).Bits, 1000f, "near" },
        { LayerMask.Of(0, 7).Bits, 1000f, null },
        { uint.MaxValue, 4.4f, null },                 // short of the near face
        { LayerMask.Of(FarLayer).Bits, 9f, null },     // the near box is masked out, the far one too far
        { LayerMask.Of(FarLayer).Bits, 9.6f, "far" },
    };

    [Theory]
    [MemberData(nameof(MaskAndDistanceCases))]
    public void A_cast_sees_only_masked_layers_within_its_distance(uint maskBits, float maxDistance, string? expected)
    {
        using var stage = new PhysicsStage(TwoBoxes);

        var found = stage.Physics.Raycast(Forward, maxDistance, new LayerMask(maskBits), out var hit);

        Assert.Equal(expected is not null, found);
        // After a miss there is no object to name, so the hit is read only when one is expected.
        if (expected is not null)
        {
            Assert.Equal(expected, hit.GameObject.Name);
        }
    }

    [Fact]
    public void A_hit_reports_point_normal_distance_and_collider()
    {
        Rigidbody ball = null!;
        using var stage = new PhysicsStage(s =>
        {
            TwoBoxes(s);
            ball = PhysicsStage.Ball(s, new Vector3(3f, 0f, -5f));
        }, gravity: Vector3.Zero);

        // The ray runs off the box's middle, so a reported point taken from the box's centre
        // instead of its surface would fail.
        Assert.True(stage.Physics.Raycast(new Ray(new Vector3(0.2f, 0.3f, 0f), -Vector3.UnitZ), 1000f, LayerMask.All, out var boxHit));
        AssertClose(new Vector3(0.2f, 0.3f, -4.5f), boxHit.Point);
        AssertClose(Vector3.UnitZ, boxHit.Normal);
        Assert.Equal(4.5f, boxHit.Distance, 4);
        Assert.IsType<BoxCollider>(boxHit.Collider);
        // The boxes are colliders without a body, so the hit carries none; the ball below has one
        // and must return that same instance.
        Assert.Null(boxHit.Rigidbody);

        // Starts beside the near box, whose side is at x = 0.5, and meets the ball of radius 0.5
        // at x = 3 − 0.5 = 2.5.
        Assert.True(stage.Physics.Raycast(new Ray(new Vector3(1f, 0f, -5f), Vector3.UnitX), 1000f, LayerMask.All, out var ballHit));
        AssertClose(new Vector3(2.5f, 0f, -5f), ballHit.Point);
        Assert.Same(ball, ballHit.Rigidbody);
    }

    [Fact]
    public void Inactive_objects_and_disabled_colliders_are_not_hit_until_they_return()
    {
        using var stage = new PhysicsStage(TwoBoxes);
        var near = stage.Scene.Find("near")!;
        var far = stage.Scene.Find("far")!;

        // With the near box gone the ray must go on to the one behind it.
        near.SetActive(false);
        Assert.True(stage.Physics.Raycast(Forward, 1000f, LayerMask.All, out var hit));
        Assert.Equal("far", hit.GameObject.Name);

        far.GetComponent<BoxCollider>()!.Enabled = false;
        Assert.False(stage.Physics.Raycast(Forward, 1000f, LayerMask.All, out _));

        // Moved while inactive: on its return the box must be hit at the new place, with its face
        // at 2 − 0.5 = 1.5, and not at the old 4.5.
        near.Transform.Position = new Vector3(0f, 0f, -2f);
        near.SetActive(true);
        Assert.True(stage.Physics.Raycast(Forward, 1000f, LayerMask.All, out hit));
        Assert.Equal(1.5f, hit.Distance, 4);
    }

    /// <summary>Moves its object every frame and casts straight after, as a touch volume following the coin does.</summary>
    private sealed class FollowAndCast : Component
    {
        /// <summary>
        /// Target is the z the object was given just before the cast. Results are kept here and
        /// asserted once the frames have run.
        /// </summary>
        public List<(float Target, RaycastHit Hit, bool Found)> Casts { get; } = [];

        protected override void Update()
        {
            // The target moves one unit farther with each frame, so a cast against the previous
            // frame's pose would land one unit too near and be noticed.
            var target = -3f - Clock.FrameCount;
            Transform.Position = new Vector3(0f, 0f, target);
            var found = Runtime.Physics.Raycast(Forward, 1000f, LayerMask.All, out var hit);
            Casts.Add((target, hit, found));
        }
    }

    [Fact]
    public void A_static_collider_moved_in_update_is_hit_where_it_now_is()
    {
        FollowAndCast mover = null!;
        using var stage = new PhysicsStage(s =>
        {
            var volume = s.CreateObject("volume");
            // Far from any target used in Update, so a pose left over from the start cannot pass
            // for a moved one.
            volume.Transform.Position = new Vector3(0f, 0f, -100f);
            // A trigger, as a touch volume is; the test therefore also requires raycasts to hit
            // triggers.
            volume.AddComponent<BoxCollider>().IsTrigger = true;
            mover = volume.AddComponent<FollowAndCast>();
        });

        stage.Steps(3);

        // Without this the loop would pass even if Update had never run.
        Assert.NotEmpty(mover.Casts);
        foreach (var (target, hit, found) in mover.Casts)
        {
            Assert.True(found);
            // The ray comes from the origin, so it meets the face half a unit nearer than the
            // centre: target −5 gives −4.5.
            Assert.Equal(target + 0.5f, hit.Point.Z, 4);
        }
    }

    [Fact]
    public void Scale_and_centre_are_applied_to_the_shape()
    {
        using var stage = new PhysicsStage(s =>
        {
            var box = Box(s, "scaled", new Vector3(0f, 0f, -10f), 0);
            box.Transform.LocalScale = new Vector3(2f, 2f, 2f);
            box.GetComponent<BoxCollider>()!.Center = new Vector3(0f, 0f, 1f);
        });

        // Centre 1 × 2 nearer, half extent 0.5 × 2: the face is at z = −10 + 2 + 1.
        Assert.True(stage.Physics.Raycast(Forward, 1000f, LayerMask.All, out var hit));
        // Ignoring the scale for the centre offset would give 8, and ignoring it for the size 7.5,
        // so 7 needs both.
        Assert.Equal(7f, hit.Distance, 4);
    }

    [Fact]
    public void A_ray_through_the_screen_centre_of_a_camera_looking_down_hits_the_table_below()
    {
        Camera camera = null!;
        using var stage = new PhysicsStage(s =>
        {
            PhysicsStage.Table(s, top: 1f);
            var eye = s.CreateObject("camera");
            eye.Transform.Position = new Vector3(0.5f, 8f, 0.5f);
            // A quarter turn of −90° about x takes the view direction from −z to −y, straight
            // down.
            eye.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
            camera = eye.AddComponent<Camera>();
        });
        var screen = stage.Host.Runtime.Screen;

        // The middle is worked out from the current screen size, so the test does not depend on a
        // resolution. That pixel's ray runs along the camera's axis, which is why x and z stay at
        // 0.5 in the hit.
        var ray = camera.ScreenPointToRay(new Vector2(screen.Width / 2f, screen.Height / 2f));

        Assert.True(stage.Physics.Raycast(ray, 1000f, LayerMask.All, out var hit));
        AssertClose(new Vector3(0.5f, 1f, 0.5f), hit.Point);
    }

    /// <summary>
    /// Compares by distance, since cast results carry rounding errors that exact equality would
    /// reject.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, "expected " + expected + ", got " + actual);

    /// <summary>
    /// A still body's pose is copied to the physics engine only after its transform chain changed: a move of the
    /// object, of a parent, or a new parent, made long after the last copy, must each still reach the engine.
    /// </summary>
    [Theory]
    [InlineData("object moved")]
    [InlineData("parent moved")]
    [InlineData("grandparent moved")]
    [InlineData("new parent")]
    public void A_still_collider_follows_its_transform_chain_after_frames_without_change(string change)
    {
        GameObject root = null!, holder = null!, box = null!, elsewhere = null!;
        using var stage = new PhysicsStage(scene =>
        {
            // Placed before the box: its last change is older than any of the box's own.
            elsewhere = scene.CreateObject("elsewhere");
            elsewhere.Transform.Position = new Vector3(3f, 0f, 0f);
            root = scene.CreateObject("root");
            holder = scene.CreateObject("holder");
            // Root and holder both sit at the origin, so parenting leaves the box at z = −5.
            holder.Transform.SetParent(root.Transform);
            box = Box(scene, "box", new Vector3(0f, 0f, -5f), NearLayer);
            box.Transform.SetParent(holder.Transform);
        });
        // Lets many frames pass without a change, so that the pose copied earlier is long settled
        // before the move.
        stage.Steps(30);

        // All four changes bring the box to (3, 0, −5), so the same casts can judge each of them.
        switch (change)
        {
            case "object moved":
                box.Transform.Position += new Vector3(3f, 0f, 0f);
                break;
            case "parent moved":
                holder.Transform.Position = new Vector3(3f, 0f, 0f);
                break;
            case "grandparent moved":
                root.Transform.Position = new Vector3(3f, 0f, 0f);
                break;
            default:
                // Keeping the local pose of (0, 0, −5) under a parent at x = 3 is what moves the
                // box; with the world pose kept it would stay where it was.
                box.Transform.SetParent(elsewhere.Transform, keepWorldPose: false);
                break;
        }

        // No step has run since the change: the old place must already be empty and the new one
        // filled.
        Assert.False(stage.Physics.Raycast(Forward, 1000f, out _));
        Assert.True(stage.Physics.Raycast(new Ray(new Vector3(3f, 0f, 0f), -Vector3.UnitZ), 1000f, out var hit));
        Assert.Equal("box", hit.Collider.GameObject.Name);
        // The step that follows must not put the old pose back.
        stage.Steps(1);
        Assert.True(stage.Physics.Raycast(new Ray(new Vector3(3f, 0f, 0f), -Vector3.UnitZ), 1000f, out _));
    }
}
