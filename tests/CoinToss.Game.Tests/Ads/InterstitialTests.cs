/*
 * Exercises the interstitial side of the ads manager: a show request that arrives while the ad is
 * still loading, and the event order of a complete show and close with preloading on. Both tests
 * build their own AdsStage, advance it by frames and read the manager's public state after the
 * calls.
 */
namespace CoinToss.Game.Tests.Ads;

public sealed class InterstitialTests
{
    [Fact]
    public void Showing_a_loading_interstitial_restarts_the_load_instead_of_showing_it()
    {
        using var stage = new AdsStage();
        stage.RunUntilInitialised();
        stage.Ads.RequestAndLoadInterstitialAd();
        var loading = stage.Ads.interstitialAd;
        stage.RunFrames(5);

        // Five frames leave the ad still loading, so this call meets an ad that exists but can't
        // be shown yet.
        stage.Ads.ShowInterstitialAd();

        Assert.Null(stage.Network.Presented);
        Assert.Equal("Requesting Interstitial Ad.", stage.Ads._statusText);
        Assert.True(loading!.IsDestroyed);
        Assert.NotSame(loading, stage.Ads.interstitialAd);
        Assert.True(stage.Ads.isInterstetialRequest);
    }

    [Fact]
    public void A_shown_interstitial_opens_closes_and_with_preload_requests_the_next_before_announcing_the_close()
    {
        using var stage = new AdsStage(configure: ads => ads.preload_intestitial = true);
        var events = new List<string>();
        stage.Ads.EVENT_INTERSTITIAL_READY += () => events.Add("ready");
        stage.Ads.ON_InterestitialOpen += () => events.Add("open");
        // Reads the request flag inside the handler, so the recorded text shows whether the next
        // request had already been made when the close was announced.
        stage.Ads.On_InterestitialClosed += () => events.Add("closed, requesting:" + stage.Ads.isInterstetialRequest);
        stage.RunUntil("the interstitial ready", () => stage.Ads.isInterestetialReady);

        stage.Ads.ShowInterstitialAd();
        Assert.False(stage.Ads.isInterestetialReady);
        stage.RunFrames(10);
        stage.CloseAd();
        stage.RunUntil("the next interstitial ready", () => stage.Ads.isInterestetialReady);

        Assert.Equal(["ready", "open", "closed, requesting:True", "ready"], events);
    }
}
