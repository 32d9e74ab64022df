using System.Collections;
using System.Numerics;
using CoinToss.Engine.Diagnostics;
using CoinToss.Engine.Hosting;
using CoinToss.Engine.Physics;
using CoinToss.Engine.Rendering;
using CoinToss.Engine.Routines;
using CoinToss.Engine.Tests.Physics;

namespace CoinToss.Engine.Tests.Core;

/// <summary>
/// The order of one frame as the README and <see cref="GameRuntime.RunFrame"/> write it down: start steps,
/// physics with its collision notifications, Update, delayed calls, routines, LateUpdate, rendering,
/// end-of-frame routines, destruction of what was marked, then a requested scene load.
/// </summary>
public sealed class FrameOrderTests
{
    /// <summary>Notes each step it sees as "label step@frame" in a shared journal.</summary>
    private sealed class Probe : Component
    {
        public List<string> Journal { get; set; } = [];
        public string Label { get; set; } = "";
        public Action<Probe>? OnUpdate { get; set; }

        public void Note(string step) => Journal.Add(Label + " " + step + "@" + Clock.FrameCount);

        // The physics steps taken so far tell whether this frame's step came before or after.
        protected override void Start() => Note("start, steps " + Runtime.Physics.StepCount);
        protected override void Update()
        {
            Note("update, steps " + Runtime.Physics.StepCount);
            OnUpdate?.Invoke(this);
        }

        protected override void LateUpdate() => Note("late update");
        protected override void OnDestroy() => Note("destroyed");
        protected override void OnCollisionEnter(Collision collision) => Note("collision");
    }

    private sealed class NotingRenderer(List<string> journal) : IRenderer
    {
        public void Render(GameRuntime runtime) => journal.Add("frame render@" + runtime.Clock.FrameCount);
    }

    [Fact]
    public void Each_phase_of_a_frame_runs_in_the_written_order()
    {
        var journal = new List<string>();
        using var host = new HeadlessHost(new MemoryLog(), step: 1f / 64f, renderer: new NotingRenderer(journal));
        host.Runtime.Physics.FixedStep = 1f / 64f;
        host.Runtime.Scenes.Add("next", _ => journal.Add("next scene built@" + host.Runtime.Clock.FrameCount));
        Probe main = null!, doomed = null!;
        host.Load("first", scene =>
        {
            main = scene.CreateObject("main").AddComponent<Probe>();
            doomed = scene.CreateObject("doomed").AddComponent<Probe>();
        });
        foreach (var probe in new[] { main, doomed })
        {
            probe.Journal = journal;
            probe.Label = probe.Name;
        }

        main.OnUpdate = p =>
        {
            switch (p.Clock.FrameCount)
            {
                // Everything that frame 3 resumes or starts is set up one frame before.
                case 2:
                    var late = p.GameObject.AddComponent<Probe>();
                    (late.Journal, late.Label) = (journal, "added");
                    p.Invoke(() => p.Note("delayed call"), p.Clock.DeltaTime);
                    p.StartRoutine(NextFrame(p));
                    break;
                case 3:
                    p.StartRoutine(EndOfFrame(p));
                    p.Scene.Destroy(doomed.GameObject);
                    p.Runtime.LoadScene("next");
                    break;
            }
        };

        host.RunFrames(3);

        Assert.Equal(
            [
                // One physics step per frame: frame 3's comes between the start steps and Update.
                "added start, steps 1@3",
                "main update, steps 2@3", "doomed update, steps 2@3", "added update, steps 2@3",
                "main delayed call@3",
                "main routine@3",
                "main late update@3", "doomed late update@3", "added late update@3",
                "frame render@3",
                "main end of frame@3",
                "doomed destroyed@3",
                // The load ends the old scene, then the new one begins.
                "main destroyed@3", "added destroyed@3", "next scene built@3",
            ],
            journal.Where(e => e.EndsWith("@3", StringComparison.Ordinal)));

        static IEnumerator NextFrame(Probe p)
        {
            yield return null;
            p.Note("routine");
        }

        static IEnumerator EndOfFrame(Probe p)
        {
            yield return Wait.EndOfFrame;
            p.Note("end of frame");
        }
    }

    [Fact]
    public void Collisions_are_told_before_update_in_the_frame_whose_physics_step_met()
    {
        var journal = new List<string>();
        using var host = new HeadlessHost(new MemoryLog(), renderer: new NotingRenderer(journal));
        host.Load("drop", scene =>
        {
            PhysicsStage.Table(scene);
            var coin = PhysicsStage.Coin(scene, new Vector3(0f, 0.3f, 0f));
            var probe = coin.GameObject.AddComponent<Probe>();
            (probe.Journal, probe.Label) = (journal, "coin");
        });

        host.RunUntil("the coin meets the table", () => journal.Exists(e => e.StartsWith("coin collision", StringComparison.Ordinal)), maxFrames: 300);

        var frame = journal.First(e => e.StartsWith("coin collision", StringComparison.Ordinal)).Split('@')[1];
        Assert.Equal(
            ["coin collision", "coin update", "coin late update", "frame render"],
            journal.Where(e => e.EndsWith("@" + frame, StringComparison.Ordinal)).Select(e => e.Split('@', ',')[0]));
    }
}
