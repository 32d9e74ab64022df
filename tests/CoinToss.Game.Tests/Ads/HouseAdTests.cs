/*
 * Checks the house ads on the panel: how long their period lasts, what a tap does, and how the
 * next picture is chosen. The tests wait for initialisation first, because the period is counted
 * from there, and set customBannerTime through the configure callback before any frame runs. Most
 * then call ShowBanner and read the index of the chosen ad, which must match the picture on the
 * panel.
 */
using CoinToss.Engine.Diagnostics;

namespace CoinToss.Game.Tests.Ads;

public sealed class HouseAdTests
{
    /// <summary>
    /// At 64 frames a second, 5 s gives 320 frames and 2.5 s gives 160. Zero and a negative time
    /// both give 0, not a negative count.
    /// </summary>
    [Theory]
    [InlineData(5f)]
    [InlineData(2.5f)]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void The_house_ad_period_lasts_customBannerTime_of_frame_time_from_the_frame_initialisation_was_seen(float seconds)
    {
        using var stage = new AdsStage(configure: ads => ads.customBannerTime = seconds);
        stage.RunUntilInitialised();
        var seenAt = stage.Frame;
        stage.RunUntil("the house-ad period's end", () => stage.Ads._customBannerTimeEnded);

        // The routine takes one frame's time off at the end of each frame, from the frame it saw initialisation in,
        // and notices the timer at 0 one frame later; a period of 0 or less ends in the frame itself.
        Assert.Equal(seconds > 0f ? AdsStage.FramesFor(seconds) : 0, stage.Frame - seenAt);
    }

    [Fact]
    public void A_tap_opens_the_link_the_panel_comes_back_next_frame_and_another_house_ad_follows_ten_seconds_later()
    {
        // A period of 30 s outlasts the ten-second wait tested below, so the network banner cannot
        // take over the area meanwhile.
        using var stage = new AdsStage(configure: ads => ads.customBannerTime = 30f);
        stage.RunUntilInitialised();
        stage.Ads.ShowBanner();
        var first = stage.Ads._custoBannerId;
        Assert.NotEqual(0, first);
        Assert.Equal(first, stage.PictureShown);

        stage.Host.Input.Tap(stage.Frame + 1, new System.Numerics.Vector2(400f, 30f));
        stage.RunFrames(2);
        Assert.Contains("OpenURL " + AdsStage.Links[first], stage.Log.Messages(LogLevel.Information));
        // The trace puts a market prefix in front of the link, while the address opened above is
        // the link alone.
        Assert.Contains("Zelqo_Ads.OnCustomAddPress Android:market://details?id=" + AdsStage.Links[first], stage.Log.Messages(LogLevel.Information));
        var tappedAt = stage.Frame;
        stage.RunFrames(1);
        Assert.True(stage.Panel.ActiveSelf);
        Assert.Equal(1, stage.Log.Count(LogLevel.Error, "BUG SOLVER 1"));

        // Ten seconds are 640 frames, so this runs 637. With the one frame before it, 638 have
        // passed since tappedAt and the ad must be unchanged; three more make 641, by which time
        // it must have changed.
        stage.RunFrames(AdsStage.FramesFor(10f) - 3);
        Assert.Equal(first, stage.Ads._custoBannerId);
        stage.RunFrames(3);
        Assert.NotEqual(first, stage.Ads._custoBannerId);
        Assert.Equal(stage.Ads._custoBannerId, stage.PictureShown);
        Assert.InRange(stage.Frame - tappedAt, AdsStage.FramesFor(10f) - 1, AdsStage.FramesFor(10f) + 1);
    }

    [Fact]
    public void Consecutive_house_ads_always_differ()
    {
        using var stage = new AdsStage(configure: ads => ads.customBannerTime = 1000f);
        stage.RunUntilInitialised();
        var shown = new List<int> { stage.Ads._custoBannerId };
        for (var i = 0; i < 60; i++)
        {
            // No frame runs between the calls, so ShowBanner itself must pick the new ad.
            stage.Ads.ShowBanner();
            shown.Add(stage.Ads._custoBannerId);
        }

        // Zipping the list with itself shifted by one pairs each of the 61 entries with its
        // successor, 60 pairs in all.
        Assert.All(shown.Zip(shown.Skip(1)), pair => Assert.NotEqual(pair.First, pair.Second));
        Assert.Equal([0, 1, 2], shown.Distinct().Order());
    }

    [Fact]
    public void A_house_ad_whose_link_is_not_a_web_page_is_not_opened()
    {
        using var stage = new AdsStage(configure: ads =>
        {
            // The callback runs after the stage has filled customAdds, so these links replace the
            // web ones on all the ads and the result does not depend on which is picked.
            foreach (var entry in ads.customAdds)
            {
                entry.uriAndroid = "file:///etc/passwd";
            }
        });
        stage.RunUntilInitialised();
        stage.Ads.ShowBanner();
        stage.Ads.OnCustomAddPress();

        Assert.DoesNotContain(stage.Log.Messages(LogLevel.Information), m => m.StartsWith("OpenURL", StringComparison.Ordinal));
        // The panel is hidden by the press even though no link was opened. No frame has run since,
        // so it is checked before a later frame could show it again.
        Assert.False(stage.Panel.ActiveSelf);
    }
}
