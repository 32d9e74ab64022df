/*
 * Checks how an object tree is copied, how one scene replaces another and how a child's world pose
 * follows its parent. Each test owns a HostBox, fills a scene in the callback given to Load, runs
 * frames by hand where it needs them and then inspects the live scene. The nested components are
 * probes: Wired carries references that point inside and outside its own tree, and Survivor counts
 * its awakenings in a static field that its test must reset first.
 */
using System.Numerics;

namespace CoinToss.Engine.Tests.Core;

public sealed class TemplateAndSceneTests
{
    private sealed class Wired : Component
    {
        public Transform? Target;
        public GameObject? Outside;
        public Wired? Peer;
        public List<GameObject> Items = [];
        public int Counter;
    }

    private sealed class Survivor : Component
    {
        /// <summary>
        /// Static so that the count spans instances: if the kept component were rebuilt or woken
        /// again by the scene switch, it would rise to 2.
        /// </summary>
        public static int Awakes;
        protected override void Awake() => Awakes++;
    }

    [Fact]
    public void Copies_redirect_references_inside_the_tree_and_keep_those_outside()
    {
        using var box = new HostBox();
        GameObject? outside = null;
        var template = new GameObject("t");
        var child = new GameObject("child");
        child.Transform.SetParent(template.Transform);
        var wired = template.AddComponent<Wired>();
        wired.Target = child.Transform;
        wired.Peer = wired;
        wired.Counter = 7;
        box.Host.Load("s", scene =>
        {
            outside = scene.CreateObject("outside");
            // The template is made with new and stays outside the scene, while this object belongs
            // to it; that makes it a reference the copy must keep, not redirect.
            wired.Outside = outside;
            wired.Items.Add(outside);
            wired.Items.Add(child);
        });
        box.Host.RunFrame();

        var copy = box.Host.Scene.Instantiate(template, new Vector3(1, 2, 3), Quaternion.Identity);
        var copied = copy.GetComponent<Wired>()!;
        // Grows only the copy's list. With a shared list the template's would hold three items as
        // well, so the later count of 2 proves the copy has its own.
        copied.Items.Add(copy);

        Assert.NotSame(wired, copied);
        Assert.Same(copy.Transform.GetChild(0), copied.Target);
        Assert.Same(copied, copied.Peer);
        Assert.Same(outside, copied.Outside);
        Assert.Equal(7, copied.Counter);
        Assert.Equal([outside!, copy.Transform.GetChild(0).GameObject, copy], copied.Items);
        Assert.Equal(2, wired.Items.Count);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);
        Assert.Null(template.Scene);
    }

    [Fact]
    public void Loading_a_scene_replaces_objects_except_those_kept()
    {
        using var box = new HostBox();
        Survivor.Awakes = 0;
        box.Host.Runtime.Scenes.Add("second", scene => scene.CreateObject("fresh"));
        box.Host.Load("first", scene =>
        {
            var kept = scene.CreateObject("kept");
            kept.AddComponent<Survivor>();
            Scene.KeepAcrossScenes(kept);
            scene.CreateObject("dropped");
            scene.CreateObject("loader").AddComponent<Hook>().OnUpdate = hook =>
            {
                // Asks for the switch on the second of the two frames run, so its effect can only
                // show once that frame is over.
                if (hook.Clock.FrameCount == 2)
                {
                    // From inside a frame the switch waits for the frame's end.
                    hook.Runtime.LoadScene("second");
                    Assert.Equal("first", hook.Runtime.ActiveScene.Name);
                }
            };
        });
        box.Host.RunFrames(2);

        Assert.Equal("second", box.Host.Scene.Name);
        Assert.NotNull(box.Host.Scene.Find("kept"));
        Assert.NotNull(box.Host.Scene.Find("fresh"));
        Assert.Null(box.Host.Scene.Find("dropped"));
        // One Awake in all: the kept object was carried over as it was, not created again.
        Assert.Equal(1, Survivor.Awakes);
    }

    [Fact]
    public void Unknown_scene_is_refused()
    {
        using var box = new HostBox();
        Assert.Throws<KeyNotFoundException>(() => box.Host.Runtime.LoadScene("nowhere"));
    }

    [Fact]
    public void World_pose_follows_parents()
    {
        using var box = new HostBox();
        GameObject? child = null;
        box.Host.Load("s", scene =>
        {
            var parent = scene.CreateObject("p");
            parent.Transform.Position = new Vector3(10, 0, 0);
            parent.Transform.Rotation = Transform.EulerDegrees(new Vector3(0, 90, 0));
            parent.Transform.LocalScale = new Vector3(2, 2, 2);
            child = scene.CreateObject("c", parent);
            child.Transform.LocalPosition = new Vector3(1, 0, 0);
        });

        // Local (1, 0, 0) is doubled by the scale to (2, 0, 0), turned by 90 degrees about Y to
        // (0, 0, -2), then moved by the parent to (10, 0, -2).
        var p = child!.Transform.Position;
        Assert.Equal(10f, p.X, 4);
        Assert.Equal(-2f, p.Z, 4);

        // Setting a world position has to be undone through the parent's offset, rotation and
        // scale to give a local one. Reading it back goes the other way, and the rounding on both
        // trips is why the comparison has a tolerance.
        child.Transform.Position = new Vector3(0, 5, 0);
        Assert.Equal(new Vector3(0, 5, 0), child.Transform.Position, new Vec3Comparer());
    }

    private sealed class Vec3Comparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;
        /// <summary>
        /// Vectors within the tolerance count as equal though their bits differ, so a constant is
        /// the simple way to give equal values equal hashes.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
