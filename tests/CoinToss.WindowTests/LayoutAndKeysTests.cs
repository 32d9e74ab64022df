using CoinToss.WindowTests.Support;

namespace CoinToss.WindowTests;

/// <summary>
/// Behaviour: the window never gets small enough to make its text unreadable, no felt shows outside the table,
/// and keys tapped too fast for a frame to see them held still work.
/// </summary>
[Collection(WindowTestCollection.Name)]
public sealed class LayoutAndKeysTests
{
    // Below this the game's smallest text (15 units at 800×600) would be drawn under 12 pixels.
    private const int MinimumWidth = 640, MinimumHeight = 480;

    // The felt: far more green than red or blue. The wood, the coin and the background are not.
    private static bool IsFelt(byte r, byte g, byte b) => g > r + 40 && g > b + 20;

    [SkippableFact]
    public void A_window_narrowed_to_450_by_700_stays_readable_and_shows_no_felt_outside_the_table()
    {
        using var app = AppUnderXvfb.Start(nameof(A_window_narrowed_to_450_by_700_stays_readable_and_shows_no_felt_outside_the_table), "--scene", "game");
        app.CaptureWhenSettled("reference");

        app.XdoTool("windowmove", app.WindowId, "0", "0", "windowsize", app.WindowId, "450", "700");
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        do
        {
            Thread.Sleep(300);
            app.RefreshGeometry();
        }
        while (app.WindowArea.Width < MinimumWidth && DateTime.UtcNow < deadline);

        var shot = app.CaptureWhenSettled("window-450x700-asked");
        Assert.True(app.WindowArea.Width >= MinimumWidth && app.WindowArea.Height >= MinimumHeight,
            $"the window stayed at {app.WindowArea.Width}×{app.WindowArea.Height}, where the interface is drawn too small to read; see {shot.Path}");
        Assert.Equal(700, app.WindowArea.Height);

        // Up a column from the bottom edge (clear of the coin and the hint): the room, the front wall, then the
        // tray's felt, which is the only felt there is. A second run of felt is a band outside the table.
        Assert.True(FeltRuns(shot, shot.Width / 4) == 1, "felt shows outside the table's front wall; see " + shot.Path);
        Assert.True(shot.BoundsOf(new PixelRegion(0, shot.Height - 40, shot.Width, 40), IsFelt) is null, "felt shows along the bottom edge; see " + shot.Path);
    }

    /// <summary>Runs of felt at least a few pixels long in the lower half of column <paramref name="x"/>.</summary>
    private static int FeltRuns(Screenshot shot, int x)
    {
        var runs = 0;
        var length = 0;
        for (var y = shot.Height - 1; y >= shot.Height / 2; y--)
        {
            var felt = shot.BoundsOf(new PixelRegion(x, y, 1, 1), IsFelt) is not null;
            length = felt ? length + 1 : 0;
            if (length == 3)
            {
                runs++;
            }
        }

        return runs;
    }

    [SkippableFact]
    public void Instant_taps_of_F11_and_Alt_Enter_switch_fullscreen()
    {
        using var app = AppUnderXvfb.Start(nameof(Instant_taps_of_F11_and_Alt_Enter_switch_fullscreen), "--scene", "game");
        app.CaptureWhenSettled("windowed");
        var windowed = app.WindowArea;
        var screen = AppUnderXvfb.ScreenSize.Split('x').Take(2).Select(int.Parse).ToArray();

        // Press and release with nothing between, as remote desktops and automation send keys.
        app.XdoTool("key", "--window", app.WindowId, "F11");
        WaitForSize(app, screen[0], screen[1]);
        var full = app.Capture("fullscreen-after-instant-F11");
        Assert.True((app.WindowArea.Width, app.WindowArea.Height) == (screen[0], screen[1]), $"an instant F11 left the window at {app.WindowArea}; see {full.Path}");

        app.XdoTool("key", "--window", app.WindowId, "alt+Return");
        WaitForSize(app, windowed.Width, windowed.Height);
        var back = app.Capture("windowed-after-instant-alt-enter");
        Assert.True((app.WindowArea.Width, app.WindowArea.Height) == (windowed.Width, windowed.Height), $"an instant Alt+Enter left the window at {app.WindowArea}; see {back.Path}");

        // Alt alone reaches the game a frame before the rest of the tap (Enter down and up, Alt up): the window
        // must still read it as Alt+Enter, as it does when the whole tap falls between two frames.
        app.XdoTool("key", "--window", app.WindowId, "F11");
        WaitForSize(app, screen[0], screen[1]);
        app.XdoTool("keydown", "--window", app.WindowId, "alt", "sleep", "0.1", "key", "--window", app.WindowId, "Return", "keyup", "--window", app.WindowId, "alt");
        WaitForSize(app, windowed.Width, windowed.Height);
        var split = app.Capture("windowed-after-split-alt-enter");
        Assert.True((app.WindowArea.Width, app.WindowArea.Height) == (windowed.Width, windowed.Height), $"an Alt+Enter whose Alt came a frame early left the window at {app.WindowArea}; see {split.Path}");
    }

    private static void WaitForSize(AppUnderXvfb app, int width, int height)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        do
        {
            Thread.Sleep(300);
            app.RefreshGeometry();
        }
        while ((app.WindowArea.Width, app.WindowArea.Height) != (width, height) && DateTime.UtcNow < deadline);
    }
}
