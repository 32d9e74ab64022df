using System.Security.Cryptography;
using System.Text;
using CoinToss.Server.Options;
using Microsoft.Extensions.Options;

namespace CoinToss.Server.Protocol;

/// <summary>
/// Checks the administrator pass phrase in constant time. The right pass is answered at once,
/// whatever else is waiting. A wrong pass is logged (never the pass) and answered only after a
/// delay, one wrong pass at a time for the whole server, so guessing runs at most one try per delay;
/// each client address and each player may have only a few wrong passes waiting, so one guest's
/// flood is refused at once instead of growing the queue.
/// </summary>
internal sealed partial class AdminGate : IDisposable
{
    private readonly byte[] _expectedHash;
    private readonly AdminOptions _options;
    private readonly TimeProvider _time;
    private readonly ILogger<AdminGate> _logger;
    private readonly SemaphoreSlim _wrongPasses = new(1, 1);
    private readonly Lock _countsGate = new();
    private readonly Dictionary<long, int> _waitingByPlayer = [];
    private readonly Dictionary<string, int> _waitingByAddress = new(StringComparer.Ordinal);

    public AdminGate(AdminPassPhrase passPhrase, IOptions<AdminOptions> options, TimeProvider time, ILogger<AdminGate> logger)
    {
        _expectedHash = SHA256.HashData(Encoding.UTF8.GetBytes(passPhrase.Value));
        _options = options.Value;
        _time = time;
        _logger = logger;
    }

    /// <summary>Wrong passes being delayed or queued for their delay, over every player.</summary>
    internal int WaitingWrongPasses
    {
        get
        {
            lock (_countsGate)
            {
                return _waitingByPlayer.Values.Sum();
            }
        }
    }

    public async ValueTask RequireAsync(string offered, string command, long playerId, string clientAddress)
    {
        var offeredHash = SHA256.HashData(Encoding.UTF8.GetBytes(offered));
        if (CryptographicOperations.FixedTimeEquals(offeredHash, _expectedHash))
        {
            return;
        }

        if (!TryQueue(playerId, clientAddress))
        {
            LogFlood(_logger, command, playerId);
            throw Refusal.TooManyAttempts.Raise();
        }

        LogWrongPass(_logger, command, playerId);
        try
        {
            await _wrongPasses.WaitAsync().ConfigureAwait(false);
            try
            {
                await Task.Delay(_options.WrongPassDelay, _time).ConfigureAwait(false);
            }
            finally
            {
                _wrongPasses.Release();
            }
        }
        finally
        {
            Dequeue(playerId, clientAddress);
        }

        throw Refusal.AdminPassRefused.Raise();
    }

    private bool TryQueue(long playerId, string clientAddress)
    {
        lock (_countsGate)
        {
            var byPlayer = _waitingByPlayer.GetValueOrDefault(playerId);
            var byAddress = _waitingByAddress.GetValueOrDefault(clientAddress);
            if (byPlayer >= _options.MaxWaitingWrongPasses || byAddress >= _options.MaxWaitingWrongPasses)
            {
                return false;
            }

            _waitingByPlayer[playerId] = byPlayer + 1;
            _waitingByAddress[clientAddress] = byAddress + 1;
            return true;
        }
    }

    private void Dequeue(long playerId, string clientAddress)
    {
        lock (_countsGate)
        {
            Decrement(_waitingByPlayer, playerId);
            Decrement(_waitingByAddress, clientAddress);
        }
    }

    private static void Decrement<TKey>(Dictionary<TKey, int> counts, TKey key)
        where TKey : notnull
    {
        // Entries go when they reach zero, so the tables hold only those with passes waiting.
        if (counts[key] <= 1)
        {
            counts.Remove(key);
        }
        else
        {
            counts[key]--;
        }
    }

    public void ReportReplay(string command, long playerId) => LogReplay(_logger, command, playerId);

    public void Dispose() => _wrongPasses.Dispose();

    [LoggerMessage(EventId = 12, Level = LogLevel.Warning, Message = "Admin command {Command} refused: its pass block was used before (player={PlayerId})")]
    private static partial void LogReplay(ILogger logger, string command, long playerId);

    [LoggerMessage(EventId = 10, Level = LogLevel.Warning, Message = "Wrong admin pass phrase for {Command} from player={PlayerId}")]
    private static partial void LogWrongPass(ILogger logger, string command, long playerId);

    [LoggerMessage(EventId = 11, Level = LogLevel.Warning, Message = "Admin command {Command} refused: too many wrong passes waiting from its player or address (player={PlayerId})")]
    private static partial void LogFlood(ILogger logger, string command, long playerId);
}

/// <summary>The pass phrase in force: the setting, or the one generated into the data folder.</summary>
public sealed class AdminPassPhrase
{
    public const string FileName = "admin-pass.txt";
    public const int GeneratedLength = 44;

    private AdminPassPhrase(string value) => Value = value;

    public string Value { get; }

    public static AdminPassPhrase Resolve(string? configured, string dataDirectory)
    {
        if (!string.IsNullOrEmpty(configured))
        {
            return new AdminPassPhrase(configured);
        }

        var path = Path.Combine(dataDirectory, FileName);
        if (File.Exists(path))
        {
            var stored = File.ReadAllText(path, Encoding.UTF8).Trim();
            if (stored.Length > 0)
            {
                return new AdminPassPhrase(stored);
            }
        }

        Hosting.DataFolder.Create(dataDirectory);
        // 33 random bytes are exactly 44 Base64 characters, without padding.
        var generated = Convert.ToBase64String(RandomNumberGenerator.GetBytes(33));
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        try
        {
            using var stream = new FileStream(path, options);
            stream.Write(Encoding.UTF8.GetBytes(generated + "\n"));
            stream.Flush(flushToDisk: true);
        }
        catch (IOException) when (File.Exists(path))
        {
            // Another process made it first: use theirs.
            return new AdminPassPhrase(File.ReadAllText(path, Encoding.UTF8).Trim());
        }

        return new AdminPassPhrase(generated);
    }
}
