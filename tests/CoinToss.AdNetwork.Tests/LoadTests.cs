/*
 * Covers how ad loads end: filled, not filled, failed, or dropped because a newer load or a
 * destroy overtook them. Outcomes are set through AdNetworkSettings, and they arrive only as
 * frames are run, after the configured latency. Each test, and each replay of a seed, has its own
 * AdsHost, so the random draws start afresh.
 */
namespace CoinToss.AdNetwork.Tests;

public sealed class LoadTests
{
    /// <summary>
    /// Fill rate, forced error and expected message. A rate of 0 gives "No fill", and in the last
    /// row the forced error wins although the rate of 1 would have filled the request.
    /// </summary>
    public static TheoryData<double, string?, string?> Outcomes => new()
    {
        { 1.0, null, null },
        { 0.0, null, "No fill" },
        { 1.0, "Network error", "Network error" },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void Every_format_reports_fill_no_fill_or_error_after_the_latency(double fillRate, string? loadError, string? expectedError)
    {
        using var ads = new AdsHost(new AdNetworkSettings { FillRate = fillRate, LoadError = loadError, LoadLatencySeconds = 0.5f });
        ads.RunFrames(1);
        var results = new List<(string Format, string? Error)>();
        var banner = ads.Network.CreateBannerView("unit/banner", AdSize.SmartBanner, AdPosition.Top);
        banner.Loaded += (_, _) => results.Add(("banner", null));
        banner.FailedToLoad += (_, e) => results.Add(("banner", e.Message));
        var interstitial = ads.Network.CreateInterstitialAd("unit/interstitial");
        interstitial.Loaded += (_, _) => results.Add(("interstitial", null));
        interstitial.FailedToLoad += (_, e) => results.Add(("interstitial", e.Message));
        var rewarded = ads.Network.CreateRewardedAd("unit/rewarded");
        rewarded.Loaded += (_, _) => results.Add(("rewarded", null));
        rewarded.FailedToLoad += (_, e) => results.Add(("rewarded", e.Message));
        // Starts as a non-null text, so the later check for null passes only if the callback
        // really ran.
        string? riError = "pending";
        RewardedInterstitialAd? riAd = null;

        banner.LoadAd(new AdRequest(["coin-toss"]));
        interstitial.LoadAd(new AdRequest());
        rewarded.LoadAd(new AdRequest());
        RewardedInterstitialAd.Load(ads.Network, "unit/ri", new AdRequest(), (ad, error) => ads.Network.Dispatcher.Enqueue(() =>
        {
            riAd = ad;
            riError = error;
        }));

        // One frame before the 0.5 s latency ends nothing may be reported. The three frames after
        // it cover the end of the latency and the extra step through the dispatcher that the
        // rewarded interstitial takes.
        ads.RunFrames(AdsHost.FramesFor(0.5f) - 1);
        Assert.Empty(results);
        ads.RunFrames(3);

        // The list also fixes the order: outcomes of equal latency arrive in the order of the
        // LoadAd calls, one for each ad.
        Assert.Equal(
            [("banner", expectedError), ("interstitial", expectedError), ("rewarded", expectedError)],
            results);
        Assert.Equal(expectedError is null, banner.IsLoaded);
        Assert.Equal(expectedError is null, interstitial.IsLoaded());
        Assert.Equal(expectedError is null, rewarded.IsLoaded());
        Assert.Equal(expectedError is null, riAd is not null);
        if (expectedError is null)
        {
            Assert.Null(riError);
        }
        else
        {
            Assert.Contains(expectedError, riError, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void The_seed_replays_the_same_fills()
    {
        static List<bool> Fills(int seed)
        {
            using var ads = new AdsHost(new AdNetworkSettings { FillRate = 0.5, Seed = seed, LoadLatencySeconds = 0f });
            var fills = new List<bool>();
            for (var i = 0; i < 40; i++)
            {
                var ad = ads.Network.CreateInterstitialAd("unit/i");
                ad.Loaded += (_, _) => fills.Add(true);
                ad.FailedToLoad += (_, _) => fills.Add(false);
                ad.LoadAd(new AdRequest());
            }

            // With no latency, two frames are enough for all 40 loads to report.
            ads.RunFrames(2);
            return fills;
        }

        var first = Fills(7);
        Assert.Equal(first, Fills(7));
        // Both outcomes must occur, otherwise a network that ignored the fill rate and gave one
        // constant answer would pass the comparison above.
        Assert.Contains(true, first);
        Assert.Contains(false, first);
    }

    [Fact]
    public void A_newer_load_or_a_destroy_drops_the_outcome_of_an_older_one()
    {
        using var ads = new AdsHost();
        var interstitial = ads.Network.CreateInterstitialAd("unit/i");
        var loaded = 0;
        interstitial.Loaded += (_, _) => loaded++;
        interstitial.LoadAd(new AdRequest());
        // The first load is still waiting after 10 frames when the second replaces it. The next 40
        // frames are enough for both, yet only one Loaded event may be counted.
        ads.RunFrames(10);
        interstitial.LoadAd(new AdRequest());
        ads.RunFrames(40);
        Assert.Equal(1, loaded);

        interstitial.LoadAd(new AdRequest());
        // Destroying the ad drops the third load, so the count stays at 1.
        interstitial.Destroy();
        ads.RunFrames(40);
        Assert.Equal(1, loaded);
        Assert.False(interstitial.IsLoaded());
    }
}
