/*
 * Builds a scene with Runtime.BuildFirstScene before any frame has run and compares thread ids to
 * see where each step happens. The builder lambda notes its own thread, a Recorder journals the
 * lifecycle, and ThreadProbe keeps the threads of Awake and Start. A scene has to be registered
 * under its name before it can be built, and a second or late build throws.
 */
namespace CoinToss.Engine.Tests.Core;

/// <summary>Behaviour: a window host builds its first scene on a worker while its window opens; the scene still wakes and runs on the frames' thread.</summary>
public sealed class FirstSceneAheadTests
{
    [Fact]
    public void A_first_scene_built_on_another_thread_wakes_at_the_first_frame_on_the_thread_that_runs_it()
    {
        using var host = Hosts.Create(out _);
        var journal = new List<string>();
        var builtOn = 0;
        ThreadProbe? probe = null;
        host.Runtime.Scenes.Add("s", scene =>
        {
            builtOn = Environment.CurrentManagedThreadId;
            // Journal is assigned after AddComponent, so "a:Awake" can reach this list only if
            // waking waits until the build is over.
            scene.CreateObject("a").AddComponent<Recorder>().Journal = journal;
            probe = scene.CreateObject("probe").AddComponent<ThreadProbe>();
        });

        var builder = new Thread(() => host.Runtime.BuildFirstScene("s"));
        builder.Start();
        // Join ends the build before the asserts and makes the worker's writes to builtOn, journal
        // and probe visible here, so no lock is needed.
        builder.Join();
        Assert.NotEqual(Environment.CurrentManagedThreadId, builtOn);
        Assert.Empty(journal);
        Assert.Equal("s", host.Scene.Name);

        host.RunFrames(2);

        Assert.Equal(
            ["a:Awake", "a:OnEnable", "a:Start@1", "a:Update@1", "a:LateUpdate@1", "a:Update@2", "a:LateUpdate@2"],
            journal);
        Assert.Equal(Environment.CurrentManagedThreadId, probe!.AwokeOn);
        Assert.Equal(Environment.CurrentManagedThreadId, probe.StartedOn);
    }

    [Fact]
    public void Only_the_first_scene_before_any_frame_is_built_ahead()
    {
        using var host = Hosts.Create(out _);
        host.Runtime.Scenes.Add("s", _ => { });
        host.Runtime.BuildFirstScene("s");
        Assert.Throws<InvalidOperationException>(() => host.Runtime.BuildFirstScene("s"));

        using var running = Hosts.Create(out _);
        running.Load("t", _ => { });
        running.RunFrame();
        Assert.Throws<InvalidOperationException>(() => running.Runtime.BuildFirstScene("t"));
        // The name is checked before the state: this host has already run a frame, yet an unknown
        // name gives KeyNotFoundException, not InvalidOperationException.
        Assert.Throws<KeyNotFoundException>(() => running.Runtime.BuildFirstScene("missing"));
    }

    private sealed class ThreadProbe : Component
    {
        public int AwokeOn { get; private set; }
        public int StartedOn { get; private set; }

        protected override void Awake() => AwokeOn = Environment.CurrentManagedThreadId;
        protected override void Start() => StartedOn = Environment.CurrentManagedThreadId;
    }
}
