using CoinToss.WindowTests.Support;

namespace CoinToss.WindowTests;

/// <summary>Behaviour: the demo scene in a real window, driven by the mouse and checked on screenshots.</summary>
[Collection(WindowTestCollection.Name)]
public sealed class DemoSceneTests
{
    // Mean channel distances (0–255) well above antialiasing and dithering noise.
    private const double DistinctColour = 25;
    private const double VisibleChange = 6;

    [SkippableFact]
    public void WindowOpensAtItsDefaultSize()
    {
        using var app = AppUnderXvfb.Start(nameof(WindowOpensAtItsDefaultSize), "--scene", "demo");

        Assert.Equal(DemoLayout.WindowWidth, app.WindowArea.Width);
        Assert.Equal(DemoLayout.WindowHeight, app.WindowArea.Height);
    }

    [SkippableFact]
    public void TheCoinIsDrawnWhereTheCameraLooks()
    {
        using var app = AppUnderXvfb.Start(nameof(TheCoinIsDrawnWhereTheCameraLooks), "--scene", "demo");

        var shot = app.CaptureWhenSettled("at-rest");

        var coin = shot.Average(DemoLayout.Coin);
        foreach (var corner in DemoLayout.Corners())
        {
            var distance = Screenshot.ColourDistance(coin, shot.Average(corner));
            Assert.True(distance > DistinctColour,
                $"The coin region {DemoLayout.Coin} looks like the corner {corner} (distance {distance:0.0}); see {shot.Path}");
        }
    }

    [SkippableFact]
    public void PressingAndReleasingTheCoinThrowsIt()
    {
        using var app = AppUnderXvfb.Start(nameof(PressingAndReleasingTheCoinThrowsIt), "--scene", "demo");

        AssertClickThrowsCoin(app, DemoLayout.Coin);
    }

    [SkippableFact]
    public void AfterAResizeTheSceneFillsTheWindowAndClicksStillHitTheCoin()
    {
        using var app = AppUnderXvfb.Start(nameof(AfterAResizeTheSceneFillsTheWindowAndClicksStillHitTheCoin), "--scene", "demo");
        var original = app.CaptureWhenSettled("before");

        // At the origin the larger window still fits the 1024×768 screen, so the capture holds all of it.
        app.XdoTool("windowmove", "--sync", app.WindowId, "0", "0", "windowsize", "--sync", app.WindowId, "1000", "700");
        app.RefreshGeometry();
        Assert.Equal((1000, 700), (app.WindowArea.Width, app.WindowArea.Height));
        var resized = app.CaptureWhenSettled("resized");

        // The corner beyond the old size must be drawn like the old corner, not left black or stale.
        var newCorner = new PixelRegion(1000 - 60, 700 - 60, 40, 40);
        var distance = Screenshot.ColourDistance(resized.Average(newCorner), original.Average(DemoLayout.Corners().Last()));
        Assert.True(distance < DistinctColour,
            $"After the resize the new bottom-right corner looks unlike the old one (distance {distance:0.0}); see {original.Path} and {resized.Path}");

        // The camera still looks at the coin, now at the middle of the larger window; a click there must
        // reach it, which holds only if the game's idea of the screen size followed the window.
        AssertClickThrowsCoin(app, PixelRegion.Around(500, 350, DemoLayout.CoinHalfSize));
    }

    private static void AssertClickThrowsCoin(AppUnderXvfb app, PixelRegion coin)
    {
        var before = app.CaptureWhenSettled("before-click");

        app.Click(coin.X + coin.Width / 2, coin.Y + coin.Height / 2);
        // Watched for, not slept for: the coin seen away from where it lay, or the face it landed on named
        // (a low throw is over in a second or two, which a loaded machine may spend on one capture).
        var status = new PixelRegion(0, 10, app.WindowArea.Width, 50);
        app.WaitFor("after-click", shot => shot.MeanDifference(before, coin) > VisibleChange || NamesAFace(shot, status));
    }

    /// <summary>
    /// The status line holds one short word: "Heads" or "Tails" (some 50-70 px), shown only once a thrown coin has
    /// come to rest; the prompt (some 340 px), "Charging… N%" (some 180 px) and the "…" of a flight are not that.
    /// </summary>
    private static bool NamesAFace(Screenshot shot, PixelRegion status) =>
        shot.BoundsOf(status, (r, g, b) => r > 200 && g > 200 && b > 200) is { Width: > 30 and < 110 };
}
