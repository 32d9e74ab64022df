namespace CoinToss.AdNetwork;

/// <summary>A full-screen ad the player may close at any time. One object per load; events on the main thread.</summary>
public sealed class InterstitialAd
{
    private readonly MobileAds _network;
    private readonly LatestLoad _latestLoad = new();
    private bool _loaded;

    internal InterstitialAd(MobileAds network, string adUnitId)
    {
        _network = network;
        AdUnitId = adUnitId;
    }

    public event EventHandler? Loaded;
    public event EventHandler<AdErrorEventArgs>? FailedToLoad;
    public event EventHandler? Opening;
    public event EventHandler? Closed;

    public string AdUnitId { get; }

    public bool IsDestroyed { get; private set; }

    public bool IsLoaded() => _loaded && !IsDestroyed;

    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (IsDestroyed)
        {
            return;
        }

        _network.ScheduleLoad(AdUnitId, request, _latestLoad.Start(error =>
        {
            _loaded = error is null;
            if (error is null)
            {
                Loaded?.Invoke(this, EventArgs.Empty);
            }
            else
            {
                FailedToLoad?.Invoke(this, error);
            }
        }));
    }

    /// <summary>Shows the loaded ad once; does nothing when it has not loaded, was shown, or the network refuses the show.</summary>
    public void Show()
    {
        if (!IsLoaded() || _network.ShowRefusal() is not null)
        {
            return;
        }

        _loaded = false;
        Opening?.Invoke(this, EventArgs.Empty);
        _network.Present(new PresentedAd(AdFormat.Interstitial, AdUnitId, _network.Settings.AdDurationSeconds, onComplete: null, onClosed: () => Closed?.Invoke(this, EventArgs.Empty)));
    }

    public void Destroy()
    {
        IsDestroyed = true;
        _loaded = false;
        _latestLoad.Supersede();
    }

    public override string ToString() => "InterstitialAd(" + AdUnitId + ")";
}
