using System.Globalization;
using CoinToss.Contract;
using CoinToss.Engine;
using CoinToss.Engine.Diagnostics;
using CoinToss.Engine.Preferences;
using Zelqo;

namespace CoinToss.Game;

/// <summary>What the standing screen can show.</summary>
public enum StandingState
{
    /// <summary>Nothing asked for yet.</summary>
    Idle,

    Loading,

    /// <summary>No backend to ask: the game plays offline.</summary>
    Offline,

    /// <summary>The player has no verified streak on the server yet.</summary>
    NoStreak,

    /// <summary>The server's standing of the player's best streak and the rivals around it.</summary>
    Shown,

    /// <summary>The server refused to answer (its refusal is in the log).</summary>
    Failed,
}

/// <summary>
/// The player's best verified streak on the server and how it stands. A longer best is saved with LevelSave on the
/// reserved level as soon as the client is free; the screen's <see cref="Refresh"/> saves the best again (an equal
/// score is accepted and answers with its standing) and loads the rivals just above and below with RivalsLoad.
/// Requests wait for the client to be free, as the verifier's do; after a request that got no answer it waits
/// <see cref="retrySeconds"/> before the next.
/// </summary>
public class StreakStanding : Component
{
    public HTTPServer? httpserver;
    public TossVerifier? verifier;

    /// <summary>Rivals on each side of the player.</summary>
    public int rivalsRange = 1;

    public float retrySeconds = 5f;

    private readonly HTTPServer_result _saveResult = new();
    private readonly HTTPServer_result _rivalsResult = new();
    private VerifiedStreak? _streak;
    private IPreferences? _preferences;
    private bool _saveDue;
    private bool _rivalsDue;
    private bool _awaitingSave;
    private bool _awaitingRivals;
    private float _retryAt;
    private string? _logged;

    public StandingState state { get; private set; } = StandingState.Idle;

    /// <summary>Whether the screen is open: rivals are loaded only for it.</summary>
    public bool wanted { get; set; }

    /// <summary>The share of players whose best streak is shorter (the server's "efectividad"), for the stored best.</summary>
    public int aheadOfPercent { get; private set; }

    /// <summary>The best streak the server holds for the player (0 before the first answer).</summary>
    public int storedPoints { get; private set; }

    /// <summary>The player and the rivals around, best first, as RivalsLoad answered.</summary>
    public IReadOnlyList<Level_data> rivals { get; private set; } = [];

    public VerifiedStreak streak => _streak ??= new VerifiedStreak(Preferences);

    /// <summary>The player's own name on the board (its rivals' rows are told apart by it).</summary>
    public string playerName => httpserver?.playerName ?? string.Empty;

    public event Action? Changed;

    private IPreferences Preferences => _preferences ??= GameRuntime.Current.Preferences;

    /// <summary>Preferences of a test's own; the runtime's otherwise.</summary>
    internal void UsePreferences(IPreferences preferences)
    {
        _preferences = preferences;
        _streak = null;
    }

    protected override void Start()
    {
        if (verifier is not null)
        {
            verifier.Verified += OnVerified;
        }

        if (httpserver is not null)
        {
            httpserver.Event_OnLevelSave += OnLevelSave;
            httpserver.Event_OnRivalsLoad += OnRivalsLoad;
        }
    }

    protected override void OnDestroy()
    {
        if (verifier is not null)
        {
            verifier.Verified -= OnVerified;
        }

        if (httpserver is not null)
        {
            httpserver.Event_OnLevelSave -= OnLevelSave;
            httpserver.Event_OnRivalsLoad -= OnRivalsLoad;
        }
    }

    /// <summary>Asks the server afresh for the standing and the rivals; the screen calls it when it opens.</summary>
    public void Refresh()
    {
        wanted = true;
        _saveDue |= streak.Best > 0;
        _rivalsDue = true;
        _retryAt = 0f;
        SetState(httpserver is { isConnect: true } ? StandingState.Loading : StandingState.Offline);
    }

