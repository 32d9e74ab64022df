using System.Diagnostics;
using CoinToss.WindowTests.Support;

namespace CoinToss.WindowTests;

/// <summary>Behaviour: started while its backend is down, the game says it is offline and connects and uploads once the backend is up.</summary>
[Collection(WindowTestCollection.Name)]
public sealed class BackOnlineTests
{
    // The offline sign (top right) just past its word, in window pixels at 800×600: the sign's dark fill there, the lit wooden wall without it.
    private static readonly PixelRegion SignFill = new(704, 80, 30, 14);

    // Just left of the sign: the felt, lit, whether the sign shows or not (and dark only before the first frame).
    private static readonly PixelRegion BesideSign = new(604, 80, 12, 14);

    private static bool Dark(Screenshot shot, PixelRegion region)
    {
        var (r, g, b) = shot.Average(region);
        return r + g + b < 150;
    }

    private static bool SignShown(Screenshot shot) => Dark(shot, SignFill) && !Dark(shot, BesideSign);

    private static bool SignGone(Screenshot shot) => !Dark(shot, SignFill) && !Dark(shot, BesideSign);

    [SkippableFact]
    public void The_offline_sign_shows_until_the_backend_comes_up_then_the_game_connects_and_uploads()
    {
        using var backend = new BackendServer();
        using var app = AppUnderXvfb.Start(nameof(The_offline_sign_shows_until_the_backend_comes_up_then_the_game_connects_and_uploads),
            new AppUnderXvfb.LaunchOptions(Environment: backend.GameEnvironment), "--scene", "game");

        app.CaptureWhenSettled("drawn");
        var offline = app.WaitFor("offline-sign", SignShown, TimeSpan.FromSeconds(60));
        app.WaitForOutput("Backend: not reachable", TimeSpan.FromSeconds(30));

        backend.Start();

        // Retries back off to a minute at most: allow two of them, and the server's own start.
        var online = app.WaitFor("back-online", SignGone, TimeSpan.FromSeconds(180));
        app.WaitForOutput("Backend: back online after", TimeSpan.FromSeconds(30));
        var clock = Stopwatch.StartNew();
        while (!backend.Output.Contains("Save ok", StringComparison.Ordinal) && clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            Thread.Sleep(200);
        }

        Assert.True(backend.Output.Contains("Connect ok", StringComparison.Ordinal), "the game never connected:\n" + backend.Output);
        Assert.True(backend.Output.Contains("Save ok", StringComparison.Ordinal), "the game connected but uploaded nothing:\n" + backend.Output);
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(app.Output, "CallToServerCoroutine ERROR"));
        Assert.True(online.MeanDifference(offline, SignFill) > 20, $"see {offline.Path} and {online.Path}");
    }
}
