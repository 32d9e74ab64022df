/*
 * Runs the app with no usable display, once per way that can happen, and expects a plain message
 * and exit code 3 before anything is stored. A second test runs it headless in the same situation
 * and expects success. Each run gets its own new data home, so a preferences file found there can
 * come from that run alone.
 */
using CoinToss.WindowTests.Support;

namespace CoinToss.WindowTests;

/// <summary>Robustness: the app on a machine where no window can open.</summary>
[Collection(WindowTestCollection.Name)]
public sealed class NoDisplayTests
{
    /// <summary>
    /// 128 plus 11, the number of SIGSEGV: the exit code by which a shell reports that crash.
    /// </summary>
    private const int SegmentationFault = 139;

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData(":97")]
    public void WithoutADisplayTheAppSaysSoAndFailsInsteadOfCrashing(string? display)
    {
        var environment = new Dictionary<string, string?>
        {
            ["DISPLAY"] = display,
            ["WAYLAND_DISPLAY"] = null,
            ["XDG_DATA_HOME"] = Directory.CreateTempSubdirectory("cointoss-nodisplay-").FullName,
        };

        var result = AppExecutable.Run(environment, TimeSpan.FromSeconds(60), "--scene", "game");

        Assert.Equal(3, result.ExitCode);
        Assert.NotEqual(SegmentationFault, result.ExitCode);
        // The reason comes first and alone: nothing was opened, logged or started before it.
        Assert.StartsWith("CoinToss needs a graphical display", result.Error, StringComparison.Ordinal);
        Assert.Equal("", result.Output);
        Assert.False(File.Exists(Path.Combine(environment["XDG_DATA_HOME"]!, "CoinToss", "preferences.json")));
    }

    [Fact]
    public void HeadlessModeNeedsNoDisplay()
    {
        var environment = new Dictionary<string, string?>
        {
            ["DISPLAY"] = null,
            ["WAYLAND_DISPLAY"] = null,
            ["XDG_DATA_HOME"] = Directory.CreateTempSubdirectory("cointoss-headless-").FullName,
        };

        var result = AppExecutable.Run(environment, TimeSpan.FromSeconds(60), "--headless", "--frames", "30", "--scene", "demo");

        Assert.True(result.ExitCode == 0, result.Describe());
    }
}