    protected override void Update()
    {
        if (_awaitingSave || _awaitingRivals || !(_saveDue || (_rivalsDue && wanted)) || Clock.Time < _retryAt)
        {
            return;
        }

        var server = httpserver;
        if (server is null || !server.isConnect)
        {
            // Saves stay due until the game is online again.
            if (wanted)
            {
                SetState(StandingState.Offline);
            }

            return;
        }

        if (server.isBussy)
        {
            return;
        }

        if (_saveDue)
        {
            _saveResult.Reset();
            if (server.LevelSave(new Level_data(ReservedLevels.VerifiedStreak, streak.Best), _saveResult))
            {
                _saveDue = false;
                _awaitingSave = true;
            }

            return;
        }

        _rivalsResult.Reset();
        if (server.RivalsLoad(ReservedLevels.VerifiedStreak, rivalsRange.ToString(CultureInfo.InvariantCulture), null, _rivalsResult))
        {
            _rivalsDue = false;
            _awaitingRivals = true;
        }
    }

    private void OnVerified(long counter, CoinFace face)
    {
        if (streak.Add(counter, face))
        {
            _saveDue = true;
            _rivalsDue |= wanted;
        }

        Changed?.Invoke();
    }

    private void OnLevelSave(bool success, LevelPrecision_data? precision)
    {
        if (!_awaitingSave)
        {
            return;
        }

        _awaitingSave = false;
        // A lower score than the stored one is refused with the stored record and its standing: the server's is the best.
        if (precision?.level_data is { } stored)
        {
            storedPoints = stored.points;
            aheadOfPercent = precision.efectividad;
            streak.Adopt(stored.points);
            Changed?.Invoke();
            return;
        }

        var reply = _saveResult.reply;
        if (reply.Kind == ReplyKind.Unreachable)
        {
            _saveDue = true;
            Unanswered();
        }
        else if (reply.Is(409, "StreakNotRevealed"))
        {
            Log.Warning("Standing: the server finds no run of " + streak.Best.ToString(CultureInfo.InvariantCulture)
                        + " verified tosses among this player's reveals; the best kept here is forgotten.");
            streak.Forget();
            storedPoints = 0;
            Changed?.Invoke();
        }
        else
        {
            Log.Warning("Standing: the streak was not saved: " + reply.Text);
            _rivalsDue = false;
            SetState(StandingState.Failed);
        }
    }

    private void OnRivalsLoad(bool success, Levels_data? levels)
    {
        if (!_awaitingRivals)
        {
            return;
        }

        _awaitingRivals = false;
        if (levels is not null)
        {
            rivals = levels.level_data ?? [];
            var mine = rivals.FirstOrDefault(IsMine);
            if (mine is not null && mine.points > streak.Best)
            {
                // The server holds a longer best than these preferences (kept elsewhere, or from before a reset):
                // its standing comes with a save of it.
                streak.Adopt(mine.points);
                _saveDue = true;
                _rivalsDue = true;
                return;
            }

            storedPoints = Math.Max(storedPoints, mine?.points ?? 0);
            SetState(storedPoints > 0 ? StandingState.Shown : StandingState.NoStreak);
            return;
        }

        if (_rivalsResult.reply.Kind == ReplyKind.Unreachable)
        {
            _rivalsDue = true;
            Unanswered();
            return;
        }

        Log.Warning("Standing: the rivals did not load: " + _rivalsResult.reply.Text);
        SetState(StandingState.Failed);
    }

    /// <summary>Whether a row of the board is the player's own.</summary>
    public bool IsMine(Level_data row) =>
        row is not null && playerName.Length > 0 && string.Equals(row.playerName, playerName, StringComparison.Ordinal);

    private void Unanswered()
    {
        _retryAt = Clock.Time + retrySeconds;
        if (wanted)
        {
            SetState(StandingState.Offline);
        }
    }

    private void SetState(StandingState next)
    {
        state = next;
        var line = Describe();
        if (!string.Equals(line, _logged, StringComparison.Ordinal))
        {
            _logged = line;
            Log.Info("Standing: " + line);
        }

        Changed?.Invoke();
    }

    /// <summary>One line for the log: the state and, once shown, the figures.</summary>
    public string Describe() => state switch
    {
        StandingState.Shown => string.Create(CultureInfo.InvariantCulture,
            $"best verified streak {storedPoints}, ahead of {aheadOfPercent} % of players, {rivals.Count} on the board shown"),
        StandingState.NoStreak => "no verified streak yet",
        StandingState.Offline => "offline",
        StandingState.Loading => "loading",
        StandingState.Failed => "failed",
        _ => "idle",
    };
}
