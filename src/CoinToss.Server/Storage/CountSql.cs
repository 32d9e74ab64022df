namespace CoinToss.Server.Storage;

/// <summary>Counts for the metrics gauges.</summary>
internal static class CountSql
{
    /// <summary>
    /// Two scans without an index of their own: callers ask now and then (the metrics cache them),
    /// never per request.
    /// </summary>
    public static async ValueTask<StoreCounts> CountOpenAsync(SqlSession s, long sessionsSeenSinceMs)
    {
        var counts = await s.QuerySingleAsync(
            "SELECT (SELECT count(*) FROM sessions WHERE last_seen_ms > @since), (SELECT count(*) FROM games WHERE ended = 0)",
            r => new StoreCounts(r.GetInt64(0), r.GetInt64(1)),
            ("@since", sessionsSeenSinceMs)).ConfigureAwait(false);
        return counts ?? new StoreCounts(0, 0);
    }
}
