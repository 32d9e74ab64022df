/*
 * Checks how callbacks raised on the network's worker thread reach the game. The first test
 * records the thread id of each handler call and log line, the second counts the frames between
 * completion and its being seen, and the third checks that a late dismissal doesn't wipe out an ad
 * loaded in the meantime. All of them depend on running frames, because the manager's state
 * doesn't change at the moment the network finishes.
 */
using CoinToss.AdNetwork;
using Zelqo;

namespace CoinToss.Game.Tests.Ads;

/// <summary>The network raises initialisation and every rewarded-interstitial callback on its worker thread.</summary>
public sealed class MainThreadTests
{
    [Fact]
    public void Callbacks_raised_on_the_network_thread_reach_the_game_on_the_main_thread()
    {
        using var stage = new AdsStage(configure: ads => ads.preload_reward_intestitial = true);
        var seen = new List<(string What, int Thread)>();
        // Takes the thread id during the call, so a handler run straight from the worker would be
        // recorded with the wrong id.
        void Record(string what) => seen.Add((what, Environment.CurrentManagedThreadId));
        stage.Ads.EVENT_INTERSTITIALREWARD_READY += () => Record("ready");
        stage.Ads.ON_AdRewardShow += () => Record("show");
        stage.Ads.ON_AdRewarded += () => Record("rewarded");

        stage.RunUntil("the rewarded interstitial ready", () => stage.Ads.isRewardInterstitialReady);
        Assert.True(Zelqo_Ads.LoadOrShowRewardAuto(() => Record("reward")));
        stage.RunFrames(AdsStage.FramesFor(2f) + 3);
        stage.CloseAd();
        stage.RunFrames(3);

        // Without these two checks the thread comparisons below would prove nothing, since a
        // network that never left the main thread would pass them as well.
        Assert.NotNull(stage.Network.WorkerThreadId);
        Assert.NotEqual(stage.MainThreadId, stage.Network.WorkerThreadId);
        Assert.Equal(["ready", "show", "reward", "rewarded"], seen.Select(s => s.What));
        Assert.All(seen, s => Assert.Equal(stage.MainThreadId, s.Thread));
        // Every line the manager wrote, initialisation and dismissal included, was written on the main thread.
        Assert.Contains(stage.Log.Lines, l => l.Entry.Message == "Zelqo_ads.Start Initialization complete");
        Assert.Contains(stage.Log.Lines, l => l.Entry.Message == "Zelqo_ads.RequestAndLoadRewardedInterstitialAd DISMISSED");
        Assert.All(stage.Log.Lines, l => Assert.Equal(stage.MainThreadId, l.Thread));
        // The ad was closed a few frames after the reward, before any replacement was stored, so
        // the field ends up empty.
        Assert.Null(stage.Ads.rewardedInterstitialAd);
        Assert.Equal("Rewarded Interstitial dismissed.", stage.Ads._statusText);
    }

    [Fact]
    public void Initialisation_is_seen_in_the_frame_after_the_network_completes_it()
    {
        using var stage = new AdsStage(new AdNetworkSettings { InitializationDelaySeconds = 0.25f });
        stage.RunUntil("the network initialised", () => stage.Network.IsInitialized);
        var completedAt = stage.Frame;
        // The network is already done here, but the manager hasn't heard of it; one more frame
        // delivers the news.
        Assert.False(stage.Ads.isInitialize);
        stage.RunFrames(1);

        Assert.True(stage.Ads.isInitialize);
        Assert.Equal(completedAt + 1, stage.Frame);
        Assert.Equal("Initialization complete", stage.Ads._statusText);
    }

    [Fact]
    public void A_replacement_preloaded_while_the_old_rewarded_interstitial_is_still_open_survives_its_dismissal()
    {
        using var stage = new AdsStage(configure: ads => ads.preload_reward_intestitial = true);
        stage.RunUntil("the rewarded interstitial ready", () => stage.Ads.isRewardInterstitialReady);
        stage.Ads.ShowRewardedInterstitialAd();
        var first = stage.Ads.rewardedInterstitialAd;
        // The reward at the end of the countdown requests the next ad; it loads while the player still looks at the old one.
        stage.RunFrames(AdsStage.FramesFor(2f) + 3);
        // A further second with the old ad still open gives the replacement time to load and take
        // over the field.
        stage.RunFrames(AdsStage.FramesFor(1f));
        Assert.NotSame(first, stage.Ads.rewardedInterstitialAd);
        stage.CloseAd();
        stage.RunFrames(3);

        // The dismissal belongs to the old ad, so it must leave the field and both ready flags of
        // the new one alone.
        Assert.NotNull(stage.Ads.rewardedInterstitialAd);
        Assert.True(stage.Ads.isRewardInterstitialReady);
        Assert.True(Zelqo_Ads.isRewardReady);
    }
}
