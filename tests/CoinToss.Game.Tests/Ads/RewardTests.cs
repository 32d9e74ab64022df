/*
 * Checks who gets a reward, when and how often, across the rewarded video and the rewarded
 * interstitial. LoadOrShowRewardAuto stores the caller's callback when it accepts a call, picks a
 * format by the parity of _rewardCount and falls back to the other if needed; a view watched to
 * the end then pays the stored callback. Tests also call the show methods directly, which
 * completes a view without storing a new callback. Failures are produced through the network's
 * settings, which can be changed while the stage is running.
 */
using CoinToss.AdNetwork;
using CoinToss.Engine.Diagnostics;
using Zelqo;

namespace CoinToss.Game.Tests.Ads;

public sealed class RewardTests
{
    /// <summary>
    /// Preloads both reward formats and waits for both, so a test starts with either one available
    /// to LoadOrShowRewardAuto. The caller owns the returned stage and must dispose it.
    /// </summary>
    private static AdsStage ReadyStage(AdNetworkSettings? network = null)
    {
        var stage = new AdsStage(network, ads =>
        {
            ads.preload_reward_video = true;
            ads.preload_reward_intestitial = true;
        });
        stage.RunUntil("both reward ads ready", () => stage.Ads.isRewardVideoReady && stage.Ads.isRewardInterstitialReady);
        return stage;
    }

    /// <summary>
    /// Gives null when no ad is on screen, so comparing with a format also checks that something is
    /// presented.
    /// </summary>
    private static AdFormat? Shown(AdsStage stage) => stage.Network.Presented?.Format;

    /// <summary>
    /// With both formats ready, parity decides: a count of 0 is even and shows the video, 1 is odd
    /// and shows the rewarded interstitial.
    /// </summary>
    [Theory]
    [InlineData(0, AdFormat.Rewarded)]
    [InlineData(1, AdFormat.RewardedInterstitial)]
    public void The_reward_is_handed_over_exactly_once_when_the_ad_is_watched_to_the_end(int rewardCount, AdFormat format)
    {
        using var stage = ReadyStage();
        stage.Ads._rewardCount = rewardCount;
        var order = new List<string>();
        stage.Ads.ON_AdRewarded += () => order.Add("ON_AdRewarded");

        Assert.True(Zelqo_Ads.LoadOrShowRewardAuto(() => order.Add("reward")));
        stage.RunFrames(1);
        Assert.Equal(format, Shown(stage));
        stage.RunFrames(AdsStage.FramesFor(2f) + 2);
        Assert.Equal(["reward", "ON_AdRewarded"], order);

        stage.CloseAd();
        // The second after the close is there to expose a repeated payment triggered by the
        // dismissal.
        stage.RunFrames(AdsStage.FramesFor(1f));
        Assert.Equal(["reward", "ON_AdRewarded"], order);
        // One accepted call moves the count by one; neither the reward nor the close adds to it.
        Assert.Equal(rewardCount + 1, stage.Ads._rewardCount);
    }

    [Fact]
    public void Closing_early_gives_nothing_and_the_pending_reward_is_paid_once_by_a_later_completed_view()
    {
        using var stage = ReadyStage();
        var rewards = 0;
        var rewardedEvents = 0;
        stage.Ads.ON_AdRewarded += () => rewardedEvents++;

        Assert.True(Zelqo_Ads.LoadOrShowRewardAuto(() => rewards++));
        stage.RunFrames(AdsStage.FramesFor(1f));
        stage.CloseAd();
        // Three seconds exceed the whole countdown, so a timer that kept running after the close
        // would show up as a reward.
        stage.RunFrames(AdsStage.FramesFor(3f));
        Assert.Equal(0, rewards);
        Assert.Equal(0, rewardedEvents);

        // The callback stays pending; the rewarded interstitial (still ready) completes and pays it.
        stage.Ads.ShowRewardedInterstitialAd();
        stage.RunFrames(AdsStage.FramesFor(2f) + 3);
        stage.CloseAd();
        stage.RunFrames(3);
        Assert.Equal(1, rewards);

        // A further completed view has nothing left to pay.
        stage.RunUntil("the reward video ready", () => stage.Ads.isRewardVideoReady);
        stage.Ads.ShowRewardVideo();
        stage.RunFrames(AdsStage.FramesFor(2f) + 3);
        stage.CloseAd();
        stage.RunFrames(3);
        Assert.Equal(1, rewards);
        // The event follows completed views, not payments: two views ran to the end, so it fired
        // twice although the callback was paid once.
        Assert.Equal(2, rewardedEvents);
    }

