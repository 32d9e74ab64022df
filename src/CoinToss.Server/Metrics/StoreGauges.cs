/*
 * Feeds two Prometheus gauges from the store through a callback that the constructor adds to the
 * registry, so nothing runs on a timer. Each collection calls RefreshAsync, which returns at once
 * while the last count is fresh and otherwise queries the store under a one-permit semaphore. The
 * time of the last successful count is shared between scrapes and is read outside that semaphore
 * too, hence the Volatile calls.
 */
using CoinToss.Server.Options;
using CoinToss.Server.Storage;
using Microsoft.Extensions.Options;
using Prometheus;

namespace CoinToss.Server.Metrics;

/// <summary>
/// Open sessions and open games, counted in the database (so every node of a cluster shows the
/// cluster's figures) just before a scrape, at most once per <see cref="MetricsOptions.StoreCountsMaxAge"/>.
/// </summary>
internal sealed partial class StoreGauges : IDisposable
{
    private readonly IGameStore _store;
    private readonly TimeProvider _time;
    private readonly MetricsOptions _options;
    private readonly SessionLifetimeOptions _sessions;
    private readonly ILogger<StoreGauges> _logger;
    private readonly Gauge _openSessions;
    private readonly Gauge _openGames;
    private readonly SemaphoreSlim _counting = new(1, 1);
    /// <summary>
    /// Unix milliseconds of the last successful count; negative until there is one, which forces
    /// the first scrape to count.
    /// </summary>
    private long _countedAtMs = -1;

    public StoreGauges(
        CollectorRegistry registry,
        IGameStore store,
        TimeProvider time,
        IOptions<MetricsOptions> options,
        IOptions<SessionLifetimeOptions> sessions,
        ILogger<StoreGauges> logger)
    {
        _store = store;
        _time = time;
        _options = options.Value;
        _sessions = sessions.Value;
        _logger = logger;
        var factory = Prometheus.Metrics.WithCustomRegistry(registry);
        _openSessions = factory.CreateGauge("cointoss_open_sessions", "Sessions used within the idle timeout, in the whole database.");
        _openGames = factory.CreateGauge("cointoss_open_games", "Unfinished turn-based games, in the whole database.");
        registry.AddBeforeCollectCallback(RefreshAsync);
    }

    private async Task RefreshAsync(CancellationToken cancellation)
    {
        var now = _time.GetUtcNow().ToUnixTimeMilliseconds();
        if (IsFresh(now))
        {
            return;
        }

        // Concurrent scrapes wait for one count instead of each running their own.
        await _counting.WaitAsync(cancellation).ConfigureAwait(false);
        // Entered only once the permit is held, so a cancelled wait never releases a permit it did
        // not take.
        try
        {
            if (IsFresh(now))
            {
                return;
            }

            // The timeout ends only this wait, as the store is given no token; the
            // TimeoutException is then logged below.
            var counts = await _store.CountOpenAsync(now - (long)_sessions.IdleTimeout.TotalMilliseconds)
                .WaitAsync(_options.HealthTimeout, cancellation).ConfigureAwait(false);
            _openSessions.Set(counts.OpenSessions);
            _openGames.Set(counts.OpenGames);
            // Set last and only on success, so after a failure the next scrape counts again.
            Volatile.Write(ref _countedAtMs, now);
        }
        catch (Exception error) when (error is not OperationCanceledException)
        {
            // The gauges keep their last figures; /health tells the balancer about the database.
            LogCountFailed(_logger, error.GetType().Name);
        }
        finally
        {
            _counting.Release();
        }
    }

    /// <summary>
    /// With a maximum age of 5 s, a count at 10,000 ms is fresh at 14,999 and stale at 15,000.
    /// </summary>
    private bool IsFresh(long nowMs)
    {
        var countedAt = Volatile.Read(ref _countedAtMs);
        return countedAt >= 0 && nowMs - countedAt < (long)_options.StoreCountsMaxAge.TotalMilliseconds;
    }

    public void Dispose() => _counting.Dispose();

    [LoggerMessage(EventId = 30, Level = LogLevel.Warning, Message = "Counting open sessions and games for the metrics failed: {Type}")]
    private static partial void LogCountFailed(ILogger logger, string type);
}
