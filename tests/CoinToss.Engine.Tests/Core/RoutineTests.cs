/*
 * Starts iterator methods as routines on a Hook component and journals where each one resumes. The
 * helper Start loads the scene and runs frame 1, so routines begin on a component that is already
 * awake. The bodies are local iterator functions that share the journal and other variables with
 * their test by capture. What they yield decides the wait: null for the next frame, a Wait value,
 * another routine, or an operation that reports its own completion.
 */
using System.Collections;
using CoinToss.Engine.Diagnostics;
using CoinToss.Engine.Routines;

namespace CoinToss.Engine.Tests.Core;

public sealed class RoutineTests
{
    /// <summary>
    /// Completes only when a test sets IsComplete, so the test decides the frame. Disposed shows
    /// whether a using block around the wait was left.
    /// </summary>
    private sealed class FakeOperation : IAwaitable, IDisposable
    {
        public bool IsComplete { get; set; }
        public bool Disposed { get; private set; }
        public void Dispose() => Disposed = true;
    }

    /// <summary>
    /// The journal returned is the box's own and is still empty, since a Hook writes nothing by
    /// itself.
    /// </summary>
    private static (Hook hook, List<string> journal) Start(HostBox box)
    {
        Hook? hook = null;
        box.Host.Load("s", scene => hook = scene.CreateObject("h").AddComponent<Hook>());
        box.Host.RunFrame();
        return (hook!, box.Journal);
    }

    [Fact]
    public void First_step_runs_inside_the_start_call()
    {
        using var box = new HostBox();
        var (hook, journal) = Start(box);

        hook.StartRoutine(Steps());
        journal.Add("returned");

        // No frame runs after the start, so "step 2" is never reached. An iterator body does not
        // run when Steps() is called; StartRoutine is what takes it to its first yield.
        Assert.Equal(["step 1", "returned"], journal);

        IEnumerator Steps()
        {
            journal.Add("step 1");
            yield return null;
            journal.Add("step 2");
        }
    }

    [Fact]
    public void End_of_frame_resumes_after_late_update_in_the_same_frame()
    {
        using var box = new HostBox();
        var (hook, journal) = Start(box);
        // Added while the scene runs and without NextJournal, so its Awake and OnEnable go to a
        // list of its own. The frame and the Clear below also remove its Start, which leaves frame
        // 3 as the first one observed.
        var recorder = hook.GameObject.AddComponent<Recorder>();
        recorder.Journal = journal;
        box.Host.RunFrame();
        journal.Clear();

        hook.OnUpdate = h =>
        {
            if (h.Clock.FrameCount == 3)
            {
                h.StartRoutine(Steps(h));
            }
        };
        box.Host.RunFrames(2);

        Assert.Equal(
            ["eof 3", "h:Update@3", "h:LateUpdate@3", "eof resumed 3", "h:Update@4", "h:LateUpdate@4", "eof resumed 4"],
            journal);

        IEnumerator Steps(Hook h)
        {
            journal.Add("eof " + h.Clock.FrameCount);
            yield return Wait.EndOfFrame;
            journal.Add("eof resumed " + h.Clock.FrameCount);
            // Yielded during the end-of-frame phase of frame 3, this waits for the same phase of
            // frame 4 and does not resume twice in one frame.
            yield return Wait.EndOfFrame;
            journal.Add("eof resumed " + h.Clock.FrameCount);
        }
    }

    [Theory]
    [InlineData(0.5f, 32)]   // 0.5 s at 1/64 s per frame
    [InlineData(0f, 1)]      // zero seconds still waits for the next frame
    [InlineData(0.01f, 1)]
    public void Wait_seconds_resumes_in_the_first_frame_at_or_past_the_time(float seconds, int framesLater)
    {
        using var box = new HostBox();
        var (hook, _) = Start(box);
        var startFrame = hook.Clock.FrameCount;
        // Stays -1 if the routine never resumes, which matches no expected frame. The 100 frames
        // below are well past the longest wait of 32.
        var resumedAt = -1;

        hook.StartRoutine(Steps());
        box.Host.RunFrames(100);

        // The start frame is 1, so 0.5 s ends in frame 33. A wait of 0.01 s is shorter than one
        // step of 1/64 s (about 0.0156 s) and ends in frame 2, just as zero does.
        Assert.Equal(startFrame + framesLater, resumedAt);

        IEnumerator Steps()
        {
            yield return Wait.Seconds(seconds);
            resumedAt = hook.Clock.FrameCount;
        }
    }

