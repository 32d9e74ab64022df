using CoinToss.WindowTests.Support;

namespace CoinToss.WindowTests;

/// <summary>
/// Behaviour: the window can take any shape. The menus stay anchored to the window's edges at the scale the
/// window allows, the table is never stretched and stays in view across a narrow window, F11 and Alt+Enter
/// switch fullscreen, and the window carries the coin as its icon.
/// </summary>
[Collection(WindowTestCollection.Name)]
public sealed class WindowShapeTests
{
    // The reference screen is 800 × 600 UI units; at that window size a unit is a pixel.
    private const int ReferenceWidth = 800, ReferenceHeight = 600;

    // Inside the Coins button (lower left) and the Options button (lower right): units from the near side and the bottom.
    private const int ButtonFillFromSide = 30, ButtonFillFromBottom = 70, ButtonFillWidth = 24, ButtonFillHeight = 12;

    private static readonly (double, double, double) Yellow = (250, 194, 56);

    // Gold and silver; the felt (and the coin's shadow on it) has far less red than green.
    private static bool IsCoin(byte r, byte g, byte b) => r > 100 && r + 20 >= g;

    private sealed record Shape(int Width, int Height)
    {
        public double Scale => Math.Min(Width / (double)ReferenceWidth, Height / (double)ReferenceHeight);

        /// <summary>A region given in units from the lower-left (or lower-right) corner, in this window's pixels.</summary>
        public PixelRegion FromBottomCorner(bool right, int fromSide, int fromBottom, int width, int height)
        {
            var w = (int)Math.Round(width * Scale);
            var h = (int)Math.Round(height * Scale);
            var side = (int)Math.Round(fromSide * Scale);
            var x = right ? Width - side - w : side;
            return new PixelRegion(x, Height - (int)Math.Round(fromBottom * Scale), w, h);
        }

        public PixelRegion CoinSearch
        {
            get
            {
                var half = (int)(0.2 * Math.Min(Width, Height));
                return PixelRegion.Around(Width / 2, Height / 2, half);
            }
        }

        public override string ToString() => $"{Width}×{Height}";
    }

    [SkippableFact]
    public void LayoutFollowsTheWindowAndTheTableKeepsItsShape()
    {
        using var app = AppUnderXvfb.Start(nameof(LayoutFollowsTheWindowAndTheTableKeepsItsShape), "--scene", "game");
        var reference = new Shape(ReferenceWidth, ReferenceHeight);
        var start = app.CaptureWhenSettled("reference");
        Assert.Equal((ReferenceWidth, ReferenceHeight), (start.Width, start.Height));
        var coinsColour = start.Average(reference.FromBottomCorner(false, ButtonFillFromSide, ButtonFillFromBottom, ButtonFillWidth, ButtonFillHeight));
        var optionsColour = start.Average(reference.FromBottomCorner(true, ButtonFillFromSide, ButtonFillFromBottom, ButtonFillWidth, ButtonFillHeight));
        Assert.True(Screenshot.ColourDistance(coinsColour, Yellow) < 40, "the Coins button is not where the test expects it; see " + start.Path);
        var referenceCoin = CoinBounds(start, reference);

        // Wider than the reference: the vertical field is kept. Narrower (portrait, as narrow as the game lets a
        // window get): what the reference shows across is kept.
        foreach (var shape in new[] { new Shape(1000, 500), new Shape(640, 700) })
        {
            app.XdoTool("windowmove", app.WindowId, "0", "0", "windowsize", app.WindowId, shape.Width.ToString(), shape.Height.ToString());
            WaitForSize(app, shape.Width, shape.Height);
            Assert.Equal((shape.Width, shape.Height), (app.WindowArea.Width, app.WindowArea.Height));
            var shot = app.CaptureWhenSettled($"window-{shape.Width}x{shape.Height}");

            var coinsButton = shot.Average(shape.FromBottomCorner(false, ButtonFillFromSide, ButtonFillFromBottom, ButtonFillWidth, ButtonFillHeight));
            var optionsButton = shot.Average(shape.FromBottomCorner(true, ButtonFillFromSide, ButtonFillFromBottom, ButtonFillWidth, ButtonFillHeight));
            Assert.True(Screenshot.ColourDistance(coinsButton, coinsColour) < 40, $"the Coins button left the lower-left corner at {shape}; see {shot.Path}");
            Assert.True(Screenshot.ColourDistance(optionsButton, optionsColour) < 40, $"the Options button left the lower-right corner at {shape}; see {shot.Path}");

            var coin = CoinBounds(shot, shape);
            var across = shape.Width * ReferenceHeight < shape.Height * ReferenceWidth
                ? (coin.Width / (double)shape.Width) / (referenceCoin.Width / (double)ReferenceWidth)
                : (coin.Height / (double)shape.Height) / (referenceCoin.Height / (double)ReferenceHeight);
            Assert.True(Math.Abs(across - 1) < 0.12,
                $"at {shape} the coin fills {across:0.00} times the share of the window it fills at 800×600, so the table does not fit as framed; see {shot.Path}");
            var aspect = coin.Width / (double)coin.Height;
            var referenceAspect = referenceCoin.Width / (double)referenceCoin.Height;
            Assert.True(Math.Abs(aspect / referenceAspect - 1) < 0.1,
                $"the coin is drawn {coin.Width}×{coin.Height} at {shape}, {referenceCoin.Width}×{referenceCoin.Height} at 800×600: the view is stretched; see {shot.Path}");
        }
    }

