using System.Collections.Concurrent;
using System.Text;

namespace CoinToss.Server.Logging;

/// <summary>
/// Writes finished log lines to a stream from one background thread, many lines per write call.
/// Callers only enqueue (no lock, no wait): with one line per request, a logger that takes a lock
/// per line and writes each line on its own becomes the one queue every request stands in.
/// When the output falls behind by <see cref="MaxQueuedLines"/> lines, further lines are dropped
/// and counted, and a line saying how many is written once the output catches up: a slow terminal
/// or pipe slows the log, never the commands.
/// </summary>
internal sealed class LineLogWriter : IDisposable
{
    public const int MaxQueuedLines = 100_000;

    // How long the writer sleeps when it finds nothing to write: lines reach the output this late at most.
    private static readonly TimeSpan IdlePause = TimeSpan.FromMilliseconds(2);

    private readonly ConcurrentQueue<string> _lines = new();
    private readonly Stream _output;
    private readonly Func<DateTimeOffset> _now;
    private readonly Thread _thread;
    private volatile bool _stopping;
    private int _queued;
    private long _dropped;

    public LineLogWriter(Stream output, Func<DateTimeOffset> now)
    {
        _output = output;
        _now = now;
        _thread = new Thread(Run) { IsBackground = true, Name = "Log writer" };
        _thread.Start();
    }

    /// <summary>Lines dropped so far because the output fell behind.</summary>
    public long Dropped => Interlocked.Read(ref _dropped);

    public DateTimeOffset Now => _now();

    /// <summary>Queues one line (without its line end).</summary>
    public void Write(string line)
    {
        if (Interlocked.Increment(ref _queued) > MaxQueuedLines)
        {
            Interlocked.Decrement(ref _queued);
            Interlocked.Increment(ref _dropped);
            return;
        }

        _lines.Enqueue(line);
    }

    /// <summary>Writes what is queued, then stops the writer.</summary>
    public void Dispose()
    {
        _stopping = true;
        _thread.Join();
    }

    private void Run()
    {
        var text = new StringBuilder(1 << 16);
        var bytes = new byte[1 << 16];
        long reportedDropped = 0;
        while (true)
        {
            // Read the flag before draining: a line queued before Dispose is then always written.
            var last = _stopping;
            var taken = 0;
            while (taken < 4096 && _lines.TryDequeue(out var line))
            {
                text.Append(line).Append('\n');
                taken++;
            }

            if (taken > 0)
            {
                Interlocked.Add(ref _queued, -taken);
            }

            var dropped = Interlocked.Read(ref _dropped);
            if (dropped != reportedDropped && _lines.IsEmpty)
            {
                text.Append(LineFormat.Prefix(_now(), "warn", "CoinToss.Server.Logging", 0))
                    .Append(dropped - reportedDropped).Append(" log lines dropped: the log output did not keep up\n");
                reportedDropped = dropped;
            }

            if (text.Length > 0)
            {
                WriteOut(text, ref bytes);
                text.Clear();
            }
            else if (last)
            {
                return;
            }
            else
            {
                Thread.Sleep(IdlePause);
            }
        }
    }

    private void WriteOut(StringBuilder text, ref byte[] bytes)
    {
        var needed = Encoding.UTF8.GetMaxByteCount(text.Length);
        if (bytes.Length < needed)
        {
            bytes = new byte[needed];
        }

        var length = 0;
        foreach (var chunk in text.GetChunks())
        {
            length += Encoding.UTF8.GetBytes(chunk.Span, bytes.AsSpan(length));
        }

        try
        {
            _output.Write(bytes, 0, length);
            _output.Flush();
        }
        catch (IOException)
        {
            // A closed output (the terminal went away) must not stop the server; the lines are lost.
        }
    }
}
