using System.Globalization;
using CoinToss.Engine;
using CoinToss.Engine.Diagnostics;
using CoinToss.Engine.Preferences;
using Zelqo;

namespace CoinToss.Game;

/// <summary>
/// Commit–reveal around the play screen's tosses. While online it keeps a few commitments fetched ahead, so a
/// press never waits for the network: the throw takes the oldest live one and mixes it into its random part
/// (<see cref="TossSeeds"/>). Once the coin is at rest the face and the toss's code go to the server, whose
/// reply reveals the seed; the verdict says whether that seed hashes to the commitment. Now and then (never per
/// toss) it also reads the world's coin. One request at a time, as the client allows; the rest waits a frame.
/// </summary>
public class TossVerifier : Component
{
    /// <summary>Commitments kept ready.</summary>
    public int ahead = 3;

    /// <summary>Seconds between two readings of the world's coin.</summary>
    public float worldEverySeconds = 30f;

    public HTTPServer? httpserver;
    public GameController? controller;
    public TossResult? result;

    private readonly Queue<(TossCommitment_data Commitment, float ReceivedAt)> _ready = new();
    // The toss seed goes with its commitment from the throw on: a seed changed in the options meanwhile is the next toss's.
    private (TossCommitment_data Commitment, string TossSeed, TossInput Toss)? _inFlight;
    private (TossCommitment_data Commitment, string TossSeed, TossInput Toss, CoinFace Face)? _toReveal;
    private (TossCommitment_data Commitment, string TossSeed, TossInput Toss, CoinFace Face)? _revealing;
    private float _nextWorld;
    private IPreferences? _preferences;

    public TossVerdict verdict { get; private set; } = TossVerdict.NotVerified;

    /// <summary>The verification code of the last verified toss (or the one whose seed did not match), else null.</summary>
    public string? lastVerificationCode { get; private set; }

    public WorldCoin_data? world { get; private set; }

    /// <summary>Raised when the verdict or the world's coin changes.</summary>
    public event Action? Changed;

    /// <summary>A toss whose revealed seed matched its commitment: its counter and face, after <see cref="Changed"/>.</summary>
    public event Action<long, CoinFace>? Verified;

    public int readyCount => _ready.Count;

    /// <summary>The player's own seed, kept in the preferences; drawn on first use.</summary>
    public string playerSeed => PlayerSeeds.Read(Preferences);

    private IPreferences Preferences => _preferences ??= GameRuntime.Current.Preferences;

    /// <summary>Preferences of a test's own; the runtime's otherwise.</summary>
    internal void UsePreferences(IPreferences preferences) => _preferences = preferences;

    protected override void Start()
    {
        if (controller is not null)
        {
            controller.verifier = this;
            controller.Tossed += Thrown;
        }

        if (result is not null)
        {
            result.Rested += Landed;
        }

        if (httpserver is not null)
        {
            httpserver.Event_OnTossCommit += OnCommit;
            httpserver.Event_OnTossReveal += OnReveal;
            httpserver.Event_OnWorldCoin += OnWorld;
        }
    }

    protected override void OnDestroy()
    {
        if (controller is not null)
        {
            controller.Tossed -= Thrown;
        }

        if (result is not null)
        {
            result.Rested -= Landed;
        }

        if (httpserver is not null)
        {
            httpserver.Event_OnTossCommit -= OnCommit;
            httpserver.Event_OnTossReveal -= OnReveal;
            httpserver.Event_OnWorldCoin -= OnWorld;
        }
    }

    protected override void Update()
    {
        var server = httpserver;
        if (server is null || !server.isConnect || server.isBussy)
        {
            return;
        }

        if (_toReveal is { } report)
        {
            var inputs = "code=" + TossCode.Encode(report.Toss, buildTag);
            if (server.TossReveal(report.Commitment, FaceWord(report.Face), report.TossSeed, inputs, null))
            {
                _revealing = report;
                _toReveal = null;
            }

            return;
        }

        DropStale();
        if (_ready.Count < ahead)
        {
            server.TossCommit(null);
            return;
        }

        if (Clock.Time >= _nextWorld)
        {
            _nextWorld = Clock.Time + worldEverySeconds;
            server.WorldCoin(null);
        }
    }

