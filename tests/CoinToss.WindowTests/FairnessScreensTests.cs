using System.Text.RegularExpressions;
using CoinToss.WindowTests.Support;

namespace CoinToss.WindowTests;

/// <summary>Behaviour: the session history beside the tray, replay from the play screen, and the fairness audit screen.</summary>
[Collection(WindowTestCollection.Name)]
public sealed partial class FairnessScreensTests
{
    // Window pixels at 800 × 600, from the history panel's layout.
    private static readonly PixelRegion FirstChip = PixelRegion.Around(23, 110, 6);
    private static readonly (int X, int Y) ResetButton = (64, 363);
    private static readonly (int X, int Y) ReplayButton = (752, 337);
    private static readonly (int X, int Y) AuditButton = (717, 393);

    // The audit screen.
    private static readonly (int X, int Y) ThousandButton = (90, 102);
    private static readonly (int X, int Y) HundredThousandButton = (394, 102);
    private static readonly (int X, int Y) CancelButton = (546, 102);
    private static readonly PixelRegion ProgressStart = new(24, 138, 20, 8);
    private static readonly PixelRegion SharePicture = new(20, 200, 370, 190);

    /// <summary>Felt between the result panel and the hint, clear of the side panels: where a replayed coin must lie again.</summary>
    private static readonly PixelRegion TrayMiddle = new(170, 236, 460, 250);

    private static double Brightness(Screenshot shot, PixelRegion region)
    {
        var (r, g, b) = shot.Average(region);
        return (r + g + b) / 3.0;
    }

    private static string[] Landings(AppUnderXvfb app) =>
        [.. LandingLine().Matches(app.Output).Select(m => m.Value)];

    [GeneratedRegex("Landed [A-Za-z0-9_-]{16}: (heads|tails|edge)")]
    private static partial Regex LandingLine();

    [SkippableFact]
    public void TheHistoryFollowsTheTossesAndResets()
    {
        using var app = AppUnderXvfb.Start(nameof(TheHistoryFollowsTheTossesAndResets), "--scene", "game");
        var before = app.CaptureWhenSettled("history-empty");
        Assert.True(Brightness(before, FirstChip) < 90, $"The first chip is filled before any toss; see {before.Path}");

        app.Click(400, 286, holdSeconds: 0.6);
        app.WaitFor("first chip filled", shot => Landings(app).Length == 1 && Brightness(shot, FirstChip) > 120, TimeSpan.FromSeconds(60));

        app.Click(ResetButton.X, ResetButton.Y);
        app.WaitFor("chips cleared by reset", shot => Brightness(shot, FirstChip) < 90);
    }

    [SkippableFact]
    public void ReplayFromThePlayScreenLandsTheCoinOnTheSameFaceWhereItLay()
    {
        using var app = AppUnderXvfb.Start(nameof(ReplayFromThePlayScreenLandsTheCoinOnTheSameFaceWhereItLay), "--scene", "game");
        app.CaptureWhenSettled("before-toss");
        app.Click(400, 286, holdSeconds: 0.8);
        app.WaitFor("the toss landed", _ => Landings(app).Length == 1, TimeSpan.FromSeconds(60));
        var landed = app.CaptureWhenSettled("landed");

        app.Click(ReplayButton.X, ReplayButton.Y);
        app.WaitFor("the replay landed", _ => Landings(app).Length == 2, TimeSpan.FromSeconds(60));
        var replayed = app.CaptureWhenSettled("replayed");

        var lines = Landings(app);
        Assert.Equal(lines[0], lines[1]);
        var difference = replayed.MeanDifference(landed, TrayMiddle);
        Assert.True(difference < 2.0, $"The replayed coin lies elsewhere (difference {difference:0.00}); see {landed.Path} and {replayed.Path}");
    }

    [SkippableFact]
    public void TheAuditShowsProgressCancelsAndShowsItsFigures()
    {
        // The audit throws on every core but one: on a machine with many fast cores 100,000 tosses could end
        // before the cancel lands. Told it has two cores, the app throws on one worker, which takes minutes.
        using var app = AppUnderXvfb.Start(nameof(TheAuditShowsProgressCancelsAndShowsItsFigures),
            new AppUnderXvfb.LaunchOptions(Environment: new Dictionary<string, string?> { ["DOTNET_PROCESSOR_COUNT"] = "2" }), "--scene", "game");
        app.CaptureWhenSettled("play");
        app.Click(AuditButton.X, AuditButton.Y);
        var empty = app.WaitFor("audit screen open", shot => shot.BrightnessSpread(SharePicture) > 5);

        app.Click(HundredThousandButton.X, HundredThousandButton.Y);
        var running = app.WaitFor("progress moves", shot => shot.Average(ProgressStart).G > 150, TimeSpan.FromSeconds(60));
        app.Click(CancelButton.X, CancelButton.Y);
        app.WaitForOutput("Audit cancelled after", TimeSpan.FromSeconds(60));

        app.Click(ThousandButton.X, ThousandButton.Y);
        app.WaitForOutput("Audit done: 1000 tosses", TimeSpan.FromSeconds(120));
        var done = app.CaptureWhenSettled("audit-done");
        // The running share is drawn in gold over the picture.
        var curve = done.BoundsOf(SharePicture, (r, g, b) => r > 200 && g > 150 && b < 120);
        Assert.True(curve is { Width: > 100 }, $"No running share drawn; see {done.Path} (before: {empty.Path}, running: {running.Path})");
    }
}
