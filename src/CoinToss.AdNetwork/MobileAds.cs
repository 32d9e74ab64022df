using CoinToss.Engine;
using CoinToss.Engine.Diagnostics;

namespace CoinToss.AdNetwork;

/// <summary>
/// The test ad network, one per scene: put it on an object and reach the formats through it. Loads, countdowns
/// and initialisation run on the game clock, so a headless run with a fixed step is exact. Each frame, in its
/// update, it drains <see cref="Dispatcher"/> on the main thread, completes due loads and advances the ad on
/// screen. Banner, interstitial and rewarded events are raised on the main thread; the initialisation callback
/// and every callback of <see cref="RewardedInterstitialAd"/> are raised on a worker thread.
/// </summary>
public sealed class MobileAds : Component
{
    private readonly List<PendingLoad> _loads = [];
    private readonly List<Action> _posted = [];
    private readonly List<BannerView> _banners = [];
    private WorkerCallbacks? _worker;
    private AdNetworkSettings _settings = new();
    private Random? _random;
    private PendingInit? _init;
    private int _presentedFrame;
    private TestAdPresenter? _presenter;

    public AdNetworkSettings Settings
    {
        get => _settings;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _settings = value;
            _random = null;
        }
    }

    public string NetworkName => _settings.NetworkName;

    public MainThreadDispatcher Dispatcher { get; } = new();

    public RequestConfiguration RequestConfiguration { get; private set; } = new();

    /// <summary>Whether the app is paused while a full-screen ad shows; kept for parity with mobile hosts, where it applies.</summary>
    public bool PauseAppDuringFullScreenAds { get; private set; }

    public bool IsInitialized { get; private set; }

    /// <summary>The full-screen ad on screen, if any.</summary>
    public PresentedAd? Presented { get; private set; }

    /// <summary>Banners created and not destroyed.</summary>
    public IReadOnlyList<BannerView> Banners => _banners;

    /// <summary>The request of the latest load of any format, for diagnostics.</summary>
    public AdRequest? LastRequest { get; private set; }

    /// <summary>Managed id of the thread that raises the worker callbacks, once one was raised.</summary>
    public int? WorkerThreadId => _worker?.ThreadId;

    /// <summary>Managed id of the main thread, taken when the component awoke.</summary>
    public int MainThreadId { get; private set; }

    public void SetPauseAppDuringFullScreenAds(bool pause) => PauseAppDuringFullScreenAds = pause;

    public void SetRequestConfiguration(RequestConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        RequestConfiguration = configuration;
    }

    /// <summary>Starts the network; <paramref name="onComplete"/> runs once, on a worker thread, when it is ready.</summary>
    public void Initialize(Action<InitializationStatus> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        if (IsInitialized)
        {
            RaiseOnWorker(() => onComplete(new InitializationStatus(_settings.NetworkName)));
            return;
        }

        _init ??= new PendingInit(Clock.Time + Math.Max(0f, _settings.InitializationDelaySeconds));
        _init.Callbacks.Add(onComplete);
    }

    public BannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position)
    {
        ArgumentNullException.ThrowIfNull(size);
        var banner = new BannerView(this, adUnitId, size, position);
        _banners.Add(banner);
        return banner;
    }

    public InterstitialAd CreateInterstitialAd(string adUnitId) => new(this, adUnitId);

    public RewardedAd CreateRewardedAd(string adUnitId) => new(this, adUnitId);

    protected override void Awake() => MainThreadId = Environment.CurrentManagedThreadId;

    protected override void Update()
    {
        // Callbacks raised on the worker last frame have all enqueued their work before it is drained.
        if (_worker is not null && !_worker.Settle())
        {
            Log.Warning("MobileAds: a callback on the ad thread is still running after 5 s");
        }

        Dispatcher.Drain();
        RunPosted();
        CompleteInitialization();
        CompleteDueLoads();
        if (Presented is { } presented && Clock.FrameCount > _presentedFrame)
        {
            presented.Advance(Clock.DeltaTime);
        }

        _banners.RemoveAll(b => b.IsDestroyed);
        (_presenter ??= new TestAdPresenter(this)).Sync();
    }

    protected override void OnDestroy()
    {
        _worker?.Dispose();
        _worker = null;
        _presenter?.Dispose();
    }

    /// <summary>Decides the load's outcome now (error, no fill or fill) and delivers it on the main thread after the latency.</summary>
    internal void ScheduleLoad(string adUnitId, AdRequest request, Action<AdErrorEventArgs?> complete)
    {
        LastRequest = request;
        AdErrorEventArgs? outcome = null;
        if (_settings.LoadError is { } error)
        {
            outcome = new AdErrorEventArgs(AdErrorEventArgs.InternalError, error);
        }
        else if (string.IsNullOrEmpty(adUnitId))
        {
            outcome = new AdErrorEventArgs(AdErrorEventArgs.InternalError, "Invalid ad unit id");
        }
        else if (NextDouble() >= _settings.FillRate)
        {
            outcome = new AdErrorEventArgs(AdErrorEventArgs.NoFill, "No fill");
        }

        _loads.Add(new PendingLoad(Clock.Time + Math.Max(0f, _settings.LoadLatencySeconds), outcome, complete));
    }

    /// <summary>Runs <paramref name="action"/> on the main thread in the next frame.</summary>
    internal void Post(Action action) => _posted.Add(action);

    internal void RaiseOnWorker(Action callback) =>
        (_worker ??= new WorkerCallbacks(fault => Dispatcher.Enqueue(() => Log.Error("MobileAds: a callback failed: " + fault)))).Raise(callback);

    /// <summary>Why a full-screen show cannot happen now, or null.</summary>
    internal AdErrorEventArgs? ShowRefusal()
    {
        if (_settings.ShowError is { } error)
        {
            return new AdErrorEventArgs(AdErrorEventArgs.InternalError, error);
        }

        return Presented is not null ? new AdErrorEventArgs(AdErrorEventArgs.InternalError, "Another ad is showing") : null;
    }

    internal void Present(PresentedAd ad)
    {
        ad.Network = this;
        Presented = ad;
        _presentedFrame = Clock.FrameCount;
        _presenter?.Sync();
    }

    internal void OnPresentedClosed(PresentedAd ad)
    {
        if (ReferenceEquals(Presented, ad))
        {
            Presented = null;
        }

        _presenter?.Sync();
    }

    private double NextDouble() => (_random ??= new Random(_settings.Seed)).NextDouble();

    private void RunPosted()
    {
        if (_posted.Count == 0)
        {
            return;
        }

        var due = _posted.ToArray();
        _posted.Clear();
        foreach (var action in due)
        {
            action();
        }
    }

    private void CompleteInitialization()
    {
        if (_init is not { } init || IsInitialized || Clock.Time < init.DueAt)
        {
            return;
        }

        IsInitialized = true;
        RaiseInitialized(init);
    }

    // Apart from the per-frame check: a lambda's captures are allocated when their scope is entered,
    // which would cost an allocation on every frame that returns early.
    private void RaiseInitialized(PendingInit init)
    {
        var status = new InitializationStatus(_settings.NetworkName);
        foreach (var callback in init.Callbacks)
        {
            RaiseOnWorker(() => callback(status));
        }
    }

    private void CompleteDueLoads()
    {
        if (_loads.Count == 0)
        {
            return;
        }

        // Loads may wait for many frames: look without allocating, collect only when one is due.
        var now = Clock.Time;
        List<PendingLoad>? due = null;
        foreach (var load in _loads)
        {
            if (load.DueAt <= now)
            {
                (due ??= []).Add(load);
            }
        }

        if (due is null)
        {
            return;
        }

        foreach (var load in due)
        {
            _loads.Remove(load);
        }

        foreach (var load in due)
        {
            load.Complete(load.Outcome);
        }
    }

    private sealed record PendingLoad(float DueAt, AdErrorEventArgs? Outcome, Action<AdErrorEventArgs?> Complete);

    private sealed class PendingInit(float dueAt)
    {
        public float DueAt { get; } = dueAt;
        public List<Action<InitializationStatus>> Callbacks { get; } = [];
    }
}
