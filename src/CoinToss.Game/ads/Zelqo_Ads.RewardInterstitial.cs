using System.Globalization;
using CoinToss.AdNetwork;
using CoinToss.Engine.Diagnostics;

namespace Zelqo;

// The rewarded interstitial's callbacks arrive on the network's worker thread: only the ad reference is touched
// there; flags, status lines, events and the reward run on the main thread through the network's dispatcher.
public partial class Zelqo_Ads
{
    public bool isRewardInterstitialReady => _isRewardInterstitialReady;
    public bool isRewardInterstitialRequest => _isRewardInterstitialRequest;

    public void RequestAndLoadRewardedInterstitialAd()
    {
        Trace("Zelqo_ads.RequestAndLoadRewardedInterstitialAd");
        _isRewardInterstitialReady = false;
        _isRewardInterstitialRequest = true;
        statusText = "Requesting Rewarded Interstitial Ad.";
        var dispatcher = Network.Dispatcher;
        RewardedInterstitialAd.Load(Network, _rewardInterstitialId, CreateAdRequest(), (ad, error) =>
        {
            if (error is not null || ad is null)
            {
                dispatcher.Enqueue(() =>
                {
                    statusText = "RewardedInterstitialAd load failed, error: " + error;
                    _isRewardInterstitialReady = false;
                });
                return;
            }

            rewardedInterstitialAd = ad;
            dispatcher.Enqueue(() =>
            {
                Trace("Zelqo_ads.RequestAndLoadRewardedInterstitialAd LOADED");
                statusText = "RewardedInterstitialAd loaded";
                _isRewardInterstitialReady = true;
                _isRewardInterstitialRequest = false;
                EVENT_INTERSTITIALREWARD_READY?.Invoke();
            });

            ad.PresentedFullScreenContent += (_, _) => dispatcher.Enqueue(() =>
            {
                Trace("Zelqo_ads.RequestAndLoadRewardedInterstitialAd PRESENTED");
                statusText = "Rewarded Interstitial presented.";
                ON_AdRewardShow?.Invoke();
                _isRewardInterstitialReady = false;
            });
            ad.DismissedFullScreenContent += (_, _) =>
            {
                var wasCurrent = DropRewardedInterstitial(ad);
                dispatcher.Enqueue(() =>
                {
                    Trace("Zelqo_ads.RequestAndLoadRewardedInterstitialAd DISMISSED");
                    statusText = "Rewarded Interstitial dismissed.";
                    ClearRewardInterstitialReady(wasCurrent);
                });
            };
            ad.FailedToPresentFullScreenContent += (_, _) =>
            {
                var wasCurrent = DropRewardedInterstitial(ad);
                dispatcher.Enqueue(() =>
                {
                    Trace("Zelqo_ads.RequestAndLoadRewardedInterstitialAd FAIL");
                    statusText = "Rewarded Interstitial failed to present.";
                    ClearRewardInterstitialReady(wasCurrent);
                });
            };
        });
    }

    public void ShowRewardedInterstitialAd()
    {
        Trace("Zelqo_ads.ShowRewardedInterstitialAd");
        var ad = rewardedInterstitialAd;
        if (ad is null)
        {
            statusText = "Rewarded ad is not ready yet.";
            RequestAndLoadRewardedInterstitialAd();
            return;
        }

        var dispatcher = Network.Dispatcher;
        ad.Show(reward => dispatcher.Enqueue(() =>
        {
            // A reward paid is worth a line in every build; the rest of the ad traces are for debugging.
            Log.Info("Zelqo_ads.RewardedInterstitial Earn");
            statusText = "User Rewarded: " + reward.Amount.ToString(CultureInfo.InvariantCulture);
            if (preload_reward_intestitial)
            {
                RequestAndLoadRewardedInterstitialAd();
            }

            PayReward();
        }));
        _isRewardInterstitialReady = false;
    }

    /// <summary>
    /// Clears the reference only while it still names this ad: the replacement preloaded when the reward was
    /// earned often finishes loading before the player closes the old one, and must survive its dismissal.
    /// </summary>
    private bool DropRewardedInterstitial(RewardedInterstitialAd ad) =>
        ReferenceEquals(Interlocked.CompareExchange(ref _rewardedInterstitialAdSlot, null, ad), ad);

    private void ClearRewardInterstitialReady(bool wasCurrent)
    {
        // A replacement that loaded meanwhile stays ready.
        if (wasCurrent || rewardedInterstitialAd is null)
        {
            _isRewardInterstitialReady = false;
        }
    }
}
