using CoinToss.Engine.Diagnostics;

namespace Zelqo;

// The single entry point for rewards: alternates between the two rewarded formats.
public partial class Zelqo_Ads
{
    public static bool isRewardReady
    {
        get
        {
            var ads = _instance;
            if (ads is null)
            {
                return false;
            }

            ads.Trace("Zelqo_Ads.isRewardReady rv:" + TrueFalse(ads._isRewardVideoReady) + "ri:" + TrueFalse(ads._isRewardInterstitialReady));
            return ads._isRewardVideoReady || ads._isRewardInterstitialReady;
        }
    }

    /// <summary>
    /// Shows a ready rewarded ad and hands <paramref name="rewardMethod"/> the reward when, and only when, the
    /// player earns it. False (and both formats start loading) when none is ready; the callback is then not kept.
    /// </summary>
    public static bool LoadOrShowRewardAuto(OnRewardMethod rewardMethod)
    {
        var ads = _instance;
        if (ads is null)
        {
            return false;
        }

        ads.Trace("Zelqo_Ads.RewardAdv  rv:" + TrueFalse(ads._isRewardVideoReady) + " ri:" + TrueFalse(ads._isRewardInterstitialReady) + " rc:" + ads._rewardCount);
        if (!isRewardReady)
        {
            ads.Log.Error("Adv not ready yet");
            ads.RequestAndLoadRewardVideo();
            ads.RequestAndLoadRewardedInterstitialAd();
            return false;
        }

        _onRewardMethod = rewardMethod;
        var interstitialFirst = ads._rewardCount % 2 != 0;
        if (interstitialFirst && ads._isRewardInterstitialReady)
        {
            ads.ShowRewardedInterstitialAd();
        }
        else if (ads._isRewardVideoReady)
        {
            ads.ShowRewardVideo();
        }
        else if (ads._isRewardInterstitialReady)
        {
            ads.ShowRewardedInterstitialAd();
        }
        else
        {
            ads.Log.Error("Zelqo_Ads.LoadOrShowRewardAuto ERROR/c=" + ads._rewardCount);
        }

        ads._rewardCount++;
        return true;
    }
}
