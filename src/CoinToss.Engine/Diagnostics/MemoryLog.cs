namespace CoinToss.Engine.Diagnostics;

/// <summary>One line written to a <see cref="MemoryLog"/>.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>
/// A log that keeps every line in memory so tests can ask what was written. Safe to write from any thread,
/// since advertising callbacks may log off the main thread.
/// </summary>
public sealed class MemoryLog : ILog
{
    private readonly List<LogEntry> _entries = [];
    private readonly Lock _gate = new();

    public void Write(LogLevel level, string message)
    {
        lock (_gate)
        {
            _entries.Add(new LogEntry(level, message));
        }
    }

    /// <summary>A copy of the lines written so far, oldest first.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_gate)
            {
                return _entries.ToArray();
            }
        }
    }

    /// <summary>True when a line of <paramref name="level"/> contains <paramref name="fragment"/> (ordinal).</summary>
    public bool Contains(LogLevel level, string fragment)
    {
        lock (_gate)
        {
            return _entries.Exists(entry => entry.Level == level && entry.Message.Contains(fragment, StringComparison.Ordinal));
        }
    }

    /// <summary>The messages of <paramref name="level"/>, oldest first.</summary>
    public IReadOnlyList<string> Messages(LogLevel level)
    {
        lock (_gate)
        {
            return _entries.Where(entry => entry.Level == level).Select(entry => entry.Message).ToArray();
        }
    }

    public void Clear()
    {
        lock (_gate)
        {
            _entries.Clear();
        }
    }
}
