/*
 * Checks when calls delayed through a component run and when they are cancelled, dropped or
 * refused. Load puts one Caller into a scene and runs frame 1, so each test schedules its first
 * call at game time 0, and frame 2 is the earliest that can run it. With a step of 1/64 s, frame n
 * starts at (n - 1)/64 s, which turns a delay into an exact frame number.
 */
namespace CoinToss.Engine.Tests.Core;

public sealed class DelayedCallTests
{
    private sealed class Caller : Component
    {
        public int Calls { get; private set; }
        public List<int> Frames { get; } = [];

        public void Ring()
        {
            Calls++;
            Frames.Add(Clock.FrameCount);
        }
    }

    private static Caller Load(HostBox box)
    {
        Caller? caller = null;
        box.Host.Load("s", scene => caller = scene.CreateObject("c").AddComponent<Caller>());
        box.Host.RunFrame();
        return caller!;
    }

    [Theory]
    [InlineData(0f, 2)]     // due at once, but never inside the scheduling call: the next delayed-call phase
    [InlineData(0.25f, 17)] // scheduled at t = 0 (frame 1); frame 17 starts at 16/64 s = 0.25 s
    public void By_name_runs_once_after_the_delay(float delay, int expectedFrame)
    {
        using var box = new HostBox();
        var caller = Load(box);

        caller.Invoke(nameof(Caller.Ring), delay);
        Assert.Equal(0, caller.Calls);
        box.Host.RunFrames(40);

        Assert.Equal([expectedFrame], caller.Frames);
    }

    [Fact]
    public void Cancelled_calls_do_not_run()
    {
        using var box = new HostBox();
        var caller = Load(box);

        // One call is held by its handle and one is known by name, and each is withdrawn by its
        // own route. Both would be due in frame 8, at 7/64 s, well inside the 20 frames run below.
        var byDelegate = caller.Invoke(caller.Ring, 0.1f);
        caller.Invoke(nameof(Caller.Ring), 0.1f);
        Assert.True(caller.IsInvoking(nameof(Caller.Ring)));
        byDelegate.Cancel();
        caller.CancelInvoke(nameof(Caller.Ring));
        box.Host.RunFrames(20);

        Assert.Equal(0, caller.Calls);
    }

    [Fact]
    public void Calls_keep_running_while_inactive_and_are_dropped_when_destroyed()
    {
        using var box = new HostBox();
        var caller = Load(box);

        caller.Invoke(caller.Ring, 0.05f);
        caller.GameObject.SetActive(false);
        box.Host.RunFrames(10);
        Assert.Equal(1, caller.Calls);

        caller.Invoke(caller.Ring, 0.05f);
        // The second call is still pending here. Its 0.05 s need four more frames, and the object
        // is gone at the end of the first of them, so the count stays at 1.
        box.Host.Scene.Destroy(caller.GameObject);
        box.Host.RunFrames(10);
        Assert.Equal(1, caller.Calls);
    }

    [Fact]
    public void A_handle_runs_again_once_rescheduled_and_is_refused_while_the_scheduler_holds_it()
    {
        using var box = new HostBox();
        var caller = Load(box);
        var scheduler = box.Host.Runtime.DelayedCalls;

        var call = caller.Invoke(caller.Ring, 0f);
        Assert.False(scheduler.Reschedule(call, 0f)); // pending
        call.Cancel();
        Assert.False(scheduler.Reschedule(call, 0f)); // cancelled, still held until the phase lets it go
        box.Host.RunFrames(1);
        Assert.Equal(0, caller.Calls);

        // Frame 2 has let the cancelled handle go. The time is now 1/64 s, so the call is due at
        // 17/64 s, the start of frame 18. The 40 frames end at frame 42, and the zero delay below
        // then gives frame 43.
        Assert.True(scheduler.Reschedule(call, 0.25f));
        box.Host.RunFrames(40);
        Assert.True(scheduler.Reschedule(call, 0f));
        box.Host.RunFrames(1);

        Assert.Equal([18, 43], caller.Frames);
    }

    [Fact]
    public void A_handle_rescheduled_while_the_phase_runs_waits_for_the_next_frame()
    {
        using var box = new HostBox();
        var caller = Load(box);
        var scheduler = box.Host.Runtime.DelayedCalls;

        var ring = caller.Invoke(caller.Ring, 0f);             // runs in frame 2 and is let go
        caller.Invoke(() => scheduler.Reschedule(ring, 0f), 2f / 64f); // frame 3's phase asks for it again
        box.Host.RunFrames(4);

        Assert.Equal([2, 4], caller.Frames);
    }

    [Fact]
    public void Unknown_method_name_is_refused()
    {
        using var box = new HostBox();
        var caller = Load(box);

        // The name is resolved while scheduling, so the exception comes out of Invoke itself and
        // no frame has to run.
        Assert.Throws<ArgumentException>(() => caller.Invoke("NoSuchMethod", 1f));
    }
}
