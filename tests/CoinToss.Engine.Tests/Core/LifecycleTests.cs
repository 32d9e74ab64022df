/*
 * Steps a headless host frame by frame and compares journals to pin down when each lifecycle step
 * runs. Load runs the builder at once, but components wake only after it has returned, so a
 * builder can still assign journals after AddComponent. Tests of a later change first run a frame
 * and clear the journal, which leaves just the entries that the change causes. A component added
 * to a running scene wakes inside AddComponent instead, and gets its journal beforehand through
 * Recorder.NextJournal.
 */
namespace CoinToss.Engine.Tests.Core;

public sealed class LifecycleTests
{
    [Fact]
    public void Scene_wakes_every_component_before_any_starts_and_starts_before_the_first_update()
    {
        using var host = Hosts.Create(out _);
        var journal = new List<string>();
        host.Load("s", scene =>
        {
            scene.CreateObject("a").AddComponent<Recorder>().Journal = journal;
            scene.CreateObject("b").AddComponent<Recorder>().Journal = journal;
        });

        host.RunFrames(2);

        // Awake and OnEnable come as a pair for each object. Start, Update and LateUpdate each go
        // through both objects before the next step begins, in the order in which the objects were
        // created.
        Assert.Equal(
            [
                "a:Awake", "a:OnEnable", "b:Awake", "b:OnEnable",
                "a:Start@1", "b:Start@1",
                "a:Update@1", "b:Update@1", "a:LateUpdate@1", "b:LateUpdate@1",
                "a:Update@2", "b:Update@2", "a:LateUpdate@2", "b:LateUpdate@2",
            ],
            journal);
    }

    [Fact]
    public void Builder_wiring_is_visible_in_awake()
    {
        using var host = Hosts.Create(out _);
        var journal = new List<string>();
        host.Load("s", scene =>
        {
            // Set after AddComponent, as builders do: Awake must not have run yet.
            var recorder = scene.CreateObject("r").AddComponent<Recorder>();
            // Had Awake run inside AddComponent, its entry would have gone to the recorder's own
            // empty list under the object's name "r", and "wired:Awake" could not appear.
            recorder.Journal = journal;
            recorder.Label = "wired";
        });

        host.RunFrame();

        Assert.Equal(["wired:Awake", "wired:OnEnable", "wired:Start@1"], journal.Take(3));
    }

