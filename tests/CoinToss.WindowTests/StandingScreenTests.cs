/*
 * Drives the real window by clicks at fixed pixels and judges the standing screen by two signs:
 * the lines the app prints and the colours found in fixed regions. One test throws tosses until
 * one is verified, then expects a gold best line and a bright board row with no status text. The
 * other runs with an unreachable backend, goes through options and title, and expects the reverse:
 * status text and no row. Waiting for the printed line before capturing keeps a slow answer from
 * being mistaken for a wrong picture.
 */
using CoinToss.WindowTests.Support;

namespace CoinToss.WindowTests;

/// <summary>Behaviour: the best-streak standing opens from the menus, shows the standing after verified tosses, and says when it is offline.</summary>
[Collection(WindowTestCollection.Name)]
public sealed class StandingScreenTests
{
    // Window pixels at 800 × 600, from the layouts of the play screen's right card, the options and title screens.
    private static readonly (int X, int Y) PlayStandingButton = (717, 449);
    private const int OptionsButtonX = 690, OptionsButtonY = 552;
    private static readonly (int X, int Y) MainMenuButton = (516, 557);
    private static readonly (int X, int Y) TitleStandingButton = (400, 492);

    // The standing screen: its best line (gold), the first board row, the status line.
    private static readonly PixelRegion BestLine = new(80, 134, 640, 34);
    private static readonly PixelRegion FirstRow = new(170, 256, 460, 44);
    private static readonly PixelRegion StatusLine = new(90, 416, 620, 48);

    /// <summary>
    /// The blue limit separates gold from white: (230, 180, 60) passes, (230, 230, 230) does not.
    /// </summary>
    private static bool Gold(byte r, byte g, byte b) => r > 200 && g > 150 && b < 120;

    private static bool Bright(byte r, byte g, byte b) => r > 200 && g > 200 && b > 200;

    [SkippableFact]
    public void After_a_verified_toss_the_play_screen_opens_the_standing_of_the_best_streak()
    {
        using var app = AppUnderXvfb.Start(nameof(After_a_verified_toss_the_play_screen_opens_the_standing_of_the_best_streak), "--scene", "game");
        app.CaptureWhenSettled("play");
        // The embedded backend starts beside the window: a toss thrown before its commitments came is a plain one.
        for (var toss = 1; toss <= 5 && !app.Output.Contains("Verified toss: ", StringComparison.Ordinal); toss++)
        {
            app.Click(400, 286, holdSeconds: 0.6);
            var clock = System.Diagnostics.Stopwatch.StartNew();
            // The toss number is compared with the landings so far, so the second throw waits for
            // a count of 2.
            while (GameOutput.Landings(app) < toss && clock.Elapsed < TimeSpan.FromSeconds(60))
            {
                Thread.Sleep(200);
            }

            Assert.True(GameOutput.Landings(app) >= toss, "toss " + toss + " never landed:\n" + app.Output);
            // The verified line may come after the landing, so it gets 15 more seconds. If it
            // stays away the toss was a plain one and the loop throws again, up to five times.
            clock.Restart();
            while (!app.Output.Contains("Verified toss: ", StringComparison.Ordinal) && clock.Elapsed < TimeSpan.FromSeconds(15))
            {
                Thread.Sleep(200);
            }
        }

        // Returns at once if the loop ended on a verified toss; after five plain ones it fails
        // here with the app's output.
        app.WaitForOutput("Verified toss: ", TimeSpan.FromSeconds(1));

        app.Click(PlayStandingButton.X, PlayStandingButton.Y);
        // The loop stops at the first verified toss, so the best streak is expected to be 1.
        app.WaitForOutput("Standing: best verified streak 1, ", TimeSpan.FromSeconds(60));
        // Both signs must show in the same capture. The minimum widths keep a few stray pixels of
        // the right colour from counting as text.
        var shown = app.WaitFor("standing drawn", shot => shot.BoundsOf(BestLine, Gold) is { Width: > 150 } && shot.BoundsOf(FirstRow, Bright) is { Width: > 30 });
        // Null means that not one pixel in the status region has red above 120.
        Assert.True(shown.BoundsOf(StatusLine, (r, g, b) => r > 120) is null, $"A status line shows beside the standing; see {shown.Path}");
    }

    [SkippableFact]
    public void With_the_backend_down_the_title_screen_opens_the_standing_which_says_it_is_offline()
    {
        // Declared before the app, so it is disposed after the app has ended.
        using var backend = new BackendServer();
        using var app = AppUnderXvfb.Start(nameof(With_the_backend_down_the_title_screen_opens_the_standing_which_says_it_is_offline),
            new AppUnderXvfb.LaunchOptions(Environment: backend.GameEnvironment), "--scene", "game");
        app.CaptureWhenSettled("play");
        // The game must have noticed the missing backend before the clicks begin, so the standing
        // is opened in a known offline state.
        app.WaitForOutput("Backend: not reachable", TimeSpan.FromSeconds(30));

        app.Click(OptionsButtonX, OptionsButtonY);
        app.CaptureWhenSettled("options");
        app.Click(MainMenuButton.X, MainMenuButton.Y);
        app.CaptureWhenSettled("title");
        app.Click(TitleStandingButton.X, TitleStandingButton.Y);

        app.WaitForOutput("Standing: offline", TimeSpan.FromSeconds(30));
        var offline = app.WaitFor("offline said", shot => shot.BoundsOf(StatusLine, (r, g, b) => r > 120) is { Width: > 200 });
        Assert.True(offline.BoundsOf(FirstRow, Bright) is null, $"A board row shows while offline; see {offline.Path}");
    }
}