    [SkippableFact]
    public void F11AndAltEnterSwitchFullscreenAndTheIconIsTheCoin()
    {
        using var app = AppUnderXvfb.Start(nameof(F11AndAltEnterSwitchFullscreenAndTheIconIsTheCoin), "--scene", "game");
        app.CaptureWhenSettled("windowed");
        var windowed = app.WindowArea;
        var screen = AppUnderXvfb.ScreenSize.Split('x');

        // Held for a few frames, as a finger presses a key; a loaded machine draws slowly, so hold generously.
        app.XdoTool("keydown", "--window", app.WindowId, "F11", "sleep", "0.3", "keyup", "--window", app.WindowId, "F11");
        WaitForSize(app, int.Parse(screen[0]), int.Parse(screen[1]));
        var full = app.Capture("fullscreen");
        Assert.True(app.WindowArea.Width == int.Parse(screen[0]) && app.WindowArea.Height == int.Parse(screen[1]),
            $"F11 left the window at {app.WindowArea}; see {full.Path}");

        // Alt let go before Enter, as hands often do.
        app.XdoTool("keydown", "--window", app.WindowId, "alt", "sleep", "0.1", "keydown", "--window", app.WindowId, "Return", "sleep", "0.4",
            "keyup", "--window", app.WindowId, "alt", "sleep", "0.2", "keyup", "--window", app.WindowId, "Return");
        WaitForSize(app, windowed.Width, windowed.Height);
        Assert.True(app.WindowArea.Width == windowed.Width && app.WindowArea.Height == windowed.Height,
            $"Alt+Enter did not bring the {windowed.Width}×{windowed.Height} window back: {app.WindowArea}");
        // The Enter of Alt+Enter is the window's: the play screen's selected button (Coins) must not take it.
        Thread.Sleep(800);
        var back = app.Capture("windowed-again");
        var reference = new Shape(ReferenceWidth, ReferenceHeight);
        var coinsButton = back.Average(reference.FromBottomCorner(false, ButtonFillFromSide, ButtonFillFromBottom, ButtonFillWidth, ButtonFillHeight));
        Assert.True(Screenshot.ColourDistance(coinsButton, Yellow) < 40, "Alt+Enter also pressed a button: the play screen is gone; see " + back.Path);

        Skip.If(!CommandRunner.IsOnPath("xprop"), "The icon check needs xprop (apt-get install x11-utils).");
        var icon = app.RunOnDisplay("xprop", "-id", app.WindowId, "_NET_WM_ICON");
        Assert.True(icon.ExitCode == 0 && icon.Output.Contains("Icon (128 x 128)", StringComparison.Ordinal),
            "the window carries no 128×128 icon: " + icon.Describe()[..Math.Min(300, icon.Describe().Length)]);
    }

    /// <summary>Lets the window take its new size; the checks after it say whether it did.</summary>
    private static void WaitForSize(AppUnderXvfb app, int width, int height)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        do
        {
            Thread.Sleep(300);
            app.RefreshGeometry();
        }
        while ((app.WindowArea.Width, app.WindowArea.Height) != (width, height) && DateTime.UtcNow < deadline);
    }

    private static PixelRegion CoinBounds(Screenshot shot, Shape shape) =>
        shot.BoundsOf(shape.CoinSearch, IsCoin) ?? throw new Xunit.Sdk.XunitException($"no coin near the middle at {shape}; see {shot.Path}");
}
