using System.Runtime.InteropServices;

namespace CoinToss.Engine.Hosting;

/// <summary>
/// Turns SIGINT (Ctrl+C), SIGTERM (logout, <c>kill</c>) and SIGHUP (the terminal closed) into a request to quit,
/// so the game ends as if its window were closed: the quit notification runs and the session's statistics are
/// saved. The default action of the first signal, ending the process on the spot, is cancelled; a second one
/// keeps it, so a game that hangs while quitting still ends at the next Ctrl+C.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly PosixSignalRegistration[] _registrations;
    private GameRuntime? _runtime;
    private int _received;

    public QuitSignals()
    {
        _registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGHUP, OnSignal),
        ];
    }

    /// <summary>A quit signal has arrived (perhaps before any runtime was attached).</summary>
    public bool Received => Volatile.Read(ref _received) != 0;

    /// <summary>The signal that arrived first, for the log.</summary>
    public PosixSignal? Signal { get; private set; }

    /// <summary>Raised on the signal's thread, after the runtime (if any) has been asked to quit.</summary>
    public event Action<PosixSignal>? Arrived;

    /// <summary>From now on a signal asks this runtime to quit; one that came earlier asks it at once.</summary>
    public void Attach(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        Volatile.Write(ref _runtime, runtime);
        if (Received)
        {
            runtime.RequestQuit();
        }
    }

    public void Dispose()
    {
        foreach (var registration in _registrations)
        {
            registration.Dispose();
        }
    }

    private void OnSignal(PosixSignalContext context)
    {
        if (Interlocked.Exchange(ref _received, 1) != 0)
        {
            return;
        }

        context.Cancel = true;
        Signal = context.Signal;
        Volatile.Read(ref _runtime)?.RequestQuit();
        Arrived?.Invoke(context.Signal);
    }
}
