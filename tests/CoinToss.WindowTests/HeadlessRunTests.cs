/*
 * Starts the built app with --headless as a child process and checks what it leaves behind: its
 * exit code, its printed lines and the preferences it stored. The tests launch through Run, which
 * points the data and config homes into one temporary folder. xUnit makes a new instance of the
 * class for each test, so every test begins with an empty folder and Dispose deletes it
 * afterwards. Launches within one test share that folder.
 */
using System.Text.RegularExpressions;
using CoinToss.Engine.Diagnostics;
using CoinToss.Engine.Preferences;
using CoinToss.Engine.Preferences.SecretStores;
using CoinToss.WindowTests.Support;

namespace CoinToss.WindowTests;

/// <summary>Behaviour: the app's <c>--headless</c> runs as an operator starts them, without a display.</summary>
[Collection(WindowTestCollection.Name)]
public sealed partial class HeadlessRunTests : IDisposable
{
    private readonly string _home = Directory.CreateTempSubdirectory("cointoss-headless-run-").FullName;

    public void Dispose() => Directory.Delete(_home, recursive: true);

    /// <summary>
    /// Has to match the XDG_DATA_HOME that Run sets, plus the app's own "CoinToss" folder;
    /// otherwise the tests would read a place the app never wrote to.
    /// </summary>
    private string DataFolder => Path.Combine(_home, "data", "CoinToss");

    private CommandResult Run(params string[] arguments)
    {
        var environment = new Dictionary<string, string?>
        {
            ["DISPLAY"] = null,
            ["WAYLAND_DISPLAY"] = null,
            ["XDG_DATA_HOME"] = Path.Combine(_home, "data"),
            // No settings file and no backend variables: the run starts its own server.
            ["XDG_CONFIG_HOME"] = Path.Combine(_home, "config"),
            ["COINTOSS_BACKEND_URL"] = null,
            ["COINTOSS_BACKEND_KEYS"] = null,
            ["COINTOSS_ADMIN_PASS"] = null,
        };
        var result = AppExecutable.Run(environment, TimeSpan.FromSeconds(90), arguments);
        // A non-zero exit fails the test here, so callers can go straight to the output and the
        // stored data.
        Assert.True(result.ExitCode == 0, result.Describe());
        return result;
    }

    [Fact]
    public void A_short_run_ends_as_a_quit_once_its_requests_are_answered()
    {
        // Five unpaced frames end long before the embedded server answers the game's connect.
        var result = Run("--headless", "--frames", "5");

        // The folder started empty and was used for one launch, so exactly one session is
        // expected.
        var (sessions, seconds) = QuitTests.UsageStatistics(DataFolder);
        Assert.Equal(1, sessions);
        Assert.True(seconds > 0f, "no usage time was saved");
        // Read as the game does: its protected section's key is in the platform's secret store where one answers.
        var preferences = new PreferencesStore(DataFolder, new MemoryLog(), secrets: PlatformSecretStore.ForThisMachine());
        var token = preferences.Protected.GetString("pTH2", "0");
        // "0" is the fallback passed to GetString, so it means nothing was stored; a stored token
        // has 32 characters.
        Assert.True(token.Length == 32 && token != "0", "the guest's player token was not stored\n" + result.Output);
        Assert.DoesNotContain("unanswered", result.Output, StringComparison.Ordinal);
        Assert.DoesNotContain(result.Error.Split('\n'), line => line.Contains(" ERROR ", StringComparison.Ordinal));
    }

    [Fact]
    public void Each_launch_draws_a_fresh_seed_and_logs_it_and_seed_replays_one()
    {
        var first = LoggedSeed(Run("--headless", "--frames", "1", "--scene", "demo"));
        var second = LoggedSeed(Run("--headless", "--frames", "1", "--scene", "demo"));
        // Passing the first run's seed back must make the third run log that same number.
        var chosen = LoggedSeed(Run("--headless", "--frames", "1", "--scene", "demo", "--seed", first.ToString()));

        Assert.NotEqual(first, second);
        Assert.Equal(first, chosen);
    }

    private static int LoggedSeed(CommandResult result)
    {
        var match = SeedLine().Match(result.Output);
        Assert.True(match.Success, "no seed was logged:\n" + result.Output);
        // The pattern captures digits without a sign, so "INFO Seed 42" gives 42; a number above
        // 2147483647 would make the parse throw.
        return int.Parse(match.Groups[1].Value);
    }

    [GeneratedRegex(@"INFO Seed (\d+)")]
    private static partial Regex SeedLine();
}
