using CoinToss.WindowTests.Support;

namespace CoinToss.WindowTests;

/// <summary>Behaviour: the game scene in a real window, tossed with a press, a hold and a release.</summary>
[Collection(WindowTestCollection.Name)]
public sealed class GameSceneTests
{
    // At 800×600 the resting coin is drawn a little above the window's centre.
    private static readonly PixelRegion CoinCentre = PixelRegion.Around(400, 286, 12);
    private static readonly PixelRegion Felt = new(200, 450, 40, 40);

    [SkippableFact]
    public void TheCoinWearsTheFirstDesignAndAPressHoldReleaseTossesIt()
    {
        using var app = AppUnderXvfb.Start(nameof(TheCoinWearsTheFirstDesignAndAPressHoldReleaseTossesIt), "--scene", "game");
        var before = app.CaptureWhenSettled("at-rest");

        // The first design has a silver centre: bright and nearly grey, unlike the green felt around it.
        var (r, g, b) = before.Average(CoinCentre);
        var felt = before.Average(Felt);
        Assert.True(Math.Max(r, Math.Max(g, b)) - Math.Min(r, Math.Min(g, b)) < 40 && r > 110,
            $"The coin centre {CoinCentre} is not silver ({r:0}, {g:0}, {b:0}); see {before.Path}");
        Assert.True(Screenshot.ColourDistance((r, g, b), felt) > 40, $"The coin centre looks like the felt; see {before.Path}");

        app.Click(400, 286, holdSeconds: 0.6);
        // Watched for, not slept for: a loaded machine may draw its first frame after the release only later.
        app.WaitFor("in-flight", shot => shot.MeanDifference(before, CoinCentre) > 6);
    }
}