    /// <summary>The build tag the toss codes carry; the app sets its own.</summary>
    public int buildTag { get; set; }

    /// <summary>Called by the throw: the random part from the oldest live commitment, or null to throw a plain toss.</summary>
    public int? TakeRandomPart()
    {
        DropStale();
        if (!_ready.TryDequeue(out var next))
        {
            _inFlight = null;
            return null;
        }

        var tossSeed = TossSeeds.TossSeed(playerSeed, next.Commitment.counter);
        _inFlight = (next.Commitment, tossSeed, default);
        return TossSeeds.RandomPart(next.Commitment.commitment, tossSeed, next.Commitment.counter);
    }

    /// <summary>A toss was thrown (the controller's <see cref="GameController.Tossed"/>).</summary>
    public void Thrown(TossInput toss)
    {
        // A toss thrown while the last one's reveal was pending leaves that reveal as it is.
        _inFlight = _inFlight is { } flight ? (flight.Commitment, flight.TossSeed, toss) : null;
        SetVerdict(TossVerdict.NotVerified, null);
    }

    /// <summary>The toss came to rest (the result's <see cref="TossResult.Rested"/>).</summary>
    public void Landed(CoinFace face)
    {
        if (_inFlight is { } flight)
        {
            _toReveal = (flight.Commitment, flight.TossSeed, flight.Toss, face);
            _inFlight = null;
            SetVerdict(TossVerdict.Checking, null);
        }
        else
        {
            SetVerdict(TossVerdict.NotVerified, null);
        }
    }

    private void OnCommit(bool success, TossCommitment_data? commitment)
    {
        if (commitment is not null)
        {
            _ready.Enqueue((commitment, Clock.Time));
        }
    }

    private void OnReveal(TossReveal_data? reveal, string reply)
    {
        if (_revealing is not { } revealed)
        {
            return;
        }

        _revealing = null;
        if (reveal is null)
        {
            Log.Warning("TossVerifier: the reveal of toss " + revealed.Commitment.counter.ToString(CultureInfo.InvariantCulture) + " was refused: " + reply);
            SetVerdict(TossVerdict.Refused, null);
            return;
        }

        world = reveal.world;
        var code = VerificationCode.Encode(new VerifiedToss(
            TossCode.Encode(revealed.Toss, buildTag), revealed.Toss, reveal.serverSeed, revealed.Commitment.commitment,
            revealed.TossSeed, revealed.Commitment.counter));
        var verdict = TossSeeds.SeedMatches(reveal.serverSeed, revealed.Commitment.commitment) ? TossVerdict.Verified : TossVerdict.SeedMismatch;
        Log.Info((verdict == TossVerdict.Verified ? "Verified toss: " : "Seed does not match its commitment: ") + code);
        SetVerdict(verdict, code);
        if (verdict == TossVerdict.Verified)
        {
            Verified?.Invoke(revealed.Commitment.counter, revealed.Face);
        }
    }

    private void OnWorld(bool success, WorldCoin_data? coin)
    {
        if (coin is not null)
        {
            world = coin;
            Changed?.Invoke();
        }
    }

    /// <summary>A commitment half through its lifetime is dropped: its reveal must reach the server before it expires.</summary>
    private void DropStale()
    {
        while (_ready.TryPeek(out var oldest) && Clock.Time - oldest.ReceivedAt > oldest.Commitment.lifetimeMs / 2000f)
        {
            _ready.Dequeue();
        }
    }

    private void SetVerdict(TossVerdict value, string? code)
    {
        verdict = value;
        lastVerificationCode = code;
        Changed?.Invoke();
    }

    public static string FaceWord(CoinFace face) => face switch
    {
        CoinFace.Heads => "heads",
        CoinFace.Tails => "tails",
        _ => "edge",
    };
}
