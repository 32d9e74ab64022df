/*
 * Follows the banner area through the ad manager's public state: the panel with house ads first,
 * then the network banner once the house-ad period is over and a load succeeds. Each test builds
 * its own stage, sets options through the configure callback, and steps frames by hand or until a
 * condition holds. A frame is 1/64 s, so with the stage's default settings initialisation takes 16
 * frames and a load 32. Assertions made straight after a call, before any frame runs, check what
 * that call does at once.
 */
using CoinToss.AdNetwork;
using CoinToss.Engine.Diagnostics;
using Zelqo;

namespace CoinToss.Game.Tests.Ads;

public sealed class BannerAreaTests
{
    /// <summary>
    /// RunUntil gives up after 2000 frames by default, 31.25 s of frame time, so the period has to
    /// end within that.
    /// </summary>
    private static void EndHouseAdPeriod(AdsStage stage) => stage.RunUntil("the house-ad period's end", () => stage.Ads._customBannerTimeEnded);

    [Fact]
    public void Shown_from_start_the_area_shows_house_ads_for_the_period_then_the_network_banner()
    {
        using var stage = new AdsStage(configure: ads => ads.autoShow = true);
        // One frame is well short of the 16 that initialisation takes, so only the house-ad panel
        // can be showing here.
        stage.RunFrames(1);
        Assert.True(stage.Panel.ActiveSelf);
        Assert.True(stage.Ads.isAdBannerShowed);
        Assert.Null(stage.Ads.bannerView);

        EndHouseAdPeriod(stage);
        Assert.True(stage.Ads.isBannerRequested);
        stage.RunUntil("the network banner loaded", () => stage.Ads.isAdBannerLoaded);

        // The panel gives way only when the banner has loaded, and the request flag is cleared at
        // the same point.
        Assert.False(stage.Panel.ActiveSelf);
        Assert.False(stage.Ads.isBannerRequested);
        Assert.True(stage.Ads.bannerView!.IsOnScreen);
        Assert.Equal(AdPosition.Top, stage.Ads.bannerView.Position);
        Assert.Equal(AdSize.SmartBanner, stage.Ads.bannerView.Size);
        Assert.Equal("OnBannerLoad", stage.Ads._statusText);
    }

    [Fact]
    public void Hidden_from_start_nothing_is_requested_until_ShowBanner_which_shows_the_panel_for_one_frame()
    {
        using var stage = new AdsStage(configure: ads => ads.bannerPosition = Zelqo_Ads.Banner_Position.BOTOM);
        stage.RunFrames(1);
        Assert.False(stage.Panel.ActiveSelf);
        EndHouseAdPeriod(stage);
        // One second is 64 frames, twice the time a load takes, so a banner requested unasked
        // would have appeared by now.
        stage.RunFrames(AdsStage.FramesFor(1f));
        Assert.Null(stage.Ads.bannerView);

        stage.Ads.ShowBanner();
        Assert.True(stage.Panel.ActiveSelf);
        Assert.True(stage.Ads.isBannerRequested);
        // The panel that ShowBanner switched on is taken off again within this frame, and the
        // manager writes one error line as it does so. The count of 1 pins that this happens once.
        stage.RunFrames(1);
        Assert.False(stage.Panel.ActiveSelf);
        Assert.Equal(1, stage.Log.Count(LogLevel.Error, "BUG SOLVER 2"));
        // The banner is marked visible before its load is done, while IsOnScreen turns true later,
        // which is why the test waits for it at the end.
        Assert.True(stage.Ads.bannerView!.IsVisible);
        Assert.Equal(AdPosition.Bottom, stage.Ads.bannerView.Position);

        stage.RunUntil("the network banner on screen", () => stage.Ads.bannerView.IsOnScreen);
    }

