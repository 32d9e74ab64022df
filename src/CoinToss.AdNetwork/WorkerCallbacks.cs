using System.Collections.Concurrent;

namespace CoinToss.AdNetwork;

/// <summary>
/// Raises callbacks on one worker thread, in the order raised, as the real network does for initialisation and
/// the newer formats. The main thread waits for the ones already raised before it drains the dispatcher, so a
/// callback raised in one frame is always seen in the next: headless runs stay exact.
/// </summary>
internal sealed class WorkerCallbacks : IDisposable
{
    private static readonly TimeSpan s_settleLimit = TimeSpan.FromSeconds(5);

    private readonly BlockingCollection<Action> _queue = new();
    private readonly object _gate = new();
    private readonly Action<Exception> _onFault;
    private Thread? _thread;
    private int _outstanding;

    public WorkerCallbacks(Action<Exception> onFault) => _onFault = onFault;

    /// <summary>The worker's managed thread id once it has started; tests compare it with the main thread's.</summary>
    public int? ThreadId => _thread?.ManagedThreadId;

    public void Raise(Action callback)
    {
        lock (_gate)
        {
            _outstanding++;
            if (_thread is null)
            {
                _thread = new Thread(Run) { IsBackground = true, Name = "AdNetwork callbacks" };
                _thread.Start();
            }
        }

        _queue.Add(callback);
    }

    /// <summary>Waits (bounded) until every callback raised so far has returned; false when one is still running.</summary>
    public bool Settle()
    {
        var deadline = Environment.TickCount64 + (long)s_settleLimit.TotalMilliseconds;
        lock (_gate)
        {
            while (_outstanding > 0)
            {
                var left = deadline - Environment.TickCount64;
                if (left <= 0)
                {
                    return false;
                }

                Monitor.Wait(_gate, TimeSpan.FromMilliseconds(left));
            }
        }

        return true;
    }

    public void Dispose()
    {
        _queue.CompleteAdding();
        if (_thread is null)
        {
            _queue.Dispose();
        }
    }

    private void Run()
    {
        foreach (var callback in _queue.GetConsumingEnumerable())
        {
            try
            {
                callback();
            }
#pragma warning disable CA1031 // A fault in the game's callback must not end the worker; it is reported instead.
            catch (Exception fault)
#pragma warning restore CA1031
            {
                _onFault(fault);
            }
            finally
            {
                lock (_gate)
                {
                    _outstanding--;
                    Monitor.PulseAll(_gate);
                }
            }
        }

        _queue.Dispose();
    }
}
