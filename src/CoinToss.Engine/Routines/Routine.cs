using System.Collections;

namespace CoinToss.Engine.Routines;

/// <summary>
/// A cooperative routine: an iterator whose yields say what to wait for. Yielding a <see cref="Routine"/>
/// or another <see cref="IEnumerator"/> waits for it to finish; yielding an <see cref="IAwaitable"/> waits
/// until it completes.
/// </summary>
public sealed class Routine
{
    internal Routine(Component? owner, IEnumerator steps)
    {
        Owner = owner;
        Steps = steps;
    }

    public Component? Owner { get; }

    internal IEnumerator Steps { get; }

    public bool IsRunning => State != RoutineState.Finished;

    internal RoutineState State { get; set; } = RoutineState.Running;

    /// <summary>What the routine waits for; meaning depends on <see cref="State"/>.</summary>
    internal int ResumeFrame { get; set; }
    internal float ResumeTime { get; set; }
    internal IAwaitable? Awaited { get; set; }
    internal Func<bool>? Condition { get; set; }
    internal Routine? Child { get; set; }

    /// <summary>Routines that wait for this one to finish.</summary>
    internal List<Routine>? Waiters { get; set; }

    /// <summary>Set while MoveNext runs, so a routine that stops itself is disposed after its step returns.</summary>
    internal bool Stepping { get; set; }
    internal bool StopRequested { get; set; }
}

internal enum RoutineState
{
    Running,
    NextFrame,
    EndOfFrame,
    Seconds,
    Awaiting,
    Condition,
    Child,
    Finished,
}
