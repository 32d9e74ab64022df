/*
 * Plays whole tosses through scripted touches and checks force, counting, sound, camera and what
 * is kept after a restart. Toss schedules a press and a release and returns the release frame; the
 * test then runs up to or past that frame and inspects the stage. Input has to be scheduled before
 * the frames that use it are run. Most tosses start at SettledFrame, because a release too soon
 * after start-up or after another toss is refused and logged as NOSHOT.
 */
using System.Numerics;
using CoinToss.Engine.Diagnostics;

namespace CoinToss.Game.Tests.Game;

public sealed class TossTests
{
    /// <summary>Past the re-toss guard of a fresh run: 0.8 s is 51.2 frames at 1/64 s.</summary>
    private const int SettledFrame = 60;

    /// <summary>Press at <paramref name="pressFrame"/> and release so the charge lasts <paramref name="chargeSeconds"/> (charging starts the frame after the press).</summary>
    private static int Toss(GameStage stage, int pressFrame, float chargeSeconds, Vector2? at = null)
    {
        // For a press at frame 60 and a charge of 1 s the release falls at 60 + 1 + 64 = 125.
        var release = pressFrame + 1 + (int)MathF.Round(chargeSeconds * 64f);
        stage.Input.Press(pressFrame, at ?? GameStage.ScreenCentre).Release(release);
        return release;
    }

    [Fact]
    public void Fresh_install_enters_play_at_the_end_of_the_first_frame_wearing_the_first_design()
    {
        using var stage = new GameStage();
        GameManager.State? duringFirstFrame = null;
        // The ??= keeps the first value seen, so later frames could not overwrite what the state
        // was during frame one.
        stage.Host.Scene.CreateObject("probe").AddComponent<Probe>().OnUpdate = () => duringFirstFrame ??= stage.Manager.state;

        stage.RunFrames(1);

        Assert.Equal(GameManager.State.MENU, duringFirstFrame);
        Assert.Equal(GameManager.State.PLAY, stage.Manager.state);
        Assert.True(stage.PlayArea.ActiveSelf);
        Assert.Equal(["euro edge", "euro heads", "euro tails"], stage.CoinRenderer.Materials.Select(m => m.Name));
        // Falling back to the first design does not store it as a selection.
        Assert.False(stage.Preferences.HasKey("coinSelected"));
    }

    [Theory]
    [InlineData(1f, 300f, 0.1f)]    // half the charge: 100 + (500 − 100) × 0.5
    [InlineData(2f, 500f, 0.2f)]    // full charge
    [InlineData(3.5f, 500f, 0.2f)]  // held longer: still full
    public void Charge_sets_the_base_force_and_the_indicator_scale(float seconds, float expectedForce, float expectedScale)
    {
        using var stage = new GameStage();
        // Removes the random part, so LastForce is the base force alone.
        stage.Controller.uniform = () => 0f;
        var release = Toss(stage, SettledFrame, seconds);

        // Stops one frame before the release, while the indicator is still showing and has its
        // final scale. The next frame handles the release, which hides it and clears the charge.
        stage.RunFrames(release - 1);
        Assert.True(stage.Indicator.ActiveSelf);
        Assert.Equal(expectedScale, stage.Indicator.Transform.LocalScale.X, 4);
        stage.RunFrames(1);

        Assert.False(stage.Indicator.ActiveSelf);
        Assert.Equal(expectedForce, stage.Controller.LastForce, 3);
        Assert.Equal(0f, stage.Controller.currentForceTime);
    }

    [Fact]
    public void Random_part_adds_up_to_a_thousand()
    {
        using var stage = new GameStage();
        // The largest draw adds 1000 to the 300 that a one-second charge gives.
        stage.Controller.uniform = () => 1f;
        stage.RunFrames(Toss(stage, SettledFrame, 1f));

        Assert.Equal(1300f, stage.Controller.LastForce, 3);
    }

    [Fact]
    public void A_toss_throws_the_coin_counts_a_flip_and_writes_it_at_once()
    {
        using var stage = new GameStage();
        var release = Toss(stage, SettledFrame, 1f);

        // A few frames past the release leave time for the throw to show in the velocity and for
        // the spy to note the clip.
        stage.RunFrames(release + 3);

        Assert.True(stage.Coin.Velocity.Y > 1f, "the coin should fly up, not " + stage.Coin.Velocity);
        Assert.Equal(1, stage.Coins.selectCoinData.flipCount);
        // Read while the stage is still running, so the count was not left to be written at
        // shutdown.
        Assert.Equal(1, stage.Preferences.GetInt("euro_fc"));
        Assert.Contains("coin", stage.Played);
    }

    [Fact]
    public void First_toss_inside_the_guard_is_refused_and_neither_sounds_nor_counts()
    {
        using var stage = new GameStage();
        // A press at frame 2 held for 16 frames is released at frame 19, well before the guard
        // ends at 51.2 frames.
        var release = Toss(stage, 2, 0.25f);

        stage.RunFrames(release + 3);

        Assert.True(stage.Log.Contains(LogLevel.Information, "NOSHOT"));
        Assert.Equal(0f, stage.Coin.Velocity.Length(), 3);
        Assert.Equal(0, stage.Preferences.GetInt("euro_fc"));
        Assert.DoesNotContain("coin", stage.Played);
        // The refused charge is kept: the next toss starts from it.
        Assert.Equal(0.25f, stage.Controller.currentForceTime, 3);
    }