    [Fact]
    public void A_second_request_only_says_so_and_a_failed_banner_is_destroyed_until_the_next_ShowBanner()
    {
        // These settings replace the stage's own as a whole, so the load latency here is the one
        // AdNetworkSettings starts with. LoadError makes the load fail.
        using var stage = new AdsStage(new AdNetworkSettings { InitializationDelaySeconds = 0f, LoadError = "Network error" });
        EndHouseAdPeriod(stage);
        stage.Ads.RequestBannerAd();
        var first = stage.Ads.bannerView;
        // While a request is pending the second call keeps the same banner object and only changes
        // the status text.
        stage.Ads.RequestBannerAd();
        Assert.Same(first, stage.Ads.bannerView);
        Assert.Equal("Banner already requested", stage.Ads._statusText);

        stage.RunFrames(AdsStage.FramesFor(1f));
        Assert.True(first!.IsDestroyed);
        Assert.False(stage.Ads.isBannerRequested);
        Assert.False(stage.Ads.isAdBannerLoaded);
        Assert.Contains("Zelqo_ads.OnBannerFail Code: 0, Message: Network error", stage.Log.Messages(LogLevel.Information));

        // The settings are read again for later loads, so clearing the error lets the next request
        // through. ShowBanner then has to make a new banner, since the failed one is destroyed.
        stage.Network.Settings.LoadError = null;
        stage.Ads.ShowBanner();
        stage.RunUntil("the new network banner loaded", () => stage.Ads.isAdBannerLoaded);
        Assert.NotSame(first, stage.Ads.bannerView);
        stage.Ads.RequestBannerAd();
        Assert.Equal("Banner already loaded", stage.Ads._statusText);
    }

    [Fact]
    public void HideBanner_hides_the_loaded_banner_or_else_the_panel()
    {
        using var stage = new AdsStage(configure: ads => ads.autoShow = true);
        // After two frames no network banner exists yet, so HideBanner acts on the panel and logs
        // the Local line. The second half of the test loads a banner first and gets the other
        // line.
        stage.RunFrames(2);
        stage.Ads.HideBanner();
        Assert.False(stage.Panel.ActiveSelf);
        Assert.Contains("Zelqo_ads.HideBanner Local", stage.Log.Messages(LogLevel.Information));

        stage.Ads.ShowBanner();
        EndHouseAdPeriod(stage);
        stage.RunUntil("the network banner loaded", () => stage.Ads.isAdBannerLoaded);
        stage.RunFrames(1);
        stage.Ads.HideBanner();
        // A few frames pass to show that nothing brings the banner back. It stays loaded, so only
        // its display is switched off.
        stage.RunFrames(5);

        Assert.False(stage.Ads.isAdBannerShowed);
        Assert.True(stage.Ads.isAdBannerLoaded);
        Assert.False(stage.Ads.bannerView!.IsVisible);
        Assert.Contains("Zelqo_ads.HideBanner TestAdNetwork", stage.Log.Messages(LogLevel.Information));
    }

    [Fact]
    public void A_tap_on_the_banner_hides_it_and_shows_it_again_ten_seconds_later()
    {
        using var stage = new AdsStage(configure: ads => ads.autoShow = true);
        EndHouseAdPeriod(stage);
        stage.RunUntil("the network banner loaded", () => stage.Ads.isAdBannerLoaded);
        stage.RunFrames(1);
        // The point lies near the top edge, halfway across a screen 800 wide, where the banner
        // sits. The tap is set for the first of the three frames run next.
        stage.Host.Input.Tap(stage.Frame + 1, new System.Numerics.Vector2(400f, 25f));
        stage.RunFrames(3);

        Assert.Equal(AdFormat.BannerLanding, stage.Network.Presented?.Format);
        Assert.False(stage.Ads.isAdBannerShowed);
        Assert.False(stage.Ads.bannerView!.IsVisible);
        stage.CloseAd();
        Assert.Equal("OnBannerClose", stage.Ads._statusText);

        // Ten seconds are 640 frames. Two frames have passed since the tap's frame, so this check
        // comes 638 frames after it and the next one 642 after, on either side of the moment the
        // banner returns.
        stage.RunFrames(AdsStage.FramesFor(10f) - 4);
        Assert.False(stage.Ads.isAdBannerShowed);
        stage.RunFrames(4);
        Assert.True(stage.Ads.isAdBannerShowed);
        Assert.True(stage.Ads.bannerView.IsOnScreen);
    }

    [Fact]
    public void Without_initialisation_the_area_keeps_showing_house_ads()
    {
        using var stage = new AdsStage(new AdNetworkSettings { InitializationDelaySeconds = 1e6f }, ads => ads.autoShow = true);
        // Initialisation would take a million seconds, so 30 s (1920 frames) go by without it. The
        // house-ad period does not end on its own: it needs initialisation to be seen first.
        stage.RunFrames(AdsStage.FramesFor(30f));

        Assert.False(stage.Ads._customBannerTimeEnded);
        Assert.True(stage.Panel.ActiveSelf);
        Assert.Null(stage.Ads.bannerView);
        Assert.Null(stage.Ads.interstitialAd);
    }
}
