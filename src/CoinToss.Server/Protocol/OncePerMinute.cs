using System.Collections.Concurrent;

namespace CoinToss.Server.Protocol;

/// <summary>
/// Lets a refusal's warning through once a minute per client, so a flood writes a line a minute
/// instead of a line a request. Lock-free; the table forgets clients quiet for a minute once it grows.
/// </summary>
internal sealed class OncePerMinute(TimeProvider time)
{
    private const int SweepAbove = 4096;
    private static readonly long Minute = TimeSpan.FromMinutes(1).Ticks;

    private readonly ConcurrentDictionary<string, long> _lastLogged = new(StringComparer.Ordinal);

    /// <summary>True when nothing was logged for <paramref name="client"/> in the last minute (and takes the minute).</summary>
    public bool Due(string client)
    {
        var now = time.GetUtcNow().UtcTicks;
        while (true)
        {
            if (!_lastLogged.TryGetValue(client, out var last))
            {
                if (_lastLogged.TryAdd(client, now))
                {
                    Sweep(now);
                    return true;
                }

                continue;
            }

            if (now - last < Minute)
            {
                return false;
            }

            if (_lastLogged.TryUpdate(client, now, last))
            {
                return true;
            }
        }
    }

    private void Sweep(long now)
    {
        if (_lastLogged.Count <= SweepAbove)
        {
            return;
        }

        foreach (var (client, last) in _lastLogged)
        {
            if (now - last >= Minute)
            {
                _lastLogged.TryRemove(new KeyValuePair<string, long>(client, last));
            }
        }
    }
}
