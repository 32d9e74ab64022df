using CoinToss.WindowTests.Support;

namespace CoinToss.WindowTests;

/// <summary>Behaviour: one copy of the game per data folder; a second launch says so and ends, a crashed copy blocks nothing.</summary>
[Collection(WindowTestCollection.Name)]
public sealed class OneCopyTests
{
    [SkippableFact]
    public void A_second_launch_says_the_game_runs_asks_for_its_window_and_ends_without_touching_its_data()
    {
        // A lock file as a crashed copy leaves it (the lock itself died with that process).
        var dataHome = Directory.CreateTempSubdirectory("cointoss-one-copy-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(dataHome, "CoinToss"));
            File.WriteAllText(Path.Combine(dataHome, "CoinToss", "instance.lock"), "999999\n");
            using var app = AppUnderXvfb.Start(nameof(A_second_launch_says_the_game_runs_asks_for_its_window_and_ends_without_touching_its_data),
                new AppUnderXvfb.LaunchOptions(DataHome: dataHome), "--scene", "game");
            app.CaptureWhenSettled("first-copy");

            var second = app.LaunchAnotherCopy(TimeSpan.FromSeconds(60), "--scene", "game");

            Assert.True(second.ExitCode == 0, "the second launch: " + second.Describe());
            Assert.Contains("CoinToss is already running", second.Output, StringComparison.Ordinal);
            Assert.DoesNotContain("embedded server", second.Output, StringComparison.Ordinal);
            app.WaitForOutput("Another launch asked for this window", TimeSpan.FromSeconds(30));

            // The first copy is the only one that ever counted a start, and quitting it saves its session over nothing newer.
            app.Signal("TERM");
            Assert.Equal(0, app.WaitForExit(TimeSpan.FromSeconds(30)));
            Assert.Equal(1, StoredPreferences.Int(app.DataFolder, "sa"));
            Assert.Equal(1, StoredPreferences.Int(app.DataFolder, "ua"));
            Assert.Single(System.Text.RegularExpressions.Regex.Matches(app.Output, "First frame drawn"));
        }
        finally
        {
            Directory.Delete(dataHome, recursive: true);
        }
    }
}
