using System.Collections.Concurrent;

namespace CoinToss.AdNetwork;

/// <summary>
/// Moves work from the network's worker threads onto the game's main thread. Any thread may enqueue; the
/// network drains the queue once per frame during its update, on the main thread.
/// </summary>
public sealed class MainThreadDispatcher
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public void Enqueue(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _queue.Enqueue(action);
    }

    public int PendingCount => _queue.Count;

    /// <summary>Runs the actions queued before this call; those they enqueue wait for the next frame.</summary>
    internal void Drain()
    {
        var count = _queue.Count;
        for (var i = 0; i < count && _queue.TryDequeue(out var action); i++)
        {
            action();
        }
    }
}
