/*
 * Walks one game session through its menus: play, coins, a rewarded ad, back to play, options,
 * Spanish and play again. After each click it waits for a screenshot that meets a colour or
 * difference condition, and settled shots serve as baselines for later steps, so the order of the
 * steps matters. A second test leaves the screen aside and checks that the virtual display's
 * process ends with the session.
 */
using CoinToss.WindowTests.Support;

namespace CoinToss.WindowTests;

/// <summary>Behaviour: the game's menus in a real window, clicked through with the mouse and checked on screenshots.</summary>
[Collection(WindowTestCollection.Name)]
public sealed class GameMenusTests
{
    // Window pixels at 800×600, where one UI unit is one pixel.
    private const int CoinsButtonX = 110, CoinsButtonY = 552;
    private const int OptionsButtonX = 690, OptionsButtonY = 552;
    private const int BackX = 80, BackY = 89;
    private const int GoldAdButtonX = 647, GoldAdButtonY = 540;
    private const int SpanishRowX = 400, SpanishRowY = 373;
    private const int AdCloseX = 705, AdCloseY = 40;

    private static readonly PixelRegion CoinsButtonFill = new(30, 530, 24, 12);
    private static readonly PixelRegion CoinsButtonLabel = new(40, 540, 140, 24);
    private static readonly PixelRegion DollarRowCard = new(360, 215, 60, 20);
    private static readonly PixelRegion DollarIcon = PixelRegion.Around(54, 237, 10);
    /// <summary>
    /// The same spot tells the gold row's state: orange while the ad button is offered, green once
    /// the design is unlocked and selected.
    /// </summary>
    private static readonly PixelRegion GoldRowRight = new(746, 534, 14, 12);
    private static readonly PixelRegion CoinCentre = PixelRegion.Around(400, 286, 12);
    private static readonly PixelRegion OptionsTitle = new(300, 72, 200, 36);

    private static readonly (double, double, double) Yellow = (250, 194, 56);
    /// <summary>
    /// Shares red 250 with the yellow above and differs mainly in green, 133 against 194, so the
    /// tolerance for a match cannot be widened freely.
    /// </summary>
    private static readonly (double, double, double) Orange = (250, 133, 46);
    private static readonly (double, double, double) Green = (71, 199, 115);
    private static readonly (double, double, double) Card = (33, 41, 59);

    private static void Near((double R, double G, double B) actual, (double, double, double) expected, string what, Screenshot shot) =>
        Assert.True(Screenshot.ColourDistance(actual, expected) < 40, $"{what} is ({actual.R:0}, {actual.G:0}, {actual.B:0}); see {shot.Path}");

    /// <summary>
    /// Answers where Near asserts, so it can serve inside a wait that polls until it holds. Keep
    /// its limit of 40 equal to Near's, or a wait could accept a shot that Near then rejects.
    /// </summary>
    private static bool IsNear((double R, double G, double B) actual, (double, double, double) expected) =>
        Screenshot.ColourDistance(actual, expected) < 40;

