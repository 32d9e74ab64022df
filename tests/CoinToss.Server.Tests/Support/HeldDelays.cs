using System.Collections.Concurrent;

namespace CoinToss.Server.Tests.Support;

/// <summary>
/// Real time, except that every timer of exactly <paramref name="held"/> waits until the test lets
/// it go: a delay the server starts can be seen, counted and ended without a stopwatch.
/// </summary>
internal sealed class HeldDelays(TimeSpan held) : TimeProvider
{
    private readonly ConcurrentQueue<HeldTimer> _timers = new();
    private long _offsetTicks;

    /// <summary>Delays started and not yet let go.</summary>
    public int Waiting => _timers.Count(t => !t.Done);

    /// <summary>Delays started, let go or not.</summary>
    public int Started => _timers.Count;

    public override DateTimeOffset GetUtcNow() => base.GetUtcNow().AddTicks(Interlocked.Read(ref _offsetTicks));

    /// <summary>Moves the clock forward (the held delays stay held).</summary>
    public void Advance(TimeSpan by) => Interlocked.Add(ref _offsetTicks, by.Ticks);

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        if (dueTime != held)
        {
            return base.CreateTimer(callback, state, dueTime, period);
        }

        var timer = new HeldTimer(callback, state);
        _timers.Enqueue(timer);
        return timer;
    }

    /// <summary>Waits (up to half a minute, for a slow machine) until <paramref name="count"/> delays are waiting.</summary>
    public async Task UntilWaitingAsync(int count)
    {
        for (var i = 0; i < 3000 && Waiting < count; i++)
        {
            await Task.Delay(10);
        }

        Assert.Equal(count, Waiting);
    }

    /// <summary>Waits (up to half a minute) until <paramref name="count"/> delays have been started.</summary>
    public async Task UntilStartedAsync(int count)
    {
        for (var i = 0; i < 3000 && Started < count; i++)
        {
            await Task.Delay(10);
        }

        Assert.Equal(count, Started);
    }

    /// <summary>Ends the oldest waiting delay.</summary>
    public void ReleaseOne() => _timers.First(t => !t.Done).Fire();

    private sealed class HeldTimer(TimerCallback callback, object? state) : ITimer
    {
        private int _done;

        public bool Done => Volatile.Read(ref _done) != 0;

        public void Fire()
        {
            if (Interlocked.Exchange(ref _done, 1) == 0)
            {
                callback(state);
            }
        }

        public bool Change(TimeSpan dueTime, TimeSpan period) => !Done;

        public void Dispose() => Interlocked.Exchange(ref _done, 1);

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
