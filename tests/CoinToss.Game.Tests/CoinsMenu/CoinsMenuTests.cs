/*
 * Opens the coins screen on a CoinsMenuStage, presses row buttons, and checks the selected design,
 * the stored counters and what each row shows. Ads load, count down and report over frames and
 * partly from another thread, so the tests wait with RunUntil for something expected and use
 * Settle to give something unwanted time to appear. Two unlocking paths are told apart: a rewarded
 * ad selects the design only after it is watched to the end, while an interstitial selects it as
 * soon as it is shown. The counters "_vdo" and "_int" record which path was taken.
 */
using CoinToss.AdNetwork;
using CoinToss.Engine.Diagnostics;

namespace CoinToss.Game.Tests.CoinsMenu;

/// <summary>Behaviour: the coins screen lists, selects and unlocks designs through the real ad manager on the test network.</summary>
public sealed class CoinsMenuTests
{
    /// <summary>
    /// Fixes the order of the expected state arrays: ["selected", "select", "ad", "ad"] reads as
    /// euro selected, dollar free to pick, gold and silver behind an ad.
    /// </summary>
    private static readonly string[] Ids = ["euro", "dollar", "gold", "silver"];

    private static string[] States(CoinsMenuStage stage) => [.. Ids.Select(id => CoinsMenuStage.StateOf(stage.RowOf(id)))];

    /// <summary>
    /// The stage shows menu 0, the play screen, by itself, so frames run before the toggle turns to
    /// the coins screen.
    /// </summary>
    private static void OpenCoins(CoinsMenuStage stage)
    {
        stage.Game.RunFrames(2);
        stage.Menus.Toggle(CoinMenuManager.MenuName.Coins, 0, 0);
    }

