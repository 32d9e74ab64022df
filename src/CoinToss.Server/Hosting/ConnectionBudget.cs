using System.Net;
using System.Net.Sockets;
using CoinToss.Server.Options;
using CoinToss.Server.Protocol;
using Prometheus;

namespace CoinToss.Server.Hosting;

/// <summary>
/// Which accepted TCP connections the server keeps: no more than its connections in all, no more
/// than an address's share, and none whose descriptor would eat into the reserve below the
/// open-files limit. It is asked once per connection, when accepted and when closed, never per request.
/// </summary>
internal sealed partial class ConnectionBudget
{
    private readonly Lock _gate = new();
    private readonly Dictionary<string, int> _perAddress = new(StringComparer.Ordinal);
    private readonly HashSet<IPAddress> _proxies;
    private readonly int _perAddressSetting;
    private readonly long? _descriptorCeiling;
    // A refused address is named in the log once a minute, as refusals over the other budgets are.
    private readonly OncePerMinute _refusalLog;
    private readonly ILogger _logger;
    private readonly Counter _refused;
    private readonly Gauge _open;
    private long _total;
    private int _perAddressLimit;
    private long _held;

    public ConnectionBudget(
        ConnectionLimits limits, BudgetOptions budgets, IReadOnlyList<IPAddress> knownProxies, TimeProvider time, CollectorRegistry registry, ILogger<ConnectionBudget> logger)
    {
        _proxies = knownProxies.Select(Plain).ToHashSet();
        _perAddressSetting = budgets.MaxConnectionsPerAddress;
        _descriptorCeiling = limits.Descriptors is var (_, _, now) && now < long.MaxValue ? (long)now - budgets.DescriptorMargin : null;
        _refusalLog = new OncePerMinute(time);
        _logger = logger;
        var factory = Prometheus.Metrics.WithCustomRegistry(registry);
        _refused = factory.CreateCounter(
            "cointoss_connections_refused_total",
            "TCP connections closed as soon as accepted, by the budget they were over (connections, address, descriptors).",
            "budget");
        _open = factory.CreateGauge("cointoss_connections_open", "TCP connections held on the game's listener.");
        SetTotal(limits.Connections);
    }

    /// <summary>Connections in all.</summary>
    public long Total => Interlocked.Read(ref _total);

    /// <summary>Connections one address may hold.</summary>
    public int PerAddress => Volatile.Read(ref _perAddressLimit);

    /// <summary>Sets the connections in all (once the server has started and its own files are known), and the per-address share with it.</summary>
    public void SetTotal(long total)
    {
        Interlocked.Exchange(ref _total, total);
        Volatile.Write(ref _perAddressLimit, (int)Math.Clamp(total / 4, 1, _perAddressSetting));
    }

    /// <summary>The slot of an accepted connection, or null when it is over a budget and is to be closed at once.</summary>
    public Slot? TryAdmit(Socket accepted)
    {
        var address = (accepted.RemoteEndPoint as IPEndPoint)?.Address;
        var key = address is null ? "" : GuestLimiter.Partition(address);
        string? over = null;
        if (_descriptorCeiling is { } ceiling && (long)accepted.SafeHandle.DangerousGetHandle() >= ceiling)
        {
            // Descriptors are handed out lowest first: this one's number is a floor on how many are open.
            over = "descriptors";
        }

        lock (_gate)
        {
            if (over is null && _held >= Total)
            {
                over = "connections";
            }

            var limited = address is not null && !_proxies.Contains(Plain(address));
            _perAddress.TryGetValue(key, out var held);
            if (over is null && limited && held >= PerAddress)
            {
                over = "address";
            }

            if (over is null)
            {
                _held++;
                _perAddress[key] = held + 1;
                _open.Set(_held);
                return new Slot(this, key);
            }
        }

        _refused.WithLabels(over).Inc();
        if (address is not null && _refusalLog.Due(key))
        {
            LogRefused(_logger, address.ToString(), over);
        }

        return null;
    }

    private void Release(string key)
    {
        lock (_gate)
        {
            _held--;
            _open.Set(_held);
            if (_perAddress.TryGetValue(key, out var held) && held > 1)
            {
                _perAddress[key] = held - 1;
            }
            else
            {
                _perAddress.Remove(key);
            }
        }
    }

    private static IPAddress Plain(IPAddress address) => address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address;

    [LoggerMessage(EventId = 22, Level = LogLevel.Warning, Message = "connections from {Address} closed as soon as accepted: over the {Budget} budget (logged once a minute per address)")]
    private static partial void LogRefused(ILogger logger, string address, string budget);

    /// <summary>One connection's place in the budget, given back once when the connection has closed its socket.</summary>
    internal sealed class Slot(ConnectionBudget budget, string key)
    {
        private int _released;

        public void Release()
        {
            if (Interlocked.Exchange(ref _released, 1) == 0)
            {
                budget.Release(key);
            }
        }
    }
}
