using CoinToss.Server.Options;
using CoinToss.Server.Storage;
using Microsoft.Extensions.Options;

namespace CoinToss.Server.Hosting;

/// <summary>
/// Deletes sessions that have ended by idling, now and then, so the sessions table holds live
/// sessions only however many guests come and go. (A newer Connect replaces a player's session in
/// place.) Hashes of used admin pass blocks past their retention and toss commitments nobody revealed
/// in time go in the same round. Every node
/// may sweep: deleting what another node deleted first costs nothing.
/// </summary>
internal sealed partial class SessionSweeper(
    IGameStore store,
    IOptions<SessionLifetimeOptions> options,
    IOptions<AdminOptions> admin,
    TimeProvider time,
    ILogger<SessionSweeper> logger) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var settings = options.Value;
        if (settings.SweepInterval <= TimeSpan.Zero)
        {
            return;
        }

        using var timer = new PeriodicTimer(settings.SweepInterval, time);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken).ConfigureAwait(false))
            {
                try
                {
                    var idleBefore = time.GetUtcNow().ToUnixTimeMilliseconds() - (long)settings.IdleTimeout.TotalMilliseconds;
                    var deleted = await store.DeleteIdleSessionsAsync(idleBefore).ConfigureAwait(false);
                    if (deleted > 0)
                    {
                        LogSwept(logger, deleted);
                    }

                    var usedBefore = time.GetUtcNow().ToUnixTimeMilliseconds() - (long)admin.Value.UsedPassBlockRetention.TotalMilliseconds;
                    await store.PruneUsedPassBlocksAsync(usedBefore).ConfigureAwait(false);
                    var expired = await store.DeleteExpiredCommitmentsAsync(time.GetUtcNow().ToUnixTimeMilliseconds()).ConfigureAwait(false);
                    if (expired > 0)
                    {
                        LogCommitmentsSwept(logger, expired);
                    }
                }
                catch (Exception error) when (error is not OperationCanceledException)
                {
                    // The next round tries again; the idle check on every command keeps old sessions refused meanwhile.
                    LogSweepFailed(logger, error.GetType().Name, error.Message);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    [LoggerMessage(EventId = 30, Level = LogLevel.Information, Message = "swept {Count} idle sessions")]
    private static partial void LogSwept(ILogger logger, int count);

    [LoggerMessage(EventId = 32, Level = LogLevel.Information, Message = "swept {Count} expired toss commitments")]
    private static partial void LogCommitmentsSwept(ILogger logger, int count);

    [LoggerMessage(EventId = 31, Level = LogLevel.Warning, Message = "session sweep failed: {Type} {Message}")]
    private static partial void LogSweepFailed(ILogger logger, string type, string message);
}
