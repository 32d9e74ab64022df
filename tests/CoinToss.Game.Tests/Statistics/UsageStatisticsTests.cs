/*
 * Drives Zelqo_Statistics in a headless host and checks both its live figures and what reaches the
 * preferences store. Start opens a store on the test's folder, builds the host over it and loads a
 * scene holding the component; tests then run frames and send focus, pause or quit notices.
 * Calling Start twice in one test plays an app restart, because both stores use the same folder.
 * Frame counts are one above the time wanted, as the first frame adds nothing: 65 frames of 1/64 s
 * make 1 s.
 */
using CoinToss.Engine.Diagnostics;
using CoinToss.Engine.Hosting;
using CoinToss.Engine.Preferences;
using Zelqo;

namespace CoinToss.Game.Tests.Statistics;

/// <summary>Behaviour: app starts, saved sessions and running time across pause, focus loss, quit and restart.</summary>
public sealed class UsageStatisticsTests : IDisposable
{
    // Exact in binary, so sums of frame times compare exactly. The first frame of a run lasts no time.
    private const float Step = 1f / 64f;

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so figures carry over between two
    /// starts in one test but not from one test to another.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("cointoss-usage-").FullName;
    private readonly MemoryLog _log = new();

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// The caller owns the returned host and must dispose it before the test ends, since Dispose
    /// then deletes the folder under the store.
    /// </summary>
    private (HeadlessHost Host, Zelqo_Statistics Usage, PreferencesStore Store) Start(bool debug = false)
    {
        var store = new PreferencesStore(_folder, _log);
        var host = new HeadlessHost(_log, step: Step, preferences: store);
        Zelqo_Statistics usage = null!;
        host.Load("usage", scene =>
        {
            usage = scene.CreateObject("Statistics").AddComponent<Zelqo_Statistics>();
            // Set while the scene is being built, before any frame runs, because the debug test
            // expects the component's Start line in the log too.
            usage._debug = debug;
        });
        return (host, usage, store);
    }

    [Fact]
    public void A_first_start_counts_one_start_and_nothing_else()
    {
        var (host, usage, store) = Start();
        using (host)
        {
            host.RunFrames(2);

            Assert.Equal((1, 0), (usage.startAppTimes, usage.useAppTimes));
            // Two frames give one step of time: the first lasts nothing, the second 1/64 s.
            Assert.Equal(Step, usage.totalTimeToEndApp);
            Assert.Equal(1, store.GetInt("sa"));
            // The session count is written by a save, not by a start, so without a pause, focus
            // loss or quit the key must not exist at all.
            Assert.False(store.HasKey("ua"));
        }
    }

    [Fact]
    public void Going_to_the_background_saves_on_focus_loss_and_pause_and_coming_back_saves_nothing()
    {
        var (host, usage, store) = Start();
        using (host)
        {
            host.RunFrames(65);
            host.Runtime.NotifyFocus(false);
            host.Runtime.NotifyPause(true);
            // Focus loss and pause each count as a saved session, so one trip to the background
            // gives 2, while the time is stored as a total and stays at 1 s.
            Assert.Equal((2, 1f, true), (store.GetInt("ua"), store.GetFloat("uat"), usage.isAppPaused));

            host.Runtime.NotifyPause(false);
            host.Runtime.NotifyFocus(true);
            host.RunFrames(32);
            Assert.Equal((2, false), (store.GetInt("ua"), usage.isAppPaused));

            host.Runtime.NotifyQuit();
            // The 32 frames after the return add 0.5 s to the first 1 s, and quitting makes the
            // third save.
            Assert.Equal((3, 1.5f), (store.GetInt("ua"), store.GetFloat("uat")));
        }
    }

    [Fact]
    public void A_restart_continues_from_the_stored_figures_and_loses_unsaved_time()
    {
        var (first, _, _) = Start();
        using (first)
        {
            // 128 timed frames of 1/64 s give the 2 s that the quit stores.
            first.RunFrames(129);
            first.Runtime.NotifyQuit();
            // One more second runs after the save and the host is then disposed without another
            // notice, so the second start must not see it.
            first.RunFrames(64);
        }

        var (second, usage, store) = Start();
        using (second)
        {
            second.RunFrames(2);

            Assert.Equal((2, 1), (usage.startAppTimes, usage.useAppTimes));
            // The stored 2 s plus the single timed frame of the new run; 3 s and a step would mean
            // the unsaved second had leaked through.
            Assert.Equal(2f + Step, usage.totalTimeToEndApp);
            Assert.Equal(2, store.GetInt("sa"));
        }
    }

    [Fact]
    public void Running_time_keeps_counting_past_a_week_of_play()
    {
        // 700,000 s: a float's spacing there is 0.0625 s, so a float total swallowed every 1/60 s frame.
        new PreferencesStore(_folder, _log).SetFloat("uat", 700_000f);
        // A second store over the same folder reads the seeded total back from disk, as a real
        // start would.
        var store = new PreferencesStore(_folder, _log);
        using var host = new HeadlessHost(_log, step: 1f / 60f, preferences: store);
        Zelqo_Statistics usage = null!;
        host.Load("usage", scene => usage = scene.CreateObject("Statistics").AddComponent<Zelqo_Statistics>());

        // 3600 timed frames of 1/60 s make 60 s.
        host.RunFrames(3601);
        host.Runtime.NotifyQuit();

        // 1/60 is not exact in binary, so the sum gets a tolerance of a millisecond, unlike the
        // 1/64 s tests.
        Assert.Equal(700_060.0, usage.totalTimeToEndApp, 1e-3);
        // Storing as a float rounds to the nearest 0.0625 s, and 700,060 is itself such a step, so
        // the tiny error of the sum vanishes and exact equality holds.
        Assert.Equal(700_060f, store.GetFloat("uat"));
    }

    [Fact]
    public void Debug_lines_show_the_figures_and_the_mean_session()
    {
        var (host, _, _) = Start(debug: true);
        using (host)
        {
            host.RunFrames(129);
            // Pause alone, without a focus notice, makes one save, so the mean is 2 s over 1
            // session.
            host.Runtime.NotifyPause(true);

            var lines = _log.Messages(LogLevel.Information);
            Assert.Contains("Zelqo_Statistics Start _startAppTimes:1", lines);
            Assert.Contains("Zelqo_Statistics OnUpdate 2 p:False", lines);
            Assert.Contains(" Zelqo_Statistics SaveSession _endAppTimes:1", lines);
            Assert.Contains(" Zelqo_Statistics SaveSession _media:2", lines);
        }
    }

    [Fact]
    public void The_placeholders_store_nothing()
    {
        var (host, usage, store) = Start(debug: true);
        using (host)
        {
            usage.SaveStatic_set("x", 3);
            usage.SaveStatic_add("x", 1f);

            Assert.Equal(("", 0, 1f), (usage.SaveStatic_getString("x"), usage.SaveStatic_getInt("x"), usage.SaveStatic_getFloat("x")));
            Assert.False(store.HasKey("x"));
            // Assert.Single makes the five placeholder calls above share exactly one warning; a
            // second one from any of them fails the test.
            Assert.Equal("TODO - crear estructura Dictionary a XML que se guarda en CACHE/SERVIDOR ", Assert.Single(_log.Messages(LogLevel.Warning)));
        }
    }
}
