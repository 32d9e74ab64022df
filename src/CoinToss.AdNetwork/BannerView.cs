namespace CoinToss.AdNetwork;

/// <summary>
/// A banner slot anchored at the top or bottom of the screen. It becomes visible when it loads (unless hidden),
/// and raises <see cref="Opening"/> when the player taps it and <see cref="Closed"/> when they come back.
/// Events are raised on the main thread.
/// </summary>
public sealed class BannerView
{
    private readonly MobileAds _network;
    private readonly LatestLoad _latestLoad = new();

    internal BannerView(MobileAds network, string adUnitId, AdSize size, AdPosition position)
    {
        _network = network;
        AdUnitId = adUnitId;
        Size = size;
        Position = position;
    }

    public event EventHandler? Loaded;
    public event EventHandler<AdErrorEventArgs>? FailedToLoad;
    public event EventHandler? Opening;
    public event EventHandler? Closed;

    public string AdUnitId { get; }
    public AdSize Size { get; }
    public AdPosition Position { get; }

    public bool IsLoaded { get; private set; }

    /// <summary>Shown unless <see cref="Hide"/> was called last; a shown banner is drawn once it has loaded.</summary>
    public bool IsVisible { get; private set; } = true;

    public bool IsDestroyed { get; private set; }

    /// <summary>Drawn in the window right now.</summary>
    public bool IsOnScreen => IsLoaded && IsVisible && !IsDestroyed;

    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (IsDestroyed)
        {
            return;
        }

        _network.ScheduleLoad(AdUnitId, request, _latestLoad.Start(error =>
        {
            if (error is null)
            {
                IsLoaded = true;
                Loaded?.Invoke(this, EventArgs.Empty);
            }
            else
            {
                IsLoaded = false;
                FailedToLoad?.Invoke(this, error);
            }
        }));
    }

    public void Show() => IsVisible = true;

    public void Hide() => IsVisible = false;

    public void Destroy()
    {
        IsDestroyed = true;
        IsLoaded = false;
        _latestLoad.Supersede();
    }

    /// <summary>The player tapped the strip: the landing page opens over the game until they close it.</summary>
    internal void Click()
    {
        if (!IsOnScreen)
        {
            return;
        }

        Opening?.Invoke(this, EventArgs.Empty);
        _network.Present(new PresentedAd(AdFormat.BannerLanding, AdUnitId, 0f, onComplete: null, onClosed: () => Closed?.Invoke(this, EventArgs.Empty)));
    }

    public override string ToString() => "BannerView(" + AdUnitId + ", " + Size.Name + ", " + Position + ")";
}
