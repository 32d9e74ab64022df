/*
 * Drives iterator-based routines one step at a time and records what each is waiting for. Start
 * runs the first step through Advance, which hands the yielded value to Park; Park stores a state
 * and a resume condition on the routine. The two phase methods scan the shared list and advance
 * the routines that are due, while a routine waiting on a child is resumed by the child's Finish
 * instead. Finished routines stay listed until Compact runs at the end of a phase.
 */
using System.Collections;
using CoinToss.Engine.Core;
using CoinToss.Engine.Diagnostics;

namespace CoinToss.Engine.Routines;

/// <summary>
/// Runs cooperative routines on the main thread. A routine's first step runs inside <see cref="Start"/>;
/// later steps run in the frame's routine phase (next frame, seconds, awaitables, conditions) or its
/// end-of-frame phase, as <see cref="GameRuntime.RunFrame"/> orders them.
/// </summary>
public sealed class RoutineScheduler(IClock clock, ILog log)
{
    /// <summary>
    /// In start order. Entries are removed only by Compact, so indexes stay valid while a step
    /// starts or stops other routines.
    /// </summary>
    private readonly List<Routine> _waiting = [];
    private bool _inEndOfFrame;

    /// <summary>Routines started and not yet finished.</summary>
    public int Count => _waiting.Count(static r => r.State != RoutineState.Finished);

    public Routine Start(Component? owner, IEnumerator steps)
    {
        var routine = new Routine(owner, steps);
        // The refused routine comes back already finished, so a parent that yields it carries on
        // at once instead of waiting forever.
        if (owner is not null && (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy))
        {
            log.Error("Routine not started: " + owner + " is inactive or destroyed.");
            routine.State = RoutineState.Finished;
            return routine;
        }

        // Listed before its first step, so a StopAll from inside that step finds it.
        _waiting.Add(routine);
        Advance(routine);
        return routine;
    }

    public void Stop(Routine routine)
    {
        if (routine.State == RoutineState.Finished)
        {
            return;
        }

        // The iterator is in the middle of MoveNext and cannot be disposed yet; Advance sees the
        // request once the step returns.
        if (routine.Stepping)
        {
            routine.StopRequested = true;
            return;
        }

        Finish(routine, dispose: true);
    }

    /// <summary>
    /// Scene calls this when a component's object goes inactive or the component is retired, but
    /// not when it is merely disabled.
    /// </summary>
    public void StopAll(Component owner)
    {
        // Indexed against the live count because stopping a routine can run finally blocks or wake
        // waiters, and those may append to the list; a foreach would then throw.
        for (var i = 0; i < _waiting.Count; i++)
        {
            var routine = _waiting[i];
            if (routine.Owner == owner)
            {
                Stop(routine);
            }
        }
    }

    /// <summary>The routine phase: resumes routines waiting for the next frame, for seconds, for an operation or a condition.</summary>
    internal void ResumeFramePhase()
    {
        var frame = clock.FrameCount;
        var time = clock.Time;
        // Routines started during this pass have already run their first step, so they are left
        // for a later phase.
        var count = _waiting.Count;
        for (var i = 0; i < count; i++)
        {
            var routine = _waiting[i];
            // Awaiting has no frame check, so an operation that is already complete can resume its
            // routine in the frame that yielded it. Child and EndOfFrame fall to false: Finish and
            // the end-of-frame phase resume those.
            var due = routine.State switch
            {
                RoutineState.NextFrame => routine.ResumeFrame <= frame,
                RoutineState.Seconds => routine.ResumeFrame <= frame && time >= routine.ResumeTime,
                RoutineState.Awaiting => routine.Awaited!.IsComplete,
                RoutineState.Condition => routine.ResumeFrame <= frame && routine.Condition!(),
                _ => false,
            };
            if (due)
            {
                Advance(routine);
            }
        }

        Compact();
    }

    internal void ResumeEndOfFramePhase()
    {
        _inEndOfFrame = true;
        var frame = clock.FrameCount;
        var count = _waiting.Count;
        for (var i = 0; i < count; i++)
        {
            var routine = _waiting[i];
            // The frame check holds back a routine that parks here during this very pass, before
            // the loop has reached its entry.
            if (routine.State == RoutineState.EndOfFrame && routine.ResumeFrame <= frame)
            {
                Advance(routine);
            }
        }

        _inEndOfFrame = false;
        Compact();
    }