    [Fact]
    public void Waiting_for_another_routine_resumes_when_it_finishes()
    {
        using var box = new HostBox();
        var (hook, journal) = Start(box);

        hook.StartRoutine(Outer());
        box.Host.RunFrames(5);

        Assert.Equal(["outer", "inner 1", "inner 2", "outer again"], journal);

        IEnumerator Outer()
        {
            journal.Add("outer");
            // Inner's first step runs inside this StartRoutine call, so "inner 1" is written
            // before Outer begins to wait.
            yield return hook.StartRoutine(Inner());
            journal.Add("outer again");
        }

        IEnumerator Inner()
        {
            journal.Add("inner 1");
            yield return null;
            journal.Add("inner 2");
        }
    }

    [Fact]
    public void Waiting_on_an_operation_resumes_once_it_completes()
    {
        using var box = new HostBox();
        var (hook, journal) = Start(box);
        var operation = new FakeOperation();

        hook.StartRoutine(Steps());
        box.Host.RunFrames(3);
        Assert.Empty(journal);
        // Setting the flag resumes nothing by itself. The routine goes on when the next frame
        // looks at the operation again.
        operation.IsComplete = true;
        box.Host.RunFrame();

        Assert.Equal(["done"], journal);

        IEnumerator Steps()
        {
            yield return operation;
            journal.Add("done");
        }
    }

    [Fact]
    public void Stop_all_abandons_a_request_in_flight_and_runs_finally_blocks()
    {
        using var box = new HostBox();
        var (hook, journal) = Start(box);
        var operation = new FakeOperation();

        var routine = hook.StartRoutine(Steps());
        box.Host.RunFrame();
        // Stopping disposes the suspended iterator, which runs its pending finally block and then
        // the using's Dispose. The operation completes only after that, so "handled" would show
        // that the stopped routine had still been resumed.
        hook.StopAllRoutines();
        operation.IsComplete = true;
        box.Host.RunFrames(2);

        Assert.True(operation.Disposed);
        Assert.False(routine.IsRunning);
        Assert.Equal(["released"], journal);

        IEnumerator Steps()
        {
            using (operation)
            {
                try
                {
                    yield return operation;
                    journal.Add("handled");
                }
                finally
                {
                    journal.Add("released");
                }
            }
        }
    }

    [Fact]
    public void A_routine_that_stops_its_own_component_ends_after_the_step()
    {
        using var box = new HostBox();
        var (hook, journal) = Start(box);

        var routine = hook.StartRoutine(Steps());
        box.Host.RunFrames(3);

        Assert.False(routine.IsRunning);
        Assert.Equal(["before stop"], journal);

        IEnumerator Steps()
        {
            yield return null;
            journal.Add("before stop");
            // The iterator is in the middle of a step here, so control comes back from this call
            // and runs on to the next yield. The routine is not resumed from there.
            hook.StopAllRoutines();
            yield return null;
            journal.Add("after stop");
        }
    }

    [Fact]
    public void Deactivating_the_object_stops_its_routines()
    {
        using var box = new HostBox();
        var (hook, journal) = Start(box);

        var routine = hook.StartRoutine(Steps());
        // Switched off and on again with no frame in between. The routine has to end at the
        // deactivation itself, because a check made in the next frame would find the object
        // active.
        hook.GameObject.SetActive(false);
        hook.GameObject.SetActive(true);
        box.Host.RunFrames(3);

        Assert.False(routine.IsRunning);
        Assert.Empty(journal);

        IEnumerator Steps()
        {
            yield return null;
            journal.Add("resumed");
        }
    }

    [Fact]
    public void A_failing_routine_is_logged_and_ends_without_stopping_the_frame()
    {
        using var box = new HostBox();
        var (hook, _) = Start(box);

        var routine = hook.StartRoutine(Steps());
        box.Host.RunFrames(2);

        Assert.False(routine.IsRunning);
        Assert.True(box.Log.Contains(LogLevel.Error, "boom"));

        static IEnumerator Steps()
        {
            // Moves the throw into a later frame, so the exception arises inside RunFrames and not
            // in the StartRoutine call. RunFrames returning normally shows that it was caught and
            // logged.
            yield return null;
            throw new InvalidOperationException("boom");
        }
    }
}
