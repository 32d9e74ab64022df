using System.Security.Cryptography;
using System.Text;
using CoinToss.Server.Options;
using Microsoft.Extensions.Options;

namespace CoinToss.Server.Protocol;

/// <summary>
/// Checks the administrator pass phrase in constant time. A wrong pass is logged (never the pass) and
/// answered only after a delay, one wrong pass at a time for the whole server.
/// <para>
/// Every guess first takes its place in the budget of its client address and of its player, before its
/// pass is judged: a guess beyond the budget is refused whatever it says, so a refusal tells nothing
/// about the pass (the right pass from a guessing address is refused too, from anywhere else it is
/// answered at once). A wrong pass holds its place for the whole delay even when its client goes or the
/// server stops: the request ends at once, but the place stays taken until the delay would have run out,
/// so dropping a request the moment it is not answered at once guesses no faster than waiting for it.
/// </para>
/// </summary>
internal sealed partial class AdminGate : IDisposable
{
    /// <summary>Past this many keys with places held, every key is swept of places that ran out.</summary>
    private const int SweepAbove = 4096;

    private readonly byte[] _expectedHash;
    private readonly AdminOptions _options;
    private readonly TimeProvider _time;
    private readonly ILogger<AdminGate> _logger;
    private readonly CancellationToken _stopping;
    private readonly SemaphoreSlim _wrongPasses = new(1, 1);
    private readonly Lock _placesGate = new();

    // Keyed "a" + address and "p" + player id; one place sits in both of its lists.
    private readonly Dictionary<string, List<Place>> _places = new(StringComparer.Ordinal);

    public AdminGate(
        AdminPassPhrase passPhrase, IOptions<AdminOptions> options, TimeProvider time, IHostApplicationLifetime lifetime, ILogger<AdminGate> logger)
    {
        _expectedHash = SHA256.HashData(Encoding.UTF8.GetBytes(passPhrase.Value));
        _options = options.Value;
        _time = time;
        _logger = logger;
        _stopping = lifetime.ApplicationStopping;
    }

    /// <summary>Places held by wrong passes (waiting, or cut short with their delay not yet run out), over every player.</summary>
    internal int WaitingWrongPasses
    {
        get
        {
            lock (_placesGate)
            {
                var now = NowMs();
                return _places.Where(p => p.Key[0] == 'p').Sum(p => p.Value.Count(place => place.HeldAt(now)));
            }
        }
    }

    /// <summary>
    /// Returns for the right pass within the budget; otherwise refuses with "TooManyAttempts" at once, or
    /// "AdminPassRefused" after the delay (at once when the server stops). A client that goes ends its wait.
    /// </summary>
    public async ValueTask RequireAsync(string offered, string command, long playerId, string clientAddress, CancellationToken aborted)
    {
        var offeredHash = SHA256.HashData(Encoding.UTF8.GetBytes(offered));
        var right = CryptographicOperations.FixedTimeEquals(offeredHash, _expectedHash);
        var place = TryTakePlace(playerId, clientAddress, hold: !right);
        if (place is null)
        {
            // Logged, once a minute per address, with the other refusals of a budget.
            throw Refusal.TooManyAttempts.Raise();
        }

        if (right)
        {
            return;
        }

        LogWrongPass(_logger, command, playerId);
        var served = false;
        using var ended = CancellationTokenSource.CreateLinkedTokenSource(aborted, _stopping);
        try
        {
            await _wrongPasses.WaitAsync(ended.Token).ConfigureAwait(false);
            try
            {
                await Task.Delay(_options.WrongPassDelay, _time, ended.Token).ConfigureAwait(false);
                served = true;
            }
            finally
            {
                _wrongPasses.Release();
            }
        }
        catch (OperationCanceledException) when (ended.IsCancellationRequested)
        {
            // The client went or the server stops: the request ends now, its place stays until its delay runs out.
        }
        finally
        {
            lock (_placesGate)
            {
                place.HeldUntilMs = served ? 0 : place.ArrivedMs + (long)_options.WrongPassDelay.TotalMilliseconds;
            }
        }

        aborted.ThrowIfCancellationRequested();
        throw Refusal.AdminPassRefused.Raise();
    }

    /// <summary>
    /// The budget is checked before the verdict is used: a full budget refuses the right pass as well.
    /// Within it, a wrong pass (<paramref name="hold"/>) takes a place; the right one takes none.
    /// </summary>
    private Place? TryTakePlace(long playerId, string clientAddress, bool hold)
    {
        var now = NowMs();
        var byAddress = "a" + clientAddress;
        var byPlayer = "p" + playerId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        lock (_placesGate)
        {
            if (_places.Count > SweepAbove)
            {
                foreach (var key in _places.Keys.ToList())
                {
                    Held(key, now);
                }
            }

            var addressPlaces = Held(byAddress, now);
            var playerPlaces = Held(byPlayer, now);
            if (addressPlaces.Count >= _options.MaxWaitingWrongPasses || playerPlaces.Count >= _options.MaxWaitingWrongPasses)
            {
                return null;
            }

            var place = new Place(now);
            if (hold)
            {
                addressPlaces.Add(place);
                playerPlaces.Add(place);
                _places[byAddress] = addressPlaces;
                _places[byPlayer] = playerPlaces;
            }

            return place;
        }
    }

    /// <summary>The key's places still held (the list is the stored one, or a new one not yet stored); others are dropped.</summary>
    private List<Place> Held(string key, long now)
    {
        if (!_places.TryGetValue(key, out var places))
        {
            return [];
        }

        places.RemoveAll(p => !p.HeldAt(now));
        if (places.Count == 0)
        {
            _places.Remove(key);
        }

        return places;
    }

    private long NowMs() => _time.GetUtcNow().ToUnixTimeMilliseconds();

    public void ReportReplay(string command, long playerId) => LogReplay(_logger, command, playerId);

    public void Dispose() => _wrongPasses.Dispose();

    /// <summary>One wrong pass's place in the budgets: held while it waits, and afterwards until <see cref="HeldUntilMs"/>.</summary>
    private sealed class Place(long arrivedMs)
    {
        public long ArrivedMs { get; } = arrivedMs;

        public long HeldUntilMs { get; set; } = long.MaxValue;

        public bool HeldAt(long nowMs) => nowMs < HeldUntilMs;
    }

    [LoggerMessage(EventId = 12, Level = LogLevel.Warning, Message = "Admin command {Command} refused: its pass block was used before (player={PlayerId})")]
    private static partial void LogReplay(ILogger logger, string command, long playerId);

    [LoggerMessage(EventId = 10, Level = LogLevel.Warning, Message = "Wrong admin pass phrase for {Command} from player={PlayerId}")]
    private static partial void LogWrongPass(ILogger logger, string command, long playerId);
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
