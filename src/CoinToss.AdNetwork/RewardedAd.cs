namespace CoinToss.AdNetwork;

/// <summary>
/// A rewarded video: <see cref="UserEarnedReward"/> is raised only when the countdown has run to the end;
/// closing earlier gives nothing. One object per load; events on the main thread.
/// </summary>
public sealed class RewardedAd
{
    private readonly MobileAds _network;
    private readonly LatestLoad _latestLoad = new();
    private bool _loaded;

    internal RewardedAd(MobileAds network, string adUnitId)
    {
        _network = network;
        AdUnitId = adUnitId;
    }

    public event EventHandler? Loaded;
    public event EventHandler<AdErrorEventArgs>? FailedToLoad;
    public event EventHandler<AdErrorEventArgs>? FailedToShow;
    public event EventHandler? Opening;
    public event EventHandler? Closed;
    public event EventHandler<RewardEventArgs>? UserEarnedReward;

    public string AdUnitId { get; }

    public bool IsLoaded() => _loaded;

    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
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

    /// <summary>Shows the ad once. A show that cannot happen raises <see cref="FailedToShow"/> in the next frame.</summary>
    public void Show()
    {
        var refusal = !_loaded ? new AdErrorEventArgs(AdErrorEventArgs.InternalError, "Ad not ready") : _network.ShowRefusal();
        if (refusal is not null)
        {
            _network.Post(() => FailedToShow?.Invoke(this, refusal));
            return;
        }

        _loaded = false;
        Opening?.Invoke(this, EventArgs.Empty);
        var settings = _network.Settings;
        var reward = new Reward(settings.RewardType, settings.RewardAmount);
        _network.Present(new PresentedAd(
            AdFormat.Rewarded, AdUnitId, settings.AdDurationSeconds,
            onComplete: () => UserEarnedReward?.Invoke(this, new RewardEventArgs(reward)),
            onClosed: () => Closed?.Invoke(this, EventArgs.Empty)));
    }

    public override string ToString() => "RewardedAd(" + AdUnitId + ")";
}