    [Fact]
    public void Inactive_object_wakes_when_first_activated_and_pairs_enable_with_disable()
    {
        using var host = Hosts.Create(out _);
        var journal = new List<string>();
        GameObject? go = null;
        host.Load("s", scene =>
        {
            go = scene.CreateObject("x");
            go.AddComponent<Recorder>().Journal = journal;
            // Switched off before it ever woke, so frame 1 gives no Awake and, since it was never
            // enabled, no OnDisable either.
            go.SetActive(false);
        });
        host.RunFrame();
        Assert.Empty(journal);

        go!.SetActive(true);
        // Activating an active object changes nothing. A second OnEnable here would break the
        // pairing with the single OnDisable below.
        go.SetActive(true);
        host.RunFrame();
        go.SetActive(false);
        host.RunFrame();

        Assert.Equal(["x:Awake", "x:OnEnable", "x:Start@2", "x:Update@2", "x:LateUpdate@2", "x:OnDisable"], journal);
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_stops_their_updates()
    {
        using var host = Hosts.Create(out _);
        var journal = new List<string>();
        GameObject? parent = null;
        host.Load("s", scene =>
        {
            parent = scene.CreateObject("p");
            scene.CreateObject("c", parent).AddComponent<Recorder>().Journal = journal;
        });
        host.RunFrame();
        journal.Clear();

        // Only the parent is switched off. The child follows through the hierarchy, which is why
        // the last assert reads ActiveInHierarchy on the child.
        parent!.SetActive(false);
        host.RunFrame();

        Assert.Equal(["c:OnDisable"], journal);
        Assert.False(parent.Transform.GetChild(0).GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void Disabled_component_skips_updates_but_the_object_stays_active()
    {
        using var host = Hosts.Create(out _);
        var journal = new List<string>();
        Recorder? recorder = null;
        host.Load("s", scene =>
        {
            recorder = scene.CreateObject("r").AddComponent<Recorder>();
            recorder.Journal = journal;
        });
        host.RunFrame();
        journal.Clear();

        // Frame 2 runs while the component is disabled and leaves no entry. Enabling it again
        // gives OnEnable but no second Start, because Start already ran in frame 1.
        recorder!.Enabled = false;
        host.RunFrame();
        recorder.Enabled = true;
        host.RunFrame();

        Assert.Equal(["r:OnDisable", "r:OnEnable", "r:Update@3", "r:LateUpdate@3"], journal);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_for_the_whole_subtree()
    {
        using var host = Hosts.Create(out _);
        var journal = new List<string>();
        GameObject? parent = null;
        host.Load("s", scene =>
        {
            parent = scene.CreateObject("p");
            parent.AddComponent<Recorder>().Journal = journal;
            scene.CreateObject("c", parent).AddComponent<Recorder>().Journal = journal;
        });
        host.RunFrame();
        journal.Clear();

        host.Scene.Destroy(parent!);
        // Between Destroy and the end of the next frame the object is still in the scene's list
        // although IsDestroyed is already true. Code that walks Objects can meet such an object.
        Assert.Contains(parent!, host.Scene.Objects);
        Assert.True(parent!.IsDestroyed);
        host.RunFrame();

        Assert.DoesNotContain(parent, host.Scene.Objects);
        Assert.Empty(host.Scene.Objects);
        Assert.Contains("c:OnDestroy", journal);
        Assert.Contains("p:OnDestroy", journal);
        // The order between parent and child is left open. What is compared is the order within
        // the parent, which is disabled before it is destroyed.
        Assert.True(journal.IndexOf("p:OnDisable") < journal.IndexOf("p:OnDestroy"));
    }

    [Fact]
    public void Component_added_at_runtime_wakes_at_once_and_starts_next_frame()
    {
        using var host = Hosts.Create(out _);
        var journal = new List<string>();
        host.Load("s", scene => scene.CreateObject("h").AddComponent<Hook>().OnUpdate = hook =>
        {
            if (hook.Clock.FrameCount == 1)
            {
                // The recorder's Journal initialiser reads NextJournal during construction, the
                // only moment early enough for an Awake that runs inside AddComponent. It is
                // cleared right afterwards so that later recorders on this thread do not write to
                // this list.
                Recorder.NextJournal = journal;
                hook.GameObject.AddComponent<Recorder>();
                Recorder.NextJournal = null;
                journal.Add("added");
            }
        });

        host.RunFrames(2);

        // "added" follows Awake and OnEnable, so both ran inside the call. The new component gets
        // nothing more in frame 1, not even LateUpdate, and begins with Start in frame 2.
        Assert.Equal(["h:Awake", "h:OnEnable", "added", "h:Start@2", "h:Update@2", "h:LateUpdate@2"], journal);
    }

    [Fact]
    public void Pause_focus_and_quit_reach_active_components()
    {
        using var host = Hosts.Create(out _);
        var journal = new List<string>();
        host.Load("s", scene =>
        {
            scene.CreateObject("on").AddComponent<Recorder>().Journal = journal;
            var off = scene.CreateObject("off");
            off.AddComponent<Recorder>().Journal = journal;
            off.SetActive(false);
        });
        host.RunFrame();
        journal.Clear();

        // The notifications are delivered inside these calls: no frame runs before the journal is
        // compared. The object that was never activated hears none of them.
        host.Runtime.NotifyFocus(false);
        host.Runtime.NotifyPause(true);
        host.Runtime.NotifyQuit();

        Assert.Equal(["on:Focus False", "on:Pause True", "on:Quit"], journal);
    }

    /// <summary>
    /// Only components whose type has an Update or LateUpdate step are visited each frame: a step inherited from a
    /// base class counts, a type with only one of the two gets only that one, and the lists follow a scene change.
    /// </summary>
    [Fact]
    public void Per_frame_steps_reach_inherited_overrides_and_objects_kept_across_a_scene_load()
    {
        using var host = Hosts.Create(out _);
        var journal = new List<string>();
        // The next scene builds nothing, so entries after the load can come only from the kept
        // object.
        host.Runtime.Scenes.Add("next", _ => { });
        host.Load("s", scene =>
        {
            var kept = scene.CreateObject("kept");
            kept.AddComponent<InheritedUpdate>().Journal = journal;
            kept.AddComponent<LateOnly>().Journal = journal;
            Scene.KeepAcrossScenes(kept);
        });
        host.RunFrame();
        host.Runtime.LoadScene("next");
        host.RunFrame();

        // Each step appears exactly once per frame. A component listed twice after the load would
        // show up as a repeated entry.
        Assert.Equal(["Update@1", "LateUpdate@1", "Update@2", "LateUpdate@2"], journal);
    }

    /// <summary>
    /// Holds the Update override for InheritedUpdate, which declares none itself. Its step is found
    /// only if base classes are looked at too.
    /// </summary>
    private class UpdateBase : Component
    {
        public List<string> Journal { get; set; } = [];

        protected override void Update() => Journal.Add("Update@" + Clock.FrameCount);
    }

    private sealed class InheritedUpdate : UpdateBase;

    private sealed class LateOnly : Component
    {
        public List<string> Journal { get; set; } = [];

        protected override void LateUpdate() => Journal.Add("LateUpdate@" + Clock.FrameCount);
    }
}
