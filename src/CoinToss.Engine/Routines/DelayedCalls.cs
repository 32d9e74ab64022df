using CoinToss.Engine.Core;
using CoinToss.Engine.Diagnostics;

namespace CoinToss.Engine.Routines;

/// <summary>A call scheduled after some seconds of game time; cancel it through <see cref="Cancel"/>.</summary>
public sealed class DelayedCall
{
    internal DelayedCall(Component? owner, Action action, string name, float dueTime)
    {
        Owner = owner;
        Action = action;
        Name = name;
        DueTime = dueTime;
    }

    public Component? Owner { get; }
    public string Name { get; }
    public float DueTime { get; internal set; }
    public bool IsPending { get; internal set; } = true;

    /// <summary>Whether the scheduler still holds this call; one it has let go of may be scheduled again.</summary>
    internal bool IsListed { get; set; } = true;

    internal Action Action { get; }

    public void Cancel() => IsPending = false;
}

/// <summary>
/// Delayed calls, run in the frame's delayed-call phase. A call is never run inside the request that
/// schedules it, even with a delay of zero; calls scheduled while the phase runs wait for the next frame.
/// Calls keep running while their object is inactive and are dropped when it is destroyed.
/// </summary>
public sealed class DelayedCallScheduler(IClock clock, ILog log)
{
    private readonly List<DelayedCall> _calls = [];

    public DelayedCall Schedule(Component? owner, Action action, string name, float delaySeconds)
    {
        var call = new DelayedCall(owner, action, name, clock.Time + Math.Max(0f, delaySeconds));
        _calls.Add(call);
        return call;
    }

    /// <summary>
    /// Schedules a call that has run (or was cancelled) once more, so a caller that repeats the same call keeps one
    /// handle instead of a new one per request. Refused while the scheduler still holds the call.
    /// </summary>
    public bool Reschedule(DelayedCall call, float delaySeconds)
    {
        ArgumentNullException.ThrowIfNull(call);
        if (call.IsListed)
        {
            return false;
        }

        call.DueTime = clock.Time + Math.Max(0f, delaySeconds);
        call.IsPending = true;
        call.IsListed = true;
        _calls.Add(call);
        return true;
    }

    public bool IsPending(Component owner, string name)
    {
        foreach (var call in _calls)
        {
            if (call.IsPending && call.Owner == owner && call.Name == name)
            {
                return true;
            }
        }

        return false;
    }

    public void Cancel(Component owner, string name)
    {
        foreach (var call in _calls)
        {
            if (call.Owner == owner && call.Name == name)
            {
                call.IsPending = false;
            }
        }
    }

    public void CancelAll(Component owner)
    {
        foreach (var call in _calls)
        {
            if (call.Owner == owner)
            {
                call.IsPending = false;
            }
        }
    }

    internal void RunDue()
    {
        var time = clock.Time;
        var count = _calls.Count;
        for (var i = 0; i < count; i++)
        {
            var call = _calls[i];
            if (!call.IsPending || call.DueTime > time)
            {
                continue;
            }

            call.IsPending = false;
            try
            {
                call.Action();
            }
            catch (Exception e)
            {
                log.Error("Delayed call " + call.Name + " of " + (call.Owner?.ToString() ?? "runtime") + " failed: " + e);
            }
        }

        var kept = 0;
        for (var i = 0; i < _calls.Count; i++)
        {
            var call = _calls[i];
            if (call.IsPending)
            {
                _calls[kept++] = call;
            }
            else
            {
                call.IsListed = false;
            }
        }

        _calls.RemoveRange(kept, _calls.Count - kept);
    }
}
