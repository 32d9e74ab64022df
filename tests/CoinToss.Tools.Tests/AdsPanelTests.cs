/*
 * Drives the ads test panel through an AdsStage with a simulated ad network. Start wires the panel
 * to the ads component in the stage's setup callback; each test then calls the panel's button
 * handlers, lets frames pass and reads the text lines or the log. The panel's lines are read only
 * after frames have run, so a press and its assertion are kept apart by RunFrames or RunUntil.
 * Each test owns its stage and disposes it at the end.
 */
using CoinToss.AdNetwork;
using CoinToss.Engine.Diagnostics;
using CoinToss.Engine.UI;
using CoinToss.Game.Tests.Ads;
using Zelqo;

namespace CoinToss.Game.Tests.Tools;

/// <summary>The ads test panel on the test network: status lines every frame, and the events it collects.</summary>
public sealed class AdsPanelTests
{
    private static (AdsStage Stage, Test_Zelqo_Ads Panel) Start(AdNetworkSettings? network = null)
    {
        Test_Zelqo_Ads? panel = null;
        var stage = new AdsStage(network, ads =>
        {
            panel = ads.GameObject.AddComponent<Test_Zelqo_Ads>();
            panel.zelqo_Ads = ads;
            // Gives every label its own scene object. The ads component must already belong to a
            // scene when the callback runs, or the lookup through Scene fails here.
            Text Line(string name) => ads.GameObject.Scene!.CreateObject(name).AddComponent<Text>();
            panel.header_txt = Line("header");
            panel.info_isAdBannerShowed_txt = Line("shown");
            panel.info_Banner_txt = Line("banner");
            panel.info_Interstetial_txt = Line("interstitial");
            panel.info_RewardInterestetial_txt = Line("rewardInterstitial");
            panel.info_RewardVideo_txt = Line("rewardVideo");
            panel.debug_txt = Line("debug");
        });
        // The panel is assigned only inside the callback, so this return relies on the AdsStage
        // constructor having run the callback before it returns.
        return (stage, panel!);
    }

    [Fact]
    public void Asking_for_a_reward_with_none_ready_says_False_and_both_reward_formats_start_loading()
    {
        var (stage, panel) = Start();
        using var _ = stage;
        stage.RunUntilInitialised();
        stage.RunFrames(2);

        panel.OnBtn_LoadOrShowRewardAuto();
        stage.RunFrames(1);

        Assert.Contains("LoadOrShowRewardAuto False", stage.Log.Messages(LogLevel.Information));
        Assert.Equal("Reward Video Request", panel.info_RewardVideo_txt!.Content);
        Assert.Equal("Reward Interstetial Request", panel.info_RewardInterestetial_txt!.Content);
        Assert.Equal("Banner NotReady", panel.info_Banner_txt!.Content);
        Assert.Equal("isAdBannerShowed:False", panel.info_isAdBannerShowed_txt!.Content);
    }

    [Fact]
    public void A_rewarded_video_watched_to_the_end_logs_the_reward_before_the_rewarded_event()
    {
        var (stage, panel) = Start();
        using var _ = stage;
        stage.RunUntilInitialised();
        panel.OnBtn_LoadRewardVideo();
        // Waits for the ready text so that the next press shows the loaded video instead of
        // starting another load.
        stage.RunUntil("the panel shows the reward video ready", () => panel.info_RewardVideo_txt!.Content == "Reward Video Ready");

        panel.OnBtn_LoadOrShowRewardAuto();
        stage.RunUntil("the ad countdown complete", () => stage.Network.Presented?.IsComplete == true);
        stage.CloseAd();
        stage.RunFrames(2);

        var lines = panel.debug_txt!.Content.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains("Zelqo_Ads.OnAdRewardShow", lines);
        Assert.Contains("OnRewardFunction", lines);
        Assert.Contains("Zelqo_Ads.OnAdRewarded", lines);
        // IndexOf returns -1 for a missing line, which would pass as "earlier"; the Contains
        // checks above rule that out.
        Assert.True(Array.IndexOf(lines, "OnRewardFunction") < Array.IndexOf(lines, "Zelqo_Ads.OnAdRewarded"), string.Join(" | ", lines));
        Assert.Contains("!!!!!!!!!!!!!!!OnRewardFunction", stage.Log.Messages(LogLevel.Information));

        panel.OnBtn_CLS();
        Assert.Equal("", panel.debug_txt.Content);
    }

    [Fact]
    public void A_failed_load_leaves_the_request_showing()
    {
        // The load fails half a second after it is asked for. Running two seconds of frames goes
        // well past that, so the text read below is the one left after the failure, not the one
        // shown while loading.
        var (stage, panel) = Start(new AdNetworkSettings { InitializationDelaySeconds = 0.25f, LoadLatencySeconds = 0.5f, LoadError = "No fill" });
        using var _ = stage;
        stage.RunUntilInitialised();

        panel.OnBtn_LoadRewardVideo();
        stage.RunFrames(AdsStage.FramesFor(2f));

        Assert.Equal("Reward Video Request", panel.info_RewardVideo_txt!.Content);
    }

    [Theory]
    [InlineData(0.484375f, "Test Zelqo_Ads 0")] // 31/64 s
    [InlineData(0.5f, "Test Zelqo_Ads 1")]      // halves round away from zero
    [InlineData(2.484375f, "Test Zelqo_Ads 2")]
    [InlineData(2.5f, "Test Zelqo_Ads 3")]      // not to even, and not cut off
    public void The_header_counts_game_time_in_whole_seconds(float seconds, string expected)
    {
        var (stage, panel) = Start();
        using var _ = stage;

        stage.RunUntil("the case's game time", () => stage.Host.Runtime.Clock.Time >= seconds);

        // RunUntil stops at the first frame at or past the target, so this equality proves that
        // the clock landed on the value exactly. The inputs are binary fractions a float holds
        // without error; an overshoot from 2.484375 to 2.5 would change the expected header from 2
        // to 3.
        Assert.Equal(seconds, stage.Host.Runtime.Clock.Time);
        Assert.Equal(expected, panel.header_txt!.Content);
    }
}
