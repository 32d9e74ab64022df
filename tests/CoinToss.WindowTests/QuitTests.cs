using System.Diagnostics;
using System.Text.Json;
using CoinToss.WindowTests.Support;

namespace CoinToss.WindowTests;

/// <summary>Behaviour: the signals a desktop sends (Ctrl+C, logout or kill, a closed terminal) end the game as closing its window does.</summary>
[Collection(WindowTestCollection.Name)]
public sealed class QuitTests
{
    [SkippableTheory]
    [InlineData("INT")]
    [InlineData("TERM")]
    [InlineData("HUP")]
    public void A_quit_signal_saves_the_session_stops_the_server_and_exits_with_zero(string signal)
    {
        using var app = AppUnderXvfb.Start(nameof(A_quit_signal_saves_the_session_stops_the_server_and_exits_with_zero) + "-" + signal, "--scene", "game");
        app.CaptureWhenSettled("playing");
        // Long enough for the game to connect to its embedded server (the session then holds a request or two).
        Thread.Sleep(1000);

        Skip.If(app.IgnoresSignal(signal), "SIG" + signal + " is ignored by the process that started the tests (run in the background or under nohup), so the game inherits it ignored");
        var clock = Stopwatch.StartNew();
        app.Signal(signal);
        // How fast it ends is the launch benchmark's to measure; a loaded machine may take its time.
        var ended = app.WaitForAppToEnd(TimeSpan.FromSeconds(30));
        var took = clock.Elapsed;
        var exitCode = app.WaitForExit(TimeSpan.FromSeconds(20));

        Assert.True(ended, "SIG" + signal + " did not end the game within 30 s\n" + app.Output);
        Assert.True(exitCode == 0, "exit code " + exitCode + " after SIG" + signal + " (" + took.TotalSeconds.ToString("0.00") + " s)\n" + app.Output);
        Assert.Contains("Quitting on SIG" + signal, app.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("Exception", app.Output, StringComparison.Ordinal);
        var (sessions, seconds) = UsageStatistics(app.DataFolder);
        Assert.Equal(1, sessions);
        Assert.True(seconds > 1f, "the usage time saved is " + seconds + " s");
    }

    /// <summary>"ua" and "uat" as the preferences file holds them.</summary>
    internal static (int Sessions, float Seconds) UsageStatistics(string dataFolder)
    {
        var path = Path.Combine(dataFolder, "preferences.json");
        Assert.True(File.Exists(path), "no preferences were saved at " + path);
        using var document = JsonDocument.Parse(File.ReadAllText(path));
        var values = document.RootElement.GetProperty("values");
        Assert.True(values.TryGetProperty("ua", out var ua), "\"ua\" was not stored: " + values);
        Assert.True(values.TryGetProperty("uat", out var uat), "\"uat\" was not stored: " + values);
        var seconds = uat.EnumerateObject().First().Value.GetSingle();
        return (ua.GetProperty("int").GetInt32(), seconds);
    }
}
