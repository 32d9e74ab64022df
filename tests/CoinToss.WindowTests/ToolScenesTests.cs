/*
 * Drives the console, test suite, multiplayer and ads scenes by clicking fixed window positions
 * and judging the result from the colours of small regions. Each windowed test follows one path:
 * start the app on a scene, capture it once settled as the baseline, click, wait for a region to
 * change, then assert, naming the saved pictures on failure. The last test runs the suite scene
 * headless and judges it by exit code and printed output instead.
 */
using CoinToss.WindowTests.Support;

namespace CoinToss.WindowTests;

/// <summary>
/// Behaviour: each tool scene in a real window against the App's embedded server. It renders, and a click on its
/// main button starts it. Coordinates are window pixels of the 800×600 window (the UI is 600 units tall, so one
/// unit is one pixel).
/// </summary>
[Collection(WindowTestCollection.Name)]
public sealed class ToolScenesTests
{
    // Colour distances (0–255 per channel) well above antialiasing noise.
    private const double Distinct = 40;

    /// <summary>
    /// Shared reference colour for the Connect button, the lights and the first multiplayer row. A
    /// region counts as green when its mean lies within Distinct of this.
    /// </summary>
    private static readonly (double R, double G, double B) Green = (56, 184, 87);

    [SkippableFact]
    public void ConsoleConnectsFromItsConnectButtonAndThenOpensTheLevelPanel()
    {
        using var app = AppUnderXvfb.Start(nameof(ConsoleConnectsFromItsConnectButtonAndThenOpensTheLevelPanel), "--scene", "console");
        var before = app.CaptureWhenSettled("start-panel");
        AssertNear(Green, before.Average(new PixelRegion(20, 56, 60, 20)), "the Connect button", before);
        AssertNear(Green, before.Average(PixelRegion.Around(770, 65, 8)), "the idle busy light", before);
        // Measured in both captures: the assertion needs this spot to change colour once the level
        // panel is open.
        var levelRow = new PixelRegion(118, 100, 60, 26);

        app.Click(62, 65);
        // The second click waits until the lower-left area has visibly changed, which is this
        // test's sign of a connection. The threshold is low because the mean is spread over 400 by
        // 110 pixels, so a small amount of new drawing moves it only slightly.
        var connected = app.WaitFor("connected", shot => shot.MeanDifference(before, new PixelRegion(14, 470, 400, 110)) > 1.0);
        app.Click(422, 65);
        var level = app.CaptureWhenSettled("level-panel");

        Assert.True(Screenshot.ColourDistance(level.Average(levelRow), before.Average(levelRow)) > Distinct,
            $"The level panel's first field did not appear after connecting; see {connected.Path} and {level.Path}\n{app.Output}");
    }

    [SkippableFact]
    public void TestSuiteRunsEveryGroupFromItsRunAllButtonAndTurnsTheLightsGreen()
    {
        using var app = AppUnderXvfb.Start(nameof(TestSuiteRunsEveryGroupFromItsRunAllButtonAndTurnsTheLightsGreen), "--scene", "tests");
        var before = app.CaptureWhenSettled("idle");
        var lastLight = PixelRegion.Around(200, 462, 8);
        // Without this check a light that was green from the start would satisfy the wait below
        // and prove nothing about the run.
        Assert.True(Screenshot.ColourDistance(Green, before.Average(lastLight)) > Distinct, $"A light is green before the run; see {before.Path}");

        app.Click(108, 96);
        // Two lights must be green in the same picture before the wait ends; the three lights
        // checked afterwards are read from that picture too, not from a new capture.
        var done = app.WaitFor("all-green", shot =>
            Screenshot.ColourDistance(Green, shot.Average(lastLight)) < Distinct
            && Screenshot.ColourDistance(Green, shot.Average(PixelRegion.Around(200, 174, 8))) < Distinct, TimeSpan.FromSeconds(90));

        foreach (var light in new[] { (200, 246), (512, 318), (252, 390) })
        {
            AssertNear(Green, done.Average(PixelRegion.Around(light.Item1, light.Item2, 8)), "the light at " + light, done);
        }
    }

    [SkippableFact]
    public void MultiplayerStartButtonAddsAPanelWithColouredRowsPerPlayer()
    {
        using var app = AppUnderXvfb.Start(nameof(MultiplayerStartButtonAddsAPanelWithColouredRowsPerPlayer), "--scene", "multiplayer");
        var before = app.CaptureWhenSettled("empty-list");
        var firstRow = new PixelRegion(300, 130, 300, 14);

        app.Click(78, 67);
        // A strip only 14 pixels high is sampled, so that the row's own colour dominates the mean.
        var started = app.WaitFor("first-step", shot => Screenshot.ColourDistance(Green, shot.Average(firstRow)) < Distinct);

        Assert.True(started.MeanDifference(before, new PixelRegion(10, 100, 780, 300)) > 6,
            $"The player panels did not appear; see {before.Path} and {started.Path}");
    }

    [SkippableFact]
    public void AdsPanelShowsAReadyRewardedAdFromItsMainButton()
    {
        using var app = AppUnderXvfb.Start(nameof(AdsPanelShowsAReadyRewardedAdFromItsMainButton), "--scene", "ads");
        var idle = app.CaptureWhenSettled("panel");
        // A square of 120 pixels, columns 340 to 459 and rows 190 to 309. The click at (200, 310)
        // falls outside it, so a change in the button's own look cannot pass for the ad.
        var picture = PixelRegion.Around(400, 250, 60);

        app.Click(200, 310);
        var shown = app.WaitFor("reward-ad", shot => shot.MeanDifference(idle, picture) > 20);

        Assert.True(shown.MeanDifference(idle, picture) > 20, $"No full-screen ad came up; see {idle.Path} and {shown.Path}");
    }

    [SkippableFact]
    public void HeadlessTestSuiteExitsZeroWhenEveryCheckIsGreen()
    {
        // The null DISPLAY is meant to leave the run without a display, and the new data folder
        // keeps earlier saved state out of it.
        var environment = new Dictionary<string, string?>
        {
            ["DISPLAY"] = null,
            ["XDG_DATA_HOME"] = Directory.CreateTempSubdirectory("cointoss-suite-").FullName,
        };

        var result = AppExecutable.Run(environment, TimeSpan.FromMinutes(5), "--scene", "tests", "--headless", "--exit-code");

        // Keeps the last 4000 characters of the report, where the end of the run is. Min is needed
        // because an index from the end larger than the string's length throws, and the message is
        // built even when the assertion passes.
        Assert.True(result.ExitCode == 0, result.Describe()[^Math.Min(4000, result.Describe().Length)..]);
        Assert.Contains("Test suite finished: all green", result.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Passes when the distance is below Distinct; on failure it reports both colours, rounded to
    /// whole numbers, and the picture to look at.
    /// </summary>
    private static void AssertNear((double R, double G, double B) expected, (double R, double G, double B) actual, string what, Screenshot shot) =>
        Assert.True(Screenshot.ColourDistance(expected, actual) < Distinct,
            $"{what} is ({actual.R:0}, {actual.G:0}, {actual.B:0}), not near ({expected.R:0}, {expected.G:0}, {expected.B:0}); see {shot.Path}");
}
