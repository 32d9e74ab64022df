using CoinToss.WindowTests.Support;

namespace CoinToss.WindowTests;

/// <summary>Behaviour: only throws that happen count as flips, and the result with the session's figures stays on screen to be read.</summary>
[Collection(WindowTestCollection.Name)]
public sealed class TossNumbersTests
{
    // Window pixels at 800×600, where one UI unit is one pixel.
    private const int CoinsButtonX = 110, CoinsButtonY = 552;
    private const int BackX = 80, BackY = 89;
    private static readonly PixelRegion CoinsButtonFill = new(30, 530, 24, 12);
    private static readonly (double, double, double) Yellow = (250, 194, 56);

    // Inside the result panel's left margin, where no text is drawn: the panel's dark fill while it shows.
    private static readonly PixelRegion ResultPanelMargin = new(126, 150, 10, 40);
    private static readonly PixelRegion DollarRowCard = new(360, 215, 60, 20);
    private static readonly (double, double, double) Card = (33, 41, 59);

    private static bool ResultShown(Screenshot shot)
    {
        var (r, g, b) = shot.Average(ResultPanelMargin);
        return r + g + b < 130;
    }

    /// <summary>Holds Space half a second, as a player charging a toss; a loaded machine still sees it over several frames.</summary>
    private static void Toss(AppUnderXvfb app, params string[] then) =>
        app.XdoTool(["keydown", "--window", app.WindowId, "space", "sleep", "0.5", "keyup", "--window", app.WindowId, "space", .. then]);

    [SkippableFact]
    public void Refused_re_throws_do_not_count_and_the_result_stays_until_the_next_toss()
    {
        using var app = AppUnderXvfb.Start(nameof(Refused_re_throws_do_not_count_and_the_result_stays_until_the_next_toss), "--scene", "game");
        var before = app.CaptureWhenSettled("before");
        Assert.False(ResultShown(before), "a result shows before any toss; see " + before.Path);

        // Two re-throws within half a second of the throw: the game's clock never runs ahead of the real one (and a
        // slow frame counts a quarter second at most), so each lands inside the 0.8 s re-throw guard. Each is held a
        // fifth of a second: an instant tap, down and up within one frame of a loaded machine, is never seen at all.
        string[] again = ["sleep", "0.05", "keydown", "--window", app.WindowId, "space", "sleep", "0.2", "keyup", "--window", app.WindowId, "space"];
        Toss(app, [.. again, .. again]);
        var result = app.WaitFor("result-with-session-statistics", ResultShown, TimeSpan.FromSeconds(60));
        Assert.Contains("NOSHOT", app.Output, StringComparison.Ordinal);

        // Well past the few seconds the result used to fade after.
        Thread.Sleep(8000);
        var later = app.Capture("result-still-shown");
        Assert.True(ResultShown(later), $"the result went before the next toss; see {result.Path} and {later.Path}");

        Thread.Sleep(1000);
        Toss(app);
        // Known by the game's "Landed" line, not by catching the panel hidden in flight: a loaded machine can spend
        // the whole flight on one capture. (That the panel hides while the coin flies is the headless result test's.)
        app.WaitFor("result-of-the-second-toss", shot => GameOutput.Landings(app) == 2 && ResultShown(shot), TimeSpan.FromSeconds(60));
        Assert.Equal(2, StoredPreferences.Int(app.DataFolder, "euro_fc"));

        app.Click(CoinsButtonX, CoinsButtonY);
        app.WaitFor("coins-flips", shot => Screenshot.ColourDistance(shot.Average(DollarRowCard), Card) < 40);
        app.CaptureWhenSettled("coins-flips");

        // Back on the play screen the banner returns; a player's log has no debug traces of that, nor the sound
        // library's search for a card (a machine with one prints nothing there either).
        app.Click(BackX, BackY);
        app.WaitFor("back-to-play", shot => Screenshot.ColourDistance(shot.Average(CoinsButtonFill), Yellow) < 40);
        Thread.Sleep(3000);
        Assert.DoesNotContain("BUG SOLVER", app.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("ALSA lib", app.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("Zelqo_ads.", app.Output, StringComparison.Ordinal);
    }
}