    [Fact]
    public void Selecting_a_design_moves_the_mark_counts_it_and_back_tosses_it()
    {
        using var stage = new CoinsMenuStage(new AdNetworkSettings());
        OpenCoins(stage);
        Assert.Equal(["selected", "select", "ad", "ad"], States(stage));

        stage.RowOf("dollar").select_btn!.GetComponent<CoinToss.Engine.UI.Button>()!.Click();

        Assert.Equal(["select", "selected", "ad", "ad"], States(stage));
        Assert.Equal("flips: 0", stage.RowOf("dollar").descriptionText!.Content);
        // Picking by the button counts under "dollar_sc", while the flip count in the row stays at
        // 0 because nothing has been tossed yet.
        Assert.Equal(1, stage.Game.Preferences.GetInt("dollar_sc"));

        stage.Coins.OnBack();

        Assert.Equal((true, false), (stage.Menus.isVisible(0), stage.Menus.isVisible(1)));
        Assert.Equal(GameManager.State.PLAY, stage.Game.Manager.state);
        // Going back is what puts the new design on the coin. Slot 1 holds the heads material,
        // after the edge in slot 0.
        Assert.Equal("dollar heads", stage.Game.CoinRenderer.Materials[1].Name);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)] // the rewarded interstitial reports from the network's worker thread
    public void Watching_a_rewarded_ad_to_the_end_selects_the_design_once(bool video, bool rewardedInterstitial)
    {
        // Each row preloads just one of the two rewarded formats. The plain interstitial is
        // preloaded as well by default, so the test also shows that a ready rewarded ad is
        // preferred.
        using var stage = new CoinsMenuStage(new AdNetworkSettings { AdDurationSeconds = 1f }, video, rewardedInterstitial);
        OpenCoins(stage);
        stage.RunUntil("a reward ad ready", () => Zelqo.Zelqo_Ads.isRewardReady);
        var selections = 0;
        stage.Game.Coins.EVENT_COIN_SELECTED += () => selections++;

        stage.RowOf("gold").OnAdv();

        // The video counter rises when the ad is shown, before any reward, so at this point the
        // selection is still the old one.
        Assert.Equal(1, stage.Game.Preferences.GetInt("gold_vdo"));
        Assert.Equal("euro", stage.Game.Coins.coinSelected);
        stage.RunUntil("the ad countdown complete", () => stage.Network.Presented is { IsComplete: true });
        stage.Network.Presented!.Close();
        stage.RunUntil("the design selected", () => selections > 0);
        // The extra frames give a second, late reward callback time to arrive; it would raise the
        // count to 2 and fail the check below.
        stage.Settle(120);

        Assert.Equal(1, selections);
        Assert.Equal("gold", stage.Game.Coins.coinSelected);
        Assert.Equal(["select", "select", "selected", "ad"], States(stage));
        Assert.Equal([], stage.Game.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Closing_the_rewarded_ad_early_gives_nothing_but_the_video_counter()
    {
        using var stage = new CoinsMenuStage(new AdNetworkSettings { AdDurationSeconds = 3f });
        OpenCoins(stage);
        stage.RunUntil("a reward ad ready", () => Zelqo.Zelqo_Ads.isRewardReady);

        stage.RowOf("gold").OnAdv();
        // The close comes before the three-second countdown is complete, so no reward is earned.
        stage.Game.RunFrames(30);
        stage.Network.Presented!.Close();
        // A late reward would need frames to show itself, so the unchanged selection is checked
        // only after a long run.
        stage.Settle(300);

        Assert.Equal("euro", stage.Game.Coins.coinSelected);
        Assert.Equal(1, stage.Game.Preferences.GetInt("gold_vdo"));
        Assert.Equal("ad", CoinsMenuStage.StateOf(stage.RowOf("gold")));
    }

    [Fact]
    public void Without_a_rewarded_ad_the_interstitial_unlocks_at_once_and_is_counted()
    {
        // The rewarded interstitial is off by default, so switching the video off leaves the plain
        // interstitial as the only ad.
        using var stage = new CoinsMenuStage(new AdNetworkSettings(), preloadVideo: false);
        OpenCoins(stage);
        stage.RunUntil("the interstitial ready", () => stage.Ads.isInterestetialReady);

        stage.RowOf("gold").OnAdv();

        // Checked without running a frame or closing the ad: the design is already selected while
        // the ad is still on screen.
        Assert.Equal("gold", stage.Game.Coins.coinSelected);
        Assert.Equal((1, 0), (stage.Game.Preferences.GetInt("gold_int"), stage.Game.Preferences.GetInt("gold_vdo")));
        Assert.NotNull(stage.Network.Presented);
        Assert.Equal("selected", CoinsMenuStage.StateOf(stage.RowOf("gold")));
    }

    /// <summary>Buying a premium design does not make it free to pick: its row offers the ad whenever another design is selected.</summary>
    [Fact]
    public void A_bought_premium_design_is_unlocked_by_an_ad_each_time()
    {
        using var stage = new CoinsMenuStage(new AdNetworkSettings(), preloadVideo: false);
        OpenCoins(stage);
        // Index 3 is silver, which the stage has bought. Its row still shows "ad", because the row
        // goes by its premium mark and not by the bought flag.
        Assert.True(stage.Game.Coins.coinData[3].isBought);
        Assert.Equal(["selected", "select", "ad", "ad"], States(stage));
        stage.RunUntil("the interstitial ready", () => stage.Ads.isInterestetialReady);

        stage.RowOf("silver").OnAdv();

        Assert.Equal("silver", stage.Game.Coins.coinSelected);
        Assert.Equal(["select", "select", "ad", "selected"], States(stage));

        stage.RowOf("dollar").select_btn!.GetComponent<CoinToss.Engine.UI.Button>()!.Click();

        // Once another design is picked, silver falls back to "ad" and not to "select", so the
        // unlock lasts only as long as the selection.
        Assert.Equal(["select", "selected", "ad", "ad"], States(stage));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void With_no_ad_ready_the_button_does_nothing_until_an_ad_loads_and_refreshes_the_rows(bool video)
    {
        // Kept in a variable because the network reads this same object later, when the error is
        // cleared to let a load succeed.
        var network = new AdNetworkSettings { LoadError = "No fill" };
        using var stage = new CoinsMenuStage(network, preloadVideo: false);
        OpenCoins(stage);
        stage.Settle(120);

        stage.RowOf("gold").OnAdv();

        Assert.Equal("euro", stage.Game.Coins.coinSelected);
        // The key must be absent, not merely zero: a press without an ad writes no counter at all.
        Assert.False(stage.Game.Preferences.HasKey("gold_int"));
        Assert.Null(stage.Network.Presented);

        // A flip the rows have not been told of: only the refresh on a loaded ad brings it onto the screen.
        stage.Game.Coins.coinData[0].Add_flip();
        Assert.Equal("flips: 0", stage.RowOf("euro").descriptionText!.Content);
        network.LoadError = null;
        if (video)
        {
            stage.Ads.RequestAndLoadRewardVideo();
            stage.RunUntil("a reward ad ready", () => Zelqo.Zelqo_Ads.isRewardReady);
        }
        else
        {
            stage.Ads.RequestAndLoadInterstitialAd();
            stage.RunUntil("the interstitial ready", () => stage.Ads.isInterestetialReady);
        }

        // The row moved from 0 to 1 only through the loaded ad, for either kind, and the refresh
        // left the selection as it was.
        Assert.Equal("flips: 1", stage.RowOf("euro").descriptionText!.Content);
        Assert.Equal(["selected", "select", "ad", "ad"], States(stage));
    }
}