    [Fact]
    public void A_second_release_within_the_guard_is_refused()
    {
        using var stage = new GameStage();
        stage.Controller.uniform = () => 0f;
        var first = Toss(stage, SettledFrame, 0.5f);
        // The first release is at frame 93 and this one at 131. The 38 frames between them are
        // about 0.59 s, short of the 0.8 s guard.
        var second = Toss(stage, first + 5, 0.5f);

        stage.RunFrames(second + 1);

        Assert.Single(stage.Log.Messages(LogLevel.Information), m => m == "NOSHOT");
        // Only the throw that happened is a flip.
        Assert.Equal(1, stage.Preferences.GetInt("euro_fc"));
        Assert.Single(stage.Played, clip => clip == "coin");
    }

    [Fact]
    public void A_touch_off_the_touch_volume_starts_nothing()
    {
        using var stage = new GameStage();
        // A press near the screen's corner looks past the 4 by 4 touch volume, so no charge begins
        // and the later release has nothing to throw.
        var release = Toss(stage, SettledFrame, 1f, at: new Vector2(5f, 5f));

        stage.RunFrames(release + 2);

        Assert.False(stage.Controller.press);
        Assert.False(stage.Indicator.ActiveSelf);
        Assert.Equal(0, stage.Coins.selectCoinData.flipCount);
        Assert.Equal(0f, stage.Coin.Velocity.Length(), 3);
    }

    [Fact]
    public void A_second_finger_neither_starts_nor_releases_a_charge()
    {
        using var stage = new GameStage();
        // The first finger is never lifted. The charge must still be held at the end, although
        // another finger was pressed and released meanwhile.
        stage.Input.Press(SettledFrame, GameStage.ScreenCentre)
            .Press(SettledFrame + 10, GameStage.ScreenCentre, fingerId: 1)
            .Release(SettledFrame + 20, fingerId: 1);

        stage.RunFrames(SettledFrame + 30);

        Assert.True(stage.Controller.press);
        Assert.Equal(0, stage.Coins.selectCoinData.flipCount);
    }

    [Fact]
    public void Camera_eases_up_after_the_coin_and_never_moves_sideways()
    {
        using var stage = new GameStage();
        var start = stage.Camera.Transform.Position;
        // Pressing off centre at full charge gives the coin a reason to drift sideways, which the
        // camera must not follow.
        var release = Toss(stage, SettledFrame, 2f, at: GameStage.ScreenCentre + new Vector2(30f, 10f));
        var highest = float.MinValue;
        // The highest point is tracked on each frame because the camera may have come down again
        // when the run ends.
        stage.Host.Scene.CreateObject("probe").AddComponent<Probe>().OnUpdate = () =>
            highest = Math.Max(highest, stage.Camera.Transform.Position.Y);

        stage.RunFrames(release + 240);

        var end = stage.Camera.Transform.Position;
        // Compared exactly, without tolerance: X and Z must not be touched at all.
        Assert.Equal(start.X, end.X);
        Assert.Equal(start.Z, end.Z);
        Assert.True(highest > start.Y + 0.1f, "the camera should have risen after the coin");
    }

    [Fact]
    public void The_coin_rings_an_impact_sound_when_it_lands()
    {
        using var stage = new GameStage();
        var release = Toss(stage, SettledFrame, 1f);

        // 300 frames are about 4.7 s, time for the coin to come down. Either impact clip will do,
        // since the draw is left random.
        stage.RunFrames(release + 300);

        Assert.Contains(stage.Played, clip => clip.StartsWith("impacto_", StringComparison.Ordinal));
    }

    [Fact]
    public void Counters_and_selection_survive_a_restart()
    {
        string folder;
        // The folder is passed in, so disposing the first stage leaves it for the second.
        using (var first = new GameStage(preferencesFolder: Directory.CreateTempSubdirectory("cointoss-restart-").FullName))
        {
            folder = first.Folder;
            first.Coins.SelectCoin("dollar");
            // One frame past the release is enough, because the flip is stored as soon as it is
            // counted.
            first.RunFrames(Toss(first, SettledFrame, 0.5f) + 1);
        }

        using var second = new GameStage(preferencesFolder: folder);
        second.RunFrames(1);

        Assert.Equal("dollar", second.Coins.coinSelected);
        Assert.Equal(1, second.Coins.GetCoinDatabyId("dollar")!.flipCount);
        Assert.Equal("dollar heads", second.CoinRenderer.Materials[1].Name);
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Runs a test's callback on each Update, for values that have to be caught while frames are
    /// running and not after them.
    /// </summary>
    private sealed class Probe : CoinToss.Engine.Component
    {
        public Action? OnUpdate { get; set; }
        protected override void Update() => OnUpdate?.Invoke();
    }
}