    private void Advance(Routine routine)
    {
        bool more;
        routine.Stepping = true;
        try
        {
            more = routine.Steps.MoveNext();
        }
        catch (Exception e)
        {
            // A failing routine ends; the game keeps running, as with any other component fault.
            log.Error("Routine of " + (routine.Owner?.ToString() ?? "runtime") + " failed: " + e);
            more = false;
        }
        finally
        {
            routine.Stepping = false;
        }

        // An iterator that ran out or threw has already run its finally blocks, so only a
        // requested stop needs the dispose.
        if (!more || routine.StopRequested)
        {
            Finish(routine, dispose: routine.StopRequested);
            return;
        }

        Park(routine, routine.Steps.Current);
    }

    private void Park(Routine routine, object? yielded)
    {
        var frame = clock.FrameCount;
        switch (yielded)
        {
            case null:
                routine.State = RoutineState.NextFrame;
                routine.ResumeFrame = frame + 1;
                break;
            case WaitForEndOfFrame:
                routine.State = RoutineState.EndOfFrame;
                // Yielded in frame 10 before the end-of-frame phase, this resumes in frame 10;
                // yielded during that phase, it resumes in frame 11, so a loop on it runs once per
                // frame.
                routine.ResumeFrame = _inEndOfFrame ? frame + 1 : frame;
                break;
            case WaitForSeconds seconds:
                routine.State = RoutineState.Seconds;
                routine.ResumeFrame = frame + 1;
                routine.ResumeTime = clock.Time + seconds.Seconds;
                break;
            case WaitUntil until:
                routine.State = RoutineState.Condition;
                routine.ResumeFrame = frame + 1;
                routine.Condition = until.Condition;
                break;
            // Tested before IEnumerator, so an object that is both gets polled rather than
            // stepped.
            case IAwaitable awaitable:
                routine.State = RoutineState.Awaiting;
                routine.Awaited = awaitable;
                break;
            case Routine child:
                WaitForChild(routine, child);
                break;
            case IEnumerator nested:
                // The nested iterator becomes a routine with the same owner, so StopAll reaches it
                // too. Its first step runs right here and may already finish it.
                WaitForChild(routine, Start(routine.Owner, nested));
                break;
            default:
                // Anything else (a number, say) just means "next frame".
                routine.State = RoutineState.NextFrame;
                routine.ResumeFrame = frame + 1;
                break;
        }

        if (routine.State == RoutineState.Running)
        {
            // The child had already finished: carry on at once.
            Advance(routine);
        }
    }

    private static void WaitForChild(Routine routine, Routine child)
    {
        if (!child.IsRunning)
        {
            // Running tells Park that there is nothing to wait for.
            routine.State = RoutineState.Running;
            return;
        }

        routine.State = RoutineState.Child;
        routine.Child = child;
        (child.Waiters ??= []).Add(routine);
    }

    private void Finish(Routine routine, bool dispose)
    {
        // Set before the dispose and the wake-ups, so a Stop on this routine from inside them
        // returns early.
        routine.State = RoutineState.Finished;
        routine.Awaited = null;
        routine.Condition = null;
        if (dispose && routine.Steps is IDisposable disposable)
        {
            // Runs the iterator's finally blocks: a request it was waiting on gets released.
            disposable.Dispose();
        }

        // Stopping a parent only unhooks it from its child; the child itself keeps running.
        if (routine.Child is { } child)
        {
            child.Waiters?.Remove(routine);
            routine.Child = null;
        }

        // The list is detached first because a woken waiter may stop another one. That one's
        // Finish then finds no list to remove itself from, the loop's enumeration stays valid, and
        // the state check below skips it.
        if (routine.Waiters is { Count: > 0 } waiters)
        {
            routine.Waiters = null;
            foreach (var waiter in waiters)
            {
                if (waiter.State == RoutineState.Child)
                {
                    waiter.Child = null;
                    waiter.State = RoutineState.Running;
                    Advance(waiter);
                }
            }
        }
    }

    private void Compact() => _waiting.RemoveAll(static r => r.State == RoutineState.Finished);
}
