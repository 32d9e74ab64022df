/*
 * Covers what the ads manager does from its first frame until its preloads are requested, and what
 * it logs with debug off. The order matters: the network is configured first, loads wait for
 * initialisation to complete, and the log lines serve as evidence of that order.
 */
using CoinToss.AdNetwork;
using CoinToss.Engine.Diagnostics;
using Zelqo;

namespace CoinToss.Game.Tests.Ads;

public sealed class StartUpTests
{
    [Fact]
    public void Start_up_configures_the_network_then_preloads_in_order_with_the_keyword()
    {
        using var stage = new AdsStage(configure: ads =>
        {
            ads.preload_intestitial = true;
            ads.preload_reward_video = true;
            ads.preload_reward_intestitial = true;
        });
        Assert.Same(stage.Ads, Zelqo_Ads.GetInstance());
        // One frame is enough for the configuration to be applied but not for initialisation, so
        // no interstitial may exist yet.
        stage.RunFrames(1);
        Assert.True(stage.Network.PauseAppDuringFullScreenAds);
        Assert.Equal(["SIMULATOR", "0123456789ABCDEF0123456789ABCDEF"], stage.Network.RequestConfiguration.TestDeviceIds);
        Assert.Equal(ChildDirectedTreatment.Unspecified, stage.Network.RequestConfiguration.ChildDirectedTreatment);
        Assert.Null(stage.Ads.interstitialAd);

        stage.RunUntilInitialised();
        stage.RunFrames(1);

        // Leaves out the request-building lines so that the order of the start-up steps can be
        // compared. The reward video has no line among the first four; its request flag is checked
        // below instead.
        var lines = stage.Log.Messages(LogLevel.Information).Where(l => !l.EndsWith("CreateAdRequest", StringComparison.Ordinal)).ToList();
        Assert.Equal(
            ["Zelqo_ads.Start", "Zelqo_ads.Start Initialization complete", "Zelqo_ads.RequestAndLoadInterstitialAd", "Zelqo_ads.RequestAndLoadRewardedInterstitialAd"],
            lines.Take(4));
        Assert.Equal("Requesting Rewarded Interstitial Ad.", stage.Ads._statusText);
        Assert.True(stage.Ads.isInterstetialRequest);
        Assert.True(stage.Ads.isRewardVideoRequest);
        Assert.True(stage.Ads.isRewardInterstitialRequest);
        Assert.Equal(["coin-toss"], stage.Network.LastRequest!.Keywords);
    }

    [Fact]
    public void With_debug_off_only_the_error_lines_that_are_always_written_remain()
    {
        using var stage = new AdsStage(configure: ads =>
        {
            ads.debug = false;
            ads.autoShow = true;
        });
        // Loading and then hiding a banner sends the manager through ordinary work, so the empty
        // information log below means something.
        stage.RunUntil("the network banner loaded", () => stage.Ads.isAdBannerLoaded);
        stage.Ads.HideBanner();
        // Refused on purpose: this produces the one error line that is written even with debug
        // off.
        Assert.False(Zelqo_Ads.LoadOrShowRewardAuto(() => { }));
        stage.RunFrames(2);

        Assert.Empty(stage.Log.Messages(LogLevel.Information));
        Assert.Equal(["Adv not ready yet"], stage.Log.Messages(LogLevel.Error));
    }
}
