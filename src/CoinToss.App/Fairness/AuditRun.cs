namespace CoinToss.App.Fairness;

/// <summary>
/// The fairness audit under way: N drawn tosses thrown on worker threads, each with a simulation of its own, in
/// chunks taken in toss order. The caller polls <see cref="Done"/> and <see cref="Figures"/> (from any thread);
/// <see cref="Cancel"/> stops the workers after the toss each is throwing.
/// </summary>
public sealed class AuditRun : IDisposable
{
    /// <summary>The sizes the audit screen offers.</summary>
    public static readonly int[] Sizes = [1_000, 10_000, 100_000];

    // Tosses a worker takes at a time: few enough that the finished tosses stay close to one unbroken prefix.
    private const int Chunk = 16;

    private readonly byte[] _results;
    private readonly Thread[] _workers;
    private readonly CancellationTokenSource _cancel = new();
    private readonly int _seed;
    private int _next;
    private int _done;
    private int _running;
    private long _startedAt;
    private long _endedAt;
    private long _warmBytes;
    private int _warmTosses;
    private int _allocatingTosses;
    private volatile Exception? _failure;

    public AuditRun(int tosses, int seed, int workers)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(tosses);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(workers);
        Tosses = tosses;
        _seed = seed;
        _results = new byte[tosses];
        _workers = new Thread[Math.Min(workers, (tosses + Chunk - 1) / Chunk)];
        for (var i = 0; i < _workers.Length; i++)
        {
            // Below normal: the window's own thread keeps drawing while every core tosses.
            _workers[i] = new Thread(Work) { IsBackground = true, Name = "audit " + i, Priority = ThreadPriority.BelowNormal };
        }
    }

    /// <summary>Workers for a machine: every core but one, which the window keeps.</summary>
    public static int DefaultWorkers => Math.Max(1, Environment.ProcessorCount - 1);

    public int Tosses { get; }

    public int Workers => _workers.Length;

    public int Seed => _seed;

    /// <summary>Tosses thrown so far.</summary>
    public int Done => Volatile.Read(ref _done);

    /// <summary>Every worker has stopped: all tosses thrown, or cancelled, or failed.</summary>
    public bool Finished => Volatile.Read(ref _running) == 0 && _startedAt != 0;

    public bool Cancelled => _cancel.IsCancellationRequested;

    /// <summary>What stopped a worker, if one failed.</summary>
    public Exception? Failure => _failure;

    /// <summary>Wall-clock seconds from start to the last worker's end (or until now while running).</summary>
    public double Seconds => TimeSpanFrom(_startedAt, Finished ? Volatile.Read(ref _endedAt) : System.Diagnostics.Stopwatch.GetTimestamp());

    public void Start()
    {
        if (_startedAt != 0)
        {
            throw new InvalidOperationException("The audit has already started.");
        }

        _running = _workers.Length;
        _startedAt = System.Diagnostics.Stopwatch.GetTimestamp();
        foreach (var worker in _workers)
        {
            worker.Start();
        }
    }

    public void Cancel() => _cancel.Cancel();

    /// <summary>Blocks until the workers stop: for the command line and tests, never the window's thread.</summary>
    public void Wait()
    {
        foreach (var worker in _workers)
        {
            worker.Join();
        }
    }

    /// <summary>
    /// Bytes the workers allocated for their tosses once warm (each from its second chunk on: the first fills the
    /// pools of its new world), over how many tosses, and how many of those allocated at all; the benchmark's figures.
    /// </summary>
    public (long Bytes, int Tosses, int Allocating) WarmAllocation =>
        (Interlocked.Read(ref _warmBytes), Volatile.Read(ref _warmTosses), Volatile.Read(ref _allocatingTosses));

    /// <summary>The figures of the tosses finished so far without a gap, in toss order.</summary>
    public AuditFigures Figures() => AuditFigures.Of(_results, FinishedPrefix());

    public void Dispose()
    {
        Cancel();
        if (_startedAt != 0)
        {
            Wait();
        }

        _cancel.Dispose();
    }

    private int FinishedPrefix()
    {
        var count = 0;
        while (count < _results.Length && Volatile.Read(ref _results[count]) != 0)
        {
            count++;
        }

        return count;
    }

    private void Work()
    {
        try
        {
            using var simulation = new TossSimulation();
            var chunks = 0;
            while (!_cancel.IsCancellationRequested)
            {
                var first = Interlocked.Add(ref _next, Chunk) - Chunk;
                if (first >= Tosses)
                {
                    break;
                }

                var end = Math.Min(first + Chunk, Tosses);
                var warm = chunks++ > 0;
                for (var i = first; i < end && !_cancel.IsCancellationRequested; i++)
                {
                    var bytesBefore = GC.GetAllocatedBytesForCurrentThread();
                    var outcome = simulation.Throw(AuditDraw.Toss(_seed, i));
                    Volatile.Write(ref _results[i], AuditFigures.Pack(outcome));
                    Interlocked.Increment(ref _done);
                    var bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
                    if (warm)
                    {
                        Interlocked.Add(ref _warmBytes, bytes);
                        Interlocked.Increment(ref _warmTosses);
                        if (bytes > 0)
                        {
                            Interlocked.Increment(ref _allocatingTosses);
                        }
                    }
                }
            }
        }
        catch (Exception failure)
        {
            _failure = failure;
            _cancel.Cancel();
        }
        finally
        {
            if (Interlocked.Decrement(ref _running) == 0)
            {
                Volatile.Write(ref _endedAt, System.Diagnostics.Stopwatch.GetTimestamp());
            }
        }
    }

    private static double TimeSpanFrom(long start, long end) =>
        start == 0 ? 0.0 : (end - start) / (double)System.Diagnostics.Stopwatch.Frequency;
}