    [SkippableFact]
    public void PlayCoinsUnlockBackAndSpanish()
    {
        using var app = AppUnderXvfb.Start(nameof(PlayCoinsUnlockBackAndSpanish), "--scene", "game");
        var play = app.CaptureWhenSettled("play");
        Near(play.Average(CoinsButtonFill), Yellow, "the Coins button", play);

        app.Click(CoinsButtonX, CoinsButtonY);
        // The icon is tested by its distance from the card colour, since a missing icon would
        // leave the bare card showing there.
        var coins = app.WaitFor("coins", shot =>
            IsNear(shot.Average(DollarRowCard), Card) && IsNear(shot.Average(GoldRowRight), Orange)
            && Screenshot.ColourDistance(shot.Average(DollarIcon), Card) > 40);
        Near(coins.Average(DollarRowCard), Card, "the dollar row", coins);
        Assert.True(Screenshot.ColourDistance(coins.Average(DollarIcon), Card) > 40, $"the dollar row shows no icon; see {coins.Path}");
        Near(coins.Average(GoldRowRight), Orange, "the gold row's ad button", coins);

        // The test ad runs five seconds; a reward comes only when it has run to the end.
        app.Click(GoldAdButtonX, GoldAdButtonY);
        // The ad must not be closed before this line appears in the output, as an early close
        // earns nothing. The 30 seconds leave ample room for a five-second ad.
        app.WaitForOutput("Earn", TimeSpan.FromSeconds(30));
        app.Capture("ad-watched");
        app.Click(AdCloseX, AdCloseY);
        // No click on the gold row follows the ad: the reward itself both unlocks and selects the
        // design.
        var unlocked = app.WaitFor("unlocked", shot => IsNear(shot.Average(GoldRowRight), Green));
        Near(unlocked.Average(GoldRowRight), Green, "the gold row's selected mark", unlocked);

        app.Click(BackX, BackY);
        // Both conditions are needed: the yellow button shows that the play screen is back, and
        // the changed centre that the coin has its new design. The centre alone could also differ
        // because another screen covers it.
        var back = app.WaitFor("back-to-play", shot => IsNear(shot.Average(CoinsButtonFill), Yellow) && shot.MeanDifference(play, CoinCentre) > 15);
        var recoloured = back.MeanDifference(play, CoinCentre);
        Assert.True(recoloured > 15, $"the coin did not change to the gold design (difference {recoloured:0.0}); see {play.Path} and {back.Path}");
        // Replaces the first matching shot with a settled one, since both the options title and
        // the final button label are compared with it.
        back = app.CaptureWhenSettled("back-to-play");

        app.Click(OptionsButtonX, OptionsButtonY);
        // The limit is 4 here against 15 for the coin, because lettering covers only part of its
        // region and moves the mean less.
        app.WaitFor("options", shot => shot.MeanDifference(back, OptionsTitle) > 4);
        // Must be taken before the language click: the Spanish title is recognised only by its
        // difference from this one.
        var english = app.CaptureWhenSettled("options");
        app.Click(SpanishRowX, SpanishRowY);
        var spanish = app.WaitFor("options-spanish", shot => shot.MeanDifference(english, OptionsTitle) > 4);
        var retitled = spanish.MeanDifference(english, OptionsTitle);
        Assert.True(retitled > 4, $"the title did not change to Spanish (difference {retitled:0.0}); see {english.Path} and {spanish.Path}\n{app.Output}");

        app.Click(BackX, BackY);
        // Yellow confirms the play screen before the label counts, as another screen would differ
        // in that region too.
        var playSpanish = app.WaitFor("play-spanish", shot => IsNear(shot.Average(CoinsButtonFill), Yellow) && shot.MeanDifference(back, CoinsButtonLabel) > 4);
        var relabelled = playSpanish.MeanDifference(back, CoinsButtonLabel);
        Assert.True(relabelled > 4, $"the Coins button kept its English label (difference {relabelled:0.0}); see {back.Path} and {playSpanish.Path}\n{app.Output}");
    }

    [SkippableFact]
    public void The_display_server_has_exited_when_the_session_ends()
    {
        // Kept outside the block because the pid is needed after the session has been disposed.
        int xvfb;
        using (var app = AppUnderXvfb.Start(nameof(The_display_server_has_exited_when_the_session_ends), "--scene", "game"))
        {
            xvfb = app.XvfbPid;
            // Guards the final check: without a real pid, "not running" would hold without proving
            // anything.
            Assert.True(xvfb > 0, "no Xvfb child of xvfb-run was found");
            // Shows that the lookup by pid and name finds the live process, so its later false
            // means an exit.
            Assert.True(ChildProcesses.IsRunning(xvfb, "Xvfb"));
        }

        // Checked at once and without a retry, so disposing the session has to wait until Xvfb is
        // gone.
        Assert.False(ChildProcesses.IsRunning(xvfb, "Xvfb"), $"Xvfb (pid {xvfb}) outlived its session");
    }
}
