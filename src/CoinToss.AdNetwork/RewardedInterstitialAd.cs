namespace CoinToss.AdNetwork;

/// <summary>
/// A rewarded ad that opens without an opt-in. Unlike the older formats, its load completion, its three
/// full-screen events and the earned-reward callback are raised on a worker thread: move work that touches the
/// game onto the main thread with <see cref="MobileAds.Dispatcher"/>.
/// </summary>
public sealed class RewardedInterstitialAd
{
    private readonly MobileAds _network;
    private bool _shown;

    private RewardedInterstitialAd(MobileAds network, string adUnitId)
    {
        _network = network;
        AdUnitId = adUnitId;
    }

    public event EventHandler? PresentedFullScreenContent;
    public event EventHandler? DismissedFullScreenContent;
    public event EventHandler<AdErrorEventArgs>? FailedToPresentFullScreenContent;

    public string AdUnitId { get; }

    /// <summary>Loads one ad; <paramref name="onLoaded"/> gets the ad and a null error, or no ad and the error text.</summary>
    public static void Load(MobileAds network, string adUnitId, AdRequest request, Action<RewardedInterstitialAd?, string?> onLoaded)
    {
        ArgumentNullException.ThrowIfNull(network);
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(onLoaded);
        network.ScheduleLoad(adUnitId, request, error =>
        {
            var ad = error is null ? new RewardedInterstitialAd(network, adUnitId) : null;
            network.RaiseOnWorker(() => onLoaded(ad, error?.ToString()));
        });
    }

    /// <summary>Shows the ad once; <paramref name="onUserEarnedReward"/> runs when the countdown has run to the end.</summary>
    public void Show(Action<Reward> onUserEarnedReward)
    {
        ArgumentNullException.ThrowIfNull(onUserEarnedReward);
        var refusal = _shown ? new AdErrorEventArgs(AdErrorEventArgs.InternalError, "The ad has already been shown") : _network.ShowRefusal();
        if (refusal is not null)
        {
            _network.RaiseOnWorker(() => FailedToPresentFullScreenContent?.Invoke(this, refusal));
            return;
        }

        _shown = true;
        var settings = _network.Settings;
        var reward = new Reward(settings.RewardType, settings.RewardAmount);
        _network.RaiseOnWorker(() => PresentedFullScreenContent?.Invoke(this, EventArgs.Empty));
        _network.Present(new PresentedAd(
            AdFormat.RewardedInterstitial, AdUnitId, settings.AdDurationSeconds,
            onComplete: () => _network.RaiseOnWorker(() => onUserEarnedReward(reward)),
            onClosed: () => _network.RaiseOnWorker(() => DismissedFullScreenContent?.Invoke(this, EventArgs.Empty))));
    }

    public override string ToString() => "RewardedInterstitialAd(" + AdUnitId + ")";
}
