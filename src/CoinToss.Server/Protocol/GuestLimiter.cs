using System.Net;
using System.Net.Sockets;
using System.Threading.RateLimiting;
using CoinToss.Server.Options;
using Microsoft.Extensions.Options;

namespace CoinToss.Server.Protocol;

/// <summary>
/// How many new guests one client address may create: a token bucket per address (an IPv6 client
/// by its /64, the part of the address it cannot choose). The burst lets the players behind one
/// NAT in at once; the refill keeps a flood of anonymous Connects from filling the database.
/// </summary>
internal sealed class GuestLimiter : IDisposable
{
    private readonly PartitionedRateLimiter<IPAddress?>? _limiter;

    public GuestLimiter(IOptions<SessionLifetimeOptions> options)
    {
        var settings = options.Value;
        if (settings.GuestBurstPerAddress <= 0 || settings.GuestsPerAddressPerMinute <= 0)
        {
            return;
        }

        var refill = TimeSpan.FromTicks(Math.Max(TimeSpan.TicksPerMillisecond, TimeSpan.TicksPerMinute / settings.GuestsPerAddressPerMinute));
        var bucket = new TokenBucketRateLimiterOptions
        {
            TokenLimit = settings.GuestBurstPerAddress,
            TokensPerPeriod = 1,
            ReplenishmentPeriod = refill,
            AutoReplenishment = true,
            QueueLimit = 0,
        };
        _limiter = PartitionedRateLimiter.Create<IPAddress?, string>(address => RateLimitPartition.GetTokenBucketLimiter(Partition(address), _ => bucket));
    }

    /// <summary>Takes one new guest from the address's allowance, or refuses with "ERROR 429 TooManyRequests".</summary>
    public void Admit(IPAddress? address)
    {
        if (_limiter is null)
        {
            return;
        }

        using var lease = _limiter.AttemptAcquire(address);
        if (!lease.IsAcquired)
        {
            throw Refusal.TooManyRequests.Raise();
        }
    }

    public void Dispose() => _limiter?.Dispose();

    internal static string Partition(IPAddress? address)
    {
        if (address is null)
        {
            return "";
        }

        if (address.IsIPv4MappedToIPv6)
        {
            address = address.MapToIPv4();
        }

        if (address.AddressFamily != AddressFamily.InterNetworkV6)
        {
            return address.ToString();
        }

        Span<byte> bytes = stackalloc byte[16];
        address.TryWriteBytes(bytes, out _);
        bytes[8..].Clear();
        return new IPAddress(bytes).ToString() + "/64";
    }
}
