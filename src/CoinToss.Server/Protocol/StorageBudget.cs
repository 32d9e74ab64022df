using System.Net;
using System.Threading.RateLimiting;
using CoinToss.Server.Options;
using Microsoft.Extensions.Options;

namespace CoinToss.Server.Protocol;

/// <summary>
/// What a command that makes the database grow must pass first: the free-disk floor of the database's
/// folder ("ERROR 507 DiskFull", rather than a write failing inside SQLite), and the hourly allowance
/// of bytes stored from the client's address ("ERROR 429 StorageBudgetSpent"), a token bucket per
/// address (an IPv6 client by its /64) that refills evenly over the hour. Each refusal is logged once
/// a minute per address.
/// </summary>
internal sealed partial class StorageBudget : IDisposable
{
    /// <summary>What a new row costs beside its texts (keys, indexes, page overhead), in bytes.</summary>
    public const int RowBytes = 128;

    private static readonly long DiskCheckInterval = TimeSpan.FromSeconds(1).Ticks;

    private readonly PartitionedRateLimiter<IPAddress?>? _stored;
    private readonly int _bucketBytes;
    private readonly int _bucketPermits;
    private readonly long _minFreeBytes;
    private readonly string? _databaseFolder;
    private readonly TimeProvider _time;
    private readonly ILogger<StorageBudget> _logger;
    private readonly OncePerMinute _log;
    private long _diskCheckedTicks = long.MinValue;
    private long _freeBytes = long.MaxValue;

    public StorageBudget(IOptions<BudgetOptions> options, DatabaseFolder folder, TimeProvider time, ILogger<StorageBudget> logger)
    {
        var budgets = options.Value;
        _minFreeBytes = budgets.MinFreeDiskBytes;
        _databaseFolder = folder.Path;
        _time = time;
        _logger = logger;
        _log = new OncePerMinute(time);
        if (budgets.StoredBytesPerAddressPerHour <= 0)
        {
            return;
        }

        // The rate limiter counts in int permits: past 2 GiB an hour, it counts in KiB.
        var perHour = budgets.StoredBytesPerAddressPerHour;
        _bucketBytes = perHour > int.MaxValue ? 1024 : 1;
        _bucketPermits = (int)(perHour / _bucketBytes);
        var bucket = new TokenBucketRateLimiterOptions
        {
            TokenLimit = _bucketPermits,
            TokensPerPeriod = (int)Math.Max(1, perHour / _bucketBytes / 3600),
            ReplenishmentPeriod = TimeSpan.FromSeconds(1),
            AutoReplenishment = true,
            QueueLimit = 0,
        };
        _stored = PartitionedRateLimiter.Create<IPAddress?, string>(
            address => RateLimitPartition.GetTokenBucketLimiter(GuestLimiter.Partition(address), _ => bucket));
    }

    /// <summary>Admits a write of about <paramref name="bytes"/> new bytes from the client, or refuses it.</summary>
    public void Admit(CommandContext context, string command, long bytes)
    {
        if (FreeBytes() < _minFreeBytes)
        {
            if (_log.Due("disk"))
            {
                LogDiskFull(_logger, command, _minFreeBytes);
            }

            throw Refusal.DiskFull.Raise();
        }

        if (_stored is null)
        {
            return;
        }

        // A write larger than the whole allowance takes all of it: asking for more would never be granted.
        var permits = (int)Math.Clamp((bytes + _bucketBytes - 1) / _bucketBytes, 1, _bucketPermits);
        using var lease = _stored.AttemptAcquire(context.ClientIp, permits);
        if (!lease.IsAcquired)
        {
            if (_log.Due(context.ClientAddress))
            {
                LogBudgetSpent(_logger, command, context.ClientAddress);
            }

            throw Refusal.StorageBudgetSpent.Raise();
        }
    }

    /// <summary>Free bytes of the database's disk, asked of the system at most once a second.</summary>
    private long FreeBytes()
    {
        if (_databaseFolder is null || _minFreeBytes == 0)
        {
            return long.MaxValue;
        }

        var now = _time.GetTimestamp();
        var checkedAt = Volatile.Read(ref _diskCheckedTicks);
        if (checkedAt != long.MinValue && _time.GetElapsedTime(checkedAt, now).Ticks < DiskCheckInterval)
        {
            return Volatile.Read(ref _freeBytes);
        }

        if (Interlocked.CompareExchange(ref _diskCheckedTicks, now, checkedAt) == checkedAt)
        {
            Volatile.Write(ref _freeBytes, DatabaseFolder.FreeBytes(_databaseFolder));
        }

        return Volatile.Read(ref _freeBytes);
    }

    public void Dispose() => _stored?.Dispose();

    [LoggerMessage(EventId = 30, Level = LogLevel.Warning, Message = "{Command} refused: the database's disk has less than {MinFreeBytes} bytes free (logged once a minute)")]
    private static partial void LogDiskFull(ILogger logger, string command, long minFreeBytes);

    [LoggerMessage(EventId = 31, Level = LogLevel.Warning, Message = "{Command} refused: address {Address} stored its hourly allowance (logged once a minute per address)")]
    private static partial void LogBudgetSpent(ILogger logger, string command, string address);
}

/// <summary>The folder of the SQLite database, whose disk the free-disk floor watches; null on PostgreSQL, whose disk is the server's own.</summary>
internal sealed class DatabaseFolder(string? path)
{
    public string? Path { get; } = path;

    /// <summary>Bytes free to this user on the folder's disk; no floor applies where the system cannot say.</summary>
    public static long FreeBytes(string folder)
    {
        try
        {
            return new DriveInfo(folder).AvailableFreeSpace;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return long.MaxValue;
        }
    }
}
