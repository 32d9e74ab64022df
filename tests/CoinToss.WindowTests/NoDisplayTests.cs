using CoinToss.WindowTests.Support;

namespace CoinToss.WindowTests;

/// <summary>Robustness: the app on a machine where no window can open.</summary>
[Collection(WindowTestCollection.Name)]
public sealed class NoDisplayTests
{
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

        var result = AppExecutable.Run(environment, TimeSpan.FromSeconds(60), "--scene", "demo");

        Assert.NotEqual(0, result.ExitCode);
        Assert.NotEqual(SegmentationFault, result.ExitCode);
        Assert.Contains("display", result.Output + result.Error, StringComparison.OrdinalIgnoreCase);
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
