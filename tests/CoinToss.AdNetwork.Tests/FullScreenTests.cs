/*
 * Runs the test ad network's full-screen formats through load, show, countdown, reward and close,
 * one frame at a time, and checks what they report. Each test builds its own AdsHost, so no loaded
 * or presented ad carries over from another test. Handlers append to a list, and comparing the
 * whole list proves the order of the events as well as the absence of extra ones. An ad has to be
 * loaded before it can be shown, so most of the setup is a load followed by frames until it
 * completes.
 */
using System.Numerics;
using CoinToss.Engine.UI;

namespace CoinToss.AdNetwork.Tests;

public sealed class FullScreenTests
{
    /// <summary>Centre of the full-screen ad's close button on the 800×600 test screen.</summary>
    private static readonly Vector2 s_closeButton = new(705f, 40f);

    /// <summary>
    /// Handlers are attached before LoadAd, so no event of the ad can be missed. Loading itself is
    /// not recorded, which is why the expected lists start with "opening". The returned ad is
    /// loaded and ready for Show.
    /// </summary>
    private static RewardedAd LoadedRewarded(AdsHost ads, List<string> events)
    {
        var ad = ads.Network.CreateRewardedAd("unit/rewarded");
        ad.Opening += (_, _) => events.Add("opening");
        ad.Closed += (_, _) => events.Add("closed");
        ad.FailedToShow += (_, e) => events.Add("failed to show: " + e.Message);
        ad.UserEarnedReward += (_, e) => events.Add("reward " + e.Reward.Amount + " " + e.Reward.Type);
        ad.LoadAd(new AdRequest());
        ads.RunUntil("the rewarded ad loaded", ad.IsLoaded, 100);
        return ad;
    }

    [Fact]
    public void A_rewarded_ad_watched_to_the_end_rewards_once_and_closing_early_rewards_nothing()
    {
        using var ads = new AdsHost(new AdNetworkSettings { AdDurationSeconds = 2f, RewardAmount = 10, RewardType = "coins" });
        var events = new List<string>();

        LoadedRewarded(ads, events).Show();
        Assert.Equal(["opening"], events);
        // Stops one frame short of the 2 s, and the two frames after that cross the end, so the
        // reward is pinned to the moment the countdown runs out.
        ads.RunFrames(AdsHost.FramesFor(2f) - 1);
        Assert.Equal(["opening"], events);
        ads.RunFrames(2);
        Assert.Equal(["opening", "reward 10 coins"], events);
        // Extra frames after the reward give a second payout, or an ad that closes by itself, the
        // chance to show up. The ad stays open until the tap.
        ads.RunFrames(120);
        ads.Tap(s_closeButton);
        Assert.Equal(["opening", "reward 10 coins", "closed"], events);
        Assert.Null(ads.Network.Presented);

        // The list is shared with the first ad, so it is emptied before the second run. That ad is
        // closed after 1 s of its 2 s, and the 200 frames after the tap would expose a countdown
        // that went on and still paid out.
        events.Clear();
        LoadedRewarded(ads, events).Show();
        ads.RunFrames(AdsHost.FramesFor(1f));
        ads.Tap(s_closeButton);
        ads.RunFrames(200);
        Assert.Equal(["opening", "closed"], events);
    }

    [Fact]
    public void The_ad_covers_the_screen_with_a_countdown_and_a_close_button_above_everything()
    {
        using var ads = new AdsHost(new AdNetworkSettings { AdDurationSeconds = 5f });
        var events = new List<string>();
        LoadedRewarded(ads, events).Show();
        // About 1 s of the 5 s has gone, which leaves the 4 s that the label must show.
        ads.RunFrames(AdsHost.FramesFor(1f) + 1);

        var root = ads.Find("TestAd FullScreen")!;
        Assert.True(root.ActiveInHierarchy);
        Assert.Equal(new Rect(0f, 0f, 800f, 600f), ads.ScreenRect(root));
        Assert.True(root.GetComponent<UiRect>()!.SortOrder >= 20_000);
        var texts = ads.VisibleTexts(root).ToList();
        Assert.Contains("Test ad", texts);
        Assert.Contains("Rewarded test ad", texts);
        Assert.Contains("Reward in 4 s", texts);
        Assert.Contains("Close (no reward)", texts);

        // Now 1 s + 4 s have passed, with two spare frames, so the countdown is over. The texts
        // are read again because the earlier list is a snapshot.
        ads.RunFrames(AdsHost.FramesFor(4f) + 1);
        texts = ads.VisibleTexts(root).ToList();
        Assert.Contains("Reward earned", texts);
        Assert.Contains("Close", texts);

        ads.Tap(s_closeButton);
        Assert.False(root.ActiveInHierarchy);
    }

