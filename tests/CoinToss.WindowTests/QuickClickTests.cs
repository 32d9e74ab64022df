/*
 * Taps a button in the real window with no pause between press and release, then watches the
 * pixels of one region to learn whether the coins screen opened. The region's average colour is
 * compared with the card colour: a distance under 40 counts as open. The play screen must first
 * measure above 40, or the final check would prove nothing.
 */
using System.Diagnostics;
using CoinToss.WindowTests.Support;

namespace CoinToss.WindowTests;

/// <summary>Behaviour: a press and release that reach the window between two frames (touchpad taps, quick clicks) still click.</summary>
[Collection(WindowTestCollection.Name)]
public sealed class QuickClickTests
{
    // Window pixels at 800×600, where one UI unit is one pixel.
    private const int CoinsButtonX = 110, CoinsButtonY = 552;
    private static readonly PixelRegion DollarRowCard = new(360, 215, 60, 20);
    private static readonly (double, double, double) Card = (33, 41, 59);

    [SkippableFact]
    public void A_quick_click_on_the_coins_button_opens_the_coins_screen()
    {
        using var app = AppUnderXvfb.Start(nameof(A_quick_click_on_the_coins_button_opens_the_coins_screen), "--scene", "game");
        var play = app.CaptureWhenSettled("play");
        Assert.True(Screenshot.ColourDistance(play.Average(DollarRowCard), Card) > 40, "the play screen already looks like the coins screen; see " + play.Path);

        app.QuickClick(CoinsButtonX, CoinsButtonY);

        var clock = Stopwatch.StartNew();
        Screenshot shot;
        do
        {
            // Polls because the screen may need several frames to appear; on a timeout the last
            // capture is the one judged below.
            Thread.Sleep(200);
            shot = app.Capture("after-quick-click");
        }
        while (Screenshot.ColourDistance(shot.Average(DollarRowCard), Card) >= 40 && clock.Elapsed < TimeSpan.FromSeconds(30));

        var (r, g, b) = shot.Average(DollarRowCard);
        Assert.True(Screenshot.ColourDistance((r, g, b), Card) < 40, $"the coins screen did not open (row at ({r:0}, {g:0}, {b:0})); see {shot.Path}\n{app.Output}");
    }
}
