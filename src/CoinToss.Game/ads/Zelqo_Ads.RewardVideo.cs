/*
 * Runs a rewarded video ad from request to reward. RequestAndLoadRewardVideo creates the ad object
 * and wires its events, ShowRewardVideo plays it, and the handlers update the ready flag as the
 * network reports back. An earned reward ends in PayReward, which takes the callback from the
 * static _onRewardMethod shared with the rest of the class. With preload_reward_video set, closing
 * one ad requests the next.
 */
using CoinToss.AdNetwork;
using CoinToss.Engine.Diagnostics;

namespace Zelqo;

public partial class Zelqo_Ads
{
    public bool isRewardVideoReady => _isRewardVideoReady;
    public bool isRewardVideoRequest => _isRewardVideoRequest;

    public void RequestAndLoadRewardVideo()
    {
        _isRewardVideoReady = false;
        _isRewardVideoRequest = true;
        statusText = "Requesting Rewarded Ad.";
        rewardedAd = Network.CreateRewardedAd(_rewardVideoId);
        // Handlers are attached before LoadAd so that no outcome arrives unheard; they belong to
        // this ad object, so a new one is wired again.
        rewardedAd.Loaded += OnRewardLoad;
        rewardedAd.FailedToLoad += OnRewardFail;
        rewardedAd.Opening += OnRewardOpen;
        // A failed show leaves the loaded video usable, so it counts as loaded again.
        rewardedAd.FailedToShow += OnRewardLoad;
        rewardedAd.Closed += OnRewardClose;
        rewardedAd.UserEarnedReward += OnRewardEarn;
        rewardedAd.LoadAd(CreateAdRequest());
    }

    public void ShowRewardVideo()
    {
        Trace("Zelqo_ads.ShowRewardVideo");
        if (rewardedAd is null)
        {
            statusText = "Rewarded ad is not ready yet.";
            // Without an ad object this call only starts a load and shows nothing; the caller has
            // to ask again later.
            RequestAndLoadRewardVideo();
            return;
        }

        rewardedAd.Show();
        _isRewardVideoReady = false;
    }

    private void OnRewardLoad(object? sender, EventArgs args)
    {
        Trace("Zelqo_ads.OnRewardLoad");
        _isRewardVideoReady = true;
        _isRewardVideoRequest = false;
        EVENT_VIDEOREWARD_READY?.Invoke();
    }

    private void OnRewardFail(object? sender, AdErrorEventArgs args)
    {
        Trace("Zelqo_ads.OnRewardFail");
        _isRewardVideoReady = false;
    }

    private void OnRewardOpen(object? sender, EventArgs args)
    {
        Trace("Zelqo_ads.OnRewardOpen");
        ON_AdRewardShow?.Invoke();
        _isRewardVideoReady = false;
    }

    private void OnRewardClose(object? sender, EventArgs args)
    {
        Trace("Zelqo_ads.OnRewardClose");
        if (preload_reward_video)
        {
            RequestAndLoadRewardVideo();
        }

        _isRewardVideoReady = false;
    }

    private void OnRewardEarn(object? sender, RewardEventArgs args)
    {
        // A reward paid is worth a line in every build; the rest of the ad traces are for debugging.
        Log.Info("Zelqo_ads.OnRewardEarn");
        _isRewardVideoReady = false;
        PayReward();
    }

    /// <summary>Hands the pending reward over once, then fires the rewarded event.</summary>
    private void PayReward()
    {
        // Cleared before the call, so a callback that sets another reward keeps it, and an earn
        // event with nothing pending only raises ON_AdRewarded.
        var reward = _onRewardMethod;
        _onRewardMethod = null;
        reward?.Invoke();
        ON_AdRewarded?.Invoke();
    }
}