    [Fact]
    public void A_show_that_cannot_happen_fails_in_the_next_frame_and_leaves_the_ad_loaded()
    {
        using var ads = new AdsHost(new AdNetworkSettings { ShowError = "Show refused" });
        var events = new List<string>();
        var ad = LoadedRewarded(ads, events);

        ad.Show();
        Assert.Empty(events);
        ads.RunFrames(1);
        Assert.Equal(["failed to show: Show refused"], events);
        // A refused show does not use up the load, so the same ad can be shown later.
        Assert.True(ad.IsLoaded());
        Assert.Null(ads.Network.Presented);

        var unloaded = ads.Network.CreateRewardedAd("unit/other");
        unloaded.FailedToShow += (_, e) => events.Add("unloaded: " + e.Message);
        // With the forced error cleared, the next failure can come only from the ad never having
        // been loaded. The first ad's failure is still in the list, hence the look at the last
        // entry.
        ads.Network.Settings.ShowError = null;
        unloaded.Show();
        ads.RunFrames(1);
        Assert.Equal("unloaded: Ad not ready", events[^1]);
    }

    [Fact]
    public void An_interstitial_shows_only_once_loaded_and_only_once()
    {
        using var ads = new AdsHost();
        var events = new List<string>();
        var ad = ads.Network.CreateInterstitialAd("unit/i");
        ad.Opening += (_, _) => events.Add("opening");
        ad.Closed += (_, _) => events.Add("closed");
        ad.LoadAd(new AdRequest());
        ad.Show();
        Assert.Empty(events);

        ads.RunUntil("the interstitial loaded", ad.IsLoaded, 100);
        ad.Show();
        // The repeated call must not raise a second "opening". Showing uses up the load, so
        // IsLoaded is already false while the ad is on screen.
        ad.Show();
        Assert.Equal(["opening"], events);
        Assert.False(ad.IsLoaded());
        Assert.Contains("Interstitial test ad", ads.VisibleTexts(ads.Find("TestAd FullScreen")!));

        ads.RunFrames(10);
        ads.Tap(s_closeButton);
        Assert.Equal(["opening", "closed"], events);
    }

    [Fact]
    public void Rewarded_interstitial_callbacks_arrive_on_the_worker_thread_in_order()
    {
        using var ads = new AdsHost(new AdNetworkSettings { AdDurationSeconds = 1f, RewardAmount = 5 });
        var events = new List<(string Name, bool OnMain)>();
        // Reads the thread id inside the callback, then passes the result to the dispatcher so
        // that the list is changed on the main thread. Moving the read into the enqueued lambda
        // would report the dispatcher's thread instead of the callback's.
        void Record(string name)
        {
            var onMain = Environment.CurrentManagedThreadId == ads.Network.MainThreadId;
            ads.Network.Dispatcher.Enqueue(() => events.Add((name, onMain)));
        }

        RewardedInterstitialAd? loaded = null;
        RewardedInterstitialAd.Load(ads.Network, "unit/ri", new AdRequest(), (ad, _) =>
        {
            loaded = ad;
            Record("loaded");
        });
        // Waits for the recorded entry rather than for the ad variable: the entry is enqueued
        // after the assignment, so once it is there the ad is set too.
        ads.RunUntil("the rewarded interstitial loaded", () => events.Count == 1, 100);
        var ad = loaded!;
        ad.PresentedFullScreenContent += (_, _) => Record("presented");
        ad.DismissedFullScreenContent += (_, _) => Record("dismissed");
        ad.FailedToPresentFullScreenContent += (_, e) => Record("failed: " + e.Message);

        ad.Show(reward => Record("reward " + reward.Amount));
        ads.RunFrames(AdsHost.FramesFor(1f) + 3);
        ads.Tap(s_closeButton);
        ads.RunFrames(2);
        ad.Show(_ => Record("second reward"));
        ads.RunFrames(2);

        Assert.Equal(
            [("loaded", false), ("presented", false), ("reward 5", false), ("dismissed", false), ("failed: The ad has already been shown", false)],
            events);
    }

    [Fact]
    public void A_second_full_screen_ad_is_refused_while_one_shows()
    {
        using var ads = new AdsHost();
        var events = new List<string>();
        var first = LoadedRewarded(ads, events);
        // Both ads are loaded before either is shown, so the second is refused because the first
        // is on screen, not because it is not ready. Its failure arrives a frame after the call.
        var second = LoadedRewarded(ads, events);
        first.Show();
        second.Show();
        ads.RunFrames(1);

        Assert.Equal(["opening", "failed to show: Another ad is showing"], events);
    }
}
