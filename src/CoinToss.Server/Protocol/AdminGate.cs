using System.Security.Cryptography;
using System.Text;
using CoinToss.Server.Options;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace CoinToss.Server.Protocol;

/// <summary>
/// Checks the administrator pass phrase in constant time. A wrong pass is logged (never the pass)
/// and answered only after a delay, one wrong pass at a time, so guessing runs at most one try per
/// delay for the whole server.
/// </summary>
internal sealed partial class AdminGate : IDisposable
{
    private readonly byte[] _expectedHash;
    private readonly AdminOptions _options;
    private readonly TimeProvider _time;
    private readonly ILogger<AdminGate> _logger;
    private readonly SemaphoreSlim _wrongPasses = new(1, 1);
    private int _waiting;

    public AdminGate(AdminPassPhrase passPhrase, IOptions<AdminOptions> options, TimeProvider time, ILogger<AdminGate> logger)
    {
        _expectedHash = SHA256.HashData(Encoding.UTF8.GetBytes(passPhrase.Value));
        _options = options.Value;
        _time = time;
        _logger = logger;
    }

    public async ValueTask RequireAsync(string offered, string command, long playerId)
    {
        if (Volatile.Read(ref _waiting) >= _options.MaxWaitingWrongPasses)
        {
            LogFlood(_logger, command, playerId);
            throw Refusal.TooManyAttempts.Raise();
        }

        var offeredHash = SHA256.HashData(Encoding.UTF8.GetBytes(offered));
        if (CryptographicOperations.FixedTimeEquals(offeredHash, _expectedHash))
        {
            return;
        }

        LogWrongPass(_logger, command, playerId);
        Interlocked.Increment(ref _waiting);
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
            Interlocked.Decrement(ref _waiting);
        }

        throw Refusal.AdminPassRefused.Raise();
    }

    public void Dispose() => _wrongPasses.Dispose();

    [LoggerMessage(EventId = 10, Level = LogLevel.Warning, Message = "Wrong admin pass phrase for {Command} from player={PlayerId}")]
    private static partial void LogWrongPass(ILogger logger, string command, long playerId);

    [LoggerMessage(EventId = 11, Level = LogLevel.Warning, Message = "Admin command {Command} refused unchecked: too many wrong passes waiting (player={PlayerId})")]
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
