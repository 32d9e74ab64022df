namespace CoinToss.AdNetwork;

public enum AdFormat
{
    Interstitial,
    Rewarded,
    RewardedInterstitial,

    /// <summary>The page a tapped banner opens.</summary>
    BannerLanding,
}

/// <summary>
/// The full-screen test ad on screen: a countdown on the game clock and a close button. The completion
/// callback (the reward) runs once when the countdown reaches 0; closing runs the close callback, earlier or later.
/// </summary>
public sealed class PresentedAd
{
    private readonly Action? _onComplete;
    private readonly Action _onClosed;

    internal PresentedAd(AdFormat format, string adUnitId, float durationSeconds, Action? onComplete, Action onClosed)
    {
        Format = format;
        AdUnitId = adUnitId;
        DurationSeconds = Math.Max(0f, durationSeconds);
        RemainingSeconds = DurationSeconds;
        _onComplete = onComplete;
        _onClosed = onClosed;
    }

    public AdFormat Format { get; }
    public string AdUnitId { get; }
    public float DurationSeconds { get; }
    public float RemainingSeconds { get; private set; }

    /// <summary>The countdown has run to the end.</summary>
    public bool IsComplete { get; private set; }

    public bool IsClosed { get; private set; }

    internal MobileAds? Network { get; set; }

    /// <summary>What the close button does.</summary>
    public void Close()
    {
        if (IsClosed)
        {
            return;
        }

        IsClosed = true;
        Network?.OnPresentedClosed(this);
        _onClosed();
    }

    internal void Advance(float deltaSeconds)
    {
        if (IsComplete || IsClosed)
        {
            return;
        }

        RemainingSeconds = Math.Max(0f, RemainingSeconds - deltaSeconds);
        if (RemainingSeconds <= 0f)
        {
            IsComplete = true;
            _onComplete?.Invoke();
        }
    }
}
