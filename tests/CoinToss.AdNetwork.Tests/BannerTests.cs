/*
 * Drives a banner frame by frame in a headless scene and checks the scene objects and events it
 * produces. Loading advances only while frames run, so each test requests an ad and then runs
 * frames until IsLoaded before it inspects or taps anything.
 */
using System.Numerics;
using CoinToss.Engine.UI;

namespace CoinToss.AdNetwork.Tests;

public sealed class BannerTests
{
    /// <summary>
    /// The second value is the strip's expected top edge: a 50-unit strip at the bottom of the
    /// 600-unit screen starts at 550.
    /// </summary>
    [Theory]
    [InlineData(AdPosition.Top, 0f)]
    [InlineData(AdPosition.Bottom, 550f)]
    public void A_loaded_banner_draws_a_labelled_strip_at_its_position(AdPosition position, float top)
    {
        using var ads = new AdsHost();
        var banner = ads.Network.CreateBannerView("unit/banner", AdSize.SmartBanner, position);
        banner.LoadAd(new AdRequest());
        ads.RunFrames(2);
        // Two frames are about 0.03 s, well short of the 0.5 s load, so the strip must be either
        // missing or inactive; both pass.
        Assert.False(ads.Find("TestAd Banner")?.ActiveInHierarchy ?? false);

        ads.RunUntil("the banner loaded", () => banner.IsLoaded, 100);
        ads.RunFrames(1);
        var strip = ads.Find("TestAd Banner")!;
        Assert.True(strip.ActiveInHierarchy);
        Assert.Equal(new Rect(0f, top, 800f, 50f), ads.ScreenRect(strip));
        Assert.True(strip.GetComponent<UiRect>()!.SortOrder >= 10_000);
        Assert.Contains("Test ad", ads.VisibleTexts(strip));
        Assert.Contains("Test ad SMART_BANNER (full width x 50)", ads.VisibleTexts(strip));

        banner.Hide();
        ads.RunFrames(1);
        Assert.False(strip.ActiveInHierarchy);
        banner.Show();
        ads.RunFrames(1);
        Assert.True(strip.ActiveInHierarchy);
        banner.Destroy();
        ads.RunFrames(1);
        // Hiding only deactivates the strip, while destroying the banner must remove it from the
        // scene.
        Assert.Null(ads.Find("TestAd Banner"));
    }

    [Fact]
    public void Tapping_the_banner_opens_its_landing_page_and_coming_back_closes_it()
    {
        using var ads = new AdsHost();
        var events = new List<string>();
        var banner = ads.Network.CreateBannerView("unit/banner", AdSize.SmartBanner, AdPosition.Top);
        banner.Opening += (_, _) => events.Add("opening");
        banner.Closed += (_, _) => events.Add("closed");
        banner.LoadAd(new AdRequest());
        ads.RunUntil("the banner loaded", () => banner.IsLoaded, 100);
        ads.RunFrames(1);

        ads.Tap(new Vector2(400f, 25f));
        Assert.Equal(["opening"], events);
        Assert.Contains("Test ad landing page", ads.VisibleTexts(ads.Find("TestAd FullScreen")!));

        // This point also lies within the banner's own area (y 0 to 50), so the exact list below
        // also shows that the closing tap did not open the page again.
        ads.Tap(new Vector2(705f, 40f));
        Assert.Equal(["opening", "closed"], events);
    }
}