    /// <summary>
    /// The rows fail in different ways: the first reports an error text, the second has no error
    /// but a fill rate of 0, so no ad is found.
    /// </summary>
    [Theory]
    [InlineData("Network error", 1.0)]
    [InlineData(null, 0.0)]
    public void After_a_failed_load_nothing_is_shown_nothing_is_stored_and_both_formats_load_again(string? loadError, double fillRate)
    {
        using var stage = new AdsStage(new AdNetworkSettings { InitializationDelaySeconds = 0f, LoadError = loadError, FillRate = fillRate }, ads =>
        {
            ads.preload_reward_video = true;
            ads.preload_reward_intestitial = true;
        });
        stage.RunFrames(AdsStage.FramesFor(1.5f));
        Assert.False(stage.Ads.isRewardVideoReady);
        Assert.False(stage.Ads.isRewardInterstitialReady);
        // Only the ready flags drop on a rewarded load failure; the request flags stay set.
        Assert.True(stage.Ads.isRewardVideoRequest);
        Assert.True(stage.Ads.isRewardInterstitialRequest);
        Assert.StartsWith("RewardedInterstitialAd load failed, error: ", stage.Ads._statusText, StringComparison.Ordinal);

        var rewards = 0;
        // Refused while the failing settings still apply, so a load begun here can't fill either.
        Assert.False(Zelqo_Ads.LoadOrShowRewardAuto(() => rewards++));
        stage.Network.Settings.LoadError = null;
        stage.Network.Settings.FillRate = 1.0;
        // Still refused, because repairing the settings doesn't make an ad ready by itself.
        Assert.False(Zelqo_Ads.LoadOrShowRewardAuto(() => rewards++));
        stage.RunFrames(AdsStage.FramesFor(1f));

        // Refused calls leave the count alone, so they don't disturb the alternation of formats.
        Assert.Equal(0, stage.Ads._rewardCount);
        Assert.Equal(2, stage.Log.Count(LogLevel.Error, "Adv not ready yet"));
        Assert.Null(stage.Network.Presented);
        // The loads started by the second refused call have filled; a reward earned now has no stored callback to pay.
        Assert.True(stage.Ads.isRewardVideoReady);
        stage.Ads.ShowRewardVideo();
        stage.RunFrames(AdsStage.FramesFor(2f) + 3);
        stage.CloseAd();
        stage.RunFrames(2);
        Assert.Equal(0, rewards);
    }

    [Fact]
    public void Accepted_calls_alternate_video_and_rewarded_interstitial_and_fall_back_to_whichever_is_ready()
    {
        using var stage = ReadyStage();
        var shown = new List<AdFormat?>();
        for (var i = 0; i < 3; i++)
        {
            // A view uses up its ad. Without waiting for both formats, the fallback and not the
            // parity could decide what the next round shows.
            stage.RunUntil("both reward ads ready", () => stage.Ads.isRewardVideoReady && stage.Ads.isRewardInterstitialReady);
            Assert.True(Zelqo_Ads.LoadOrShowRewardAuto(() => { }));
            stage.RunFrames(1);
            shown.Add(Shown(stage));
            stage.RunFrames(AdsStage.FramesFor(2f) + 2);
            stage.CloseAd();
        }

        Assert.Equal([AdFormat.Rewarded, AdFormat.RewardedInterstitial, AdFormat.Rewarded], shown);

        // Only the rewarded interstitial ready, even count: it is shown anyway and the count advances.
        stage.RunUntil("both reward ads ready", () => stage.Ads.isRewardInterstitialReady && stage.Ads.isRewardVideoReady);
        stage.Ads._rewardCount = 4;
        stage.Network.Settings.FillRate = 0;
        // At a fill rate of 0 this reload fails and clears the video's ready flag, while the
        // rewarded interstitial loaded earlier stays available. The even count 4 would otherwise
        // have chosen the video.
        stage.Ads.RequestAndLoadRewardVideo();
        stage.RunFrames(AdsStage.FramesFor(1f));
        Assert.False(stage.Ads.isRewardVideoReady);
        Assert.True(Zelqo_Ads.LoadOrShowRewardAuto(() => { }));
        stage.RunFrames(1);
        Assert.Equal(AdFormat.RewardedInterstitial, Shown(stage));
        Assert.Equal(5, stage.Ads._rewardCount);
    }

    [Fact]
    public void A_video_whose_show_fails_is_ready_again_and_announces_it()
    {
        using var stage = ReadyStage();
        var readyEvents = 0;
        // Subscribed after the first load has finished, so the single event counted below comes
        // from the failed show.
        stage.Ads.EVENT_VIDEOREWARD_READY += () => readyEvents++;
        stage.Network.Settings.ShowError = "Show refused";

        stage.Ads.ShowRewardVideo();
        // The ready flag drops as soon as the show is requested; the failure arrives within the
        // next frames and sets it again.
        Assert.False(stage.Ads.isRewardVideoReady);
        stage.RunFrames(2);

        Assert.True(stage.Ads.isRewardVideoReady);
        Assert.Equal(1, readyEvents);
    }
}
