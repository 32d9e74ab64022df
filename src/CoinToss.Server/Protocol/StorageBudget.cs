using System.Runtime.CompilerServices;
using CoinToss.Server.Options;
using Microsoft.Extensions.Options;

namespace CoinToss.Server.Protocol;

/// <summary>
/// What a command that makes the database grow must pass first: the free-disk floor of the database's
/// folder ("ERROR 507 DiskFull", rather than a write failing inside SQLite), and the hourly allowance
/// of bytes stored from the client's address ("ERROR 429 StorageBudgetSpent"). The allowance is a
/// bucket per address (an IPv6 client by its /64) that holds an hour's bytes and refills evenly over
/// the hour, kept as the one time at which it is full again and moved by compare-and-swap, so the
/// writes of every command pass it without a lock.
/// </summary>
internal sealed class StorageBudget
{
    /// <summary>What a new row costs beside its texts (keys, indexes, page overhead), in bytes.</summary>
    public const int RowBytes = 128;

    /// <summary>Past this many addresses, those whose bucket is full again are forgotten.</summary>
    private const int SweepAbove = 4096;

    private static readonly long DiskCheckInterval = TimeSpan.FromSeconds(1).Ticks;

    private readonly long _bytesPerHour;
    private readonly long _minFreeBytes;
    private readonly string? _databaseFolder;
    private readonly TimeProvider _time;

    // Per address: the time (UTC ticks) at which its bucket is full again.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, StrongBox<long>> _fullAt = new(StringComparer.Ordinal);
    private long _diskCheckedTicks = long.MinValue;
    private long _freeBytes = long.MaxValue;

    public StorageBudget(IOptions<BudgetOptions> options, DatabaseFolder folder, TimeProvider time)
    {
        _bytesPerHour = options.Value.StoredBytesPerAddressPerHour;
        _minFreeBytes = options.Value.MinFreeDiskBytes;
        _databaseFolder = folder.Path;
        _time = time;
    }

    /// <summary>Admits a write of about <paramref name="bytes"/> new bytes from the client, or refuses it.</summary>
    public void Admit(CommandContext context, long bytes)
    {
        if (FreeBytes() < _minFreeBytes)
        {
            throw Refusal.DiskFull.Raise();
        }

        if (_bytesPerHour > 0 && !TryTake(GuestLimiter.Partition(context.ClientIp), Math.Min(bytes, _bytesPerHour)))
        {
            throw Refusal.StorageBudgetSpent.Raise();
        }
    }

    private bool TryTake(string address, long bytes)
    {
        var now = _time.GetUtcNow().UtcTicks;
        var cost = bytes * TimeSpan.TicksPerHour / _bytesPerHour;
        var fullAt = _fullAt.GetOrAdd(address, static _ => new StrongBox<long>(long.MinValue));
        while (true)
        {
            var seen = Volatile.Read(ref fullAt.Value);
            var next = Math.Max(seen, now) + cost;
            // The bucket holds an hour: a write that would empty it past that is refused.
            if (next - now > TimeSpan.TicksPerHour)
            {
                return false;
            }

            if (Interlocked.CompareExchange(ref fullAt.Value, next, seen) == seen)
            {
                if (_fullAt.Count > SweepAbove)
                {
                    Sweep(now);
                }

                return true;
            }
        }
    }

    private void Sweep(long now)
    {
        foreach (var (address, fullAt) in _fullAt)
        {
            if (Volatile.Read(ref fullAt.Value) <= now)
            {
                _fullAt.TryRemove(new KeyValuePair<string, StrongBox<long>>(address, fullAt));
            }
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
