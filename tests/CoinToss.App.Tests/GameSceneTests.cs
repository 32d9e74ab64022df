/*
 * Plays the game scene on the headless host as a player would, pressing on the coin's place on the
 * screen or holding Space, and watches the coin's body frame by frame. A press is aimed by
 * projecting the coin through the main camera, then queued for the next frame and released after
 * the hold. Tests that throw first run 60 frames, one second, so that the scene is under way
 * before they aim. Results are read from the body's motion, the stored flip counts and the log.
 */
using System.Numerics;
using CoinToss.App.Content;
using CoinToss.App.Scenes;
using CoinToss.Engine.Diagnostics;
using CoinToss.Engine.Physics;
using CoinToss.Engine.Rendering;
using CoinToss.Game;

namespace CoinToss.App.Tests;

/// <summary>The real game scene, headless: what a player gets from a press, a hold and a release on the coin.</summary>
public sealed class GameSceneTests : IDisposable
{
    private readonly GameSceneStage _stage = new("app");

    public void Dispose() => _stage.Dispose();

    private Rigidbody Coin => _stage.Host.Scene.Find("Coin")!.GetComponent<Rigidbody>()!;

    /// <summary>
    /// The offset is in world units from the coin's centre and is added before projecting, so the
    /// press stays on the same spot of the coin whatever the camera does.
    /// </summary>
    private Vector2 CoinOnScreen(Vector3 offset = default)
    {
        var p = Camera.MainOf(_stage.Host.Scene)!.WorldToScreenPoint(Coin.Transform.Position + offset);
        return new Vector2(p.X, p.Y);
    }

    [Theory]
    // The result reads whether the settler is about to tip the coin this frame.
    [InlineData(typeof(TossResult), typeof(CoinSettler))]
    // A press is aimed through the camera the player saw, before the camera follows the coin.
    [InlineData(typeof(CameraController), typeof(GameController))]
    public void A_component_updates_after_the_one_whose_state_it_reads_this_frame(Type reader, Type source)
    {
        var order = _stage.Host.Scene.UpdateOrder.Select(c => c.GetType()).ToList();

        // The first reader must come after the last source, which keeps the order right even with
        // several components of a type. A missing reader has index -1 and fails.
        Assert.True(order.IndexOf(reader) > order.LastIndexOf(source), $"{reader.Name} updates before {source.Name}: {string.Join(", ", order.Select(t => t.Name))}");
    }

    [Fact]
    public void The_scene_offers_six_designs_some_premium_and_starts_with_the_first()
    {
        _stage.Host.RunFrames(2);
        var model = GameManager.GetInstance()!.coinModel!;

        Assert.True(model.coinData.Count >= 6);
        Assert.Contains(model.coinData, d => !d.defaultBought);
        // Ids must be unique because flip counts are stored under them; two designs sharing one
        // would share a count.
        Assert.Equal(model.coinData.Count, model.coinData.Select(d => d.id).Distinct().Count());
        Assert.All(model.coinData, d => Assert.NotNull(d.ico));
        var renderer = Coin.GetComponent<MeshRenderer>()!;
        Assert.Equal(CoinDesigns.All[0].Id + "_heads", renderer.Materials[1].Name);
    }

    [Theory]
    [InlineData(0.3f, 40)]
    [InlineData(0.5f, 90)]
    [InlineData(0.25f, 150)] // a full charge
    public void A_toss_flies_flips_and_lands_flat_inside_the_tray(float offsetRadii, int holdFrames)
    {
        _stage.Host.RunFrames(60);
        var press = CoinOnScreen(new Vector3(offsetRadii * GameScene.CoinRadius, 0f, 0f));
        var start = _stage.Host.Runtime.Clock.FrameCount + 1;
        _stage.Host.Input.Press(start, press).Release(start + holdFrames);
        var highest = 0f;
        var turned = 0f;
        var lastUp = Coin.Transform.Up;
        // The press falls on the next frame and the release holdFrames later, so this many frames
        // end exactly with the release, and the loop below watches the flight.
        _stage.Host.RunFrames(holdFrames + 1);

        // Eight seconds at 60 frames each, time for the toss to land and come to rest.
        for (var i = 0; i < 60 * 8; i++)
        {
            _stage.Host.RunFrame();
            highest = MathF.Max(highest, Coin.Transform.Position.Y);
            var up = Coin.Transform.Up;
            // Adds up the angle between successive frames, so a full flip counts as a whole turn
            // although the coin ends as it began. The clamp is needed because rounding can bring
            // the dot product just above 1, where Acos gives NaN.
            turned += MathF.Acos(Math.Clamp(Vector3.Dot(up, lastUp), -1f, 1f));
            lastUp = up;
        }

        var position = Coin.Transform.Position;
        Assert.True(highest > 0.2f, "the coin should leave the table, highest " + highest);
        Assert.True(turned > MathF.PI / 2f, "the coin should turn over in the air, turned " + turned + " rad");
        // The absolute value accepts either face; 0.95 allows a tilt of about 18 degrees, which a
        // coin on its edge, near 0, fails by far.
        Assert.True(MathF.Abs(Coin.Transform.Up.Y) > 0.95f, "the coin should rest flat, up " + Coin.Transform.Up);
        Assert.InRange(position.Y, 0f, 0.2f);
        // The tray is centred on the origin, so half its size is the limit on either side.
        Assert.InRange(MathF.Abs(position.X), 0f, GameScene.TraySize / 2f);
        Assert.InRange(MathF.Abs(position.Z), 0f, GameScene.TraySize / 2f);
    }

    [Fact]
    public void A_click_whose_press_and_release_fall_between_two_frames_tosses_the_coin()
    {
        _stage.Host.RunFrames(60);
        _stage.Host.Input.Click(_stage.Host.Runtime.Clock.FrameCount + 1, CoinOnScreen());
        var fastest = 0f;

        for (var i = 0; i < 30; i++)
        {
            _stage.Host.RunFrame();
            // The peak is kept, since the coin may have slowed again by the last frame.
            fastest = MathF.Max(fastest, Coin.Velocity.Length());
        }

        // No charge: the weakest toss, but a toss all the same.
        Assert.True(fastest > 0.1f, "the coin should be thrown, fastest " + fastest + " m/s");
        Assert.Equal(1, _stage.Host.Runtime.Preferences.GetInt(CoinDesigns.All[0].Id + "_fc"));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)] // on the coins screen Space must not toss the hidden coin
    public void Holding_space_charges_a_toss_on_the_coin_and_releasing_it_throws(bool playing, int flips)
    {
        _stage.Host.RunFrames(60);
        if (!playing)
        {
            GameManager.GetInstance()!.state = GameManager.State.MENU;
        }

        var start = _stage.Host.Runtime.Clock.FrameCount + 1;
        // Space needs no aim, unlike a press, so only the game state decides whether it charges a
        // toss.
        _stage.Host.Input.KeyDown(start, Engine.Key.Space).KeyUp(start + 40, Engine.Key.Space);
        var indicator = _stage.Host.Scene.Find("TouchForce")!;
        // Stops halfway through the 40-frame hold, while the force indicator must be showing if a
        // toss is charging.
        _stage.Host.RunFrames(20);
        Assert.Equal(playing, indicator.ActiveSelf);
        var fastest = 0f;

        // With the 20 frames above this makes 80; the key is released on the 41st, leaving 39 for
        // the throw to show.
        for (var i = 0; i < 60; i++)
        {
            _stage.Host.RunFrame();
            fastest = MathF.Max(fastest, Coin.Velocity.Length());
        }

        Assert.Equal(flips, _stage.Host.Runtime.Preferences.GetInt(CoinDesigns.All[0].Id + "_fc"));
        // Checks both ways: above 1 m/s when playing, and not above it on the coins screen.
        Assert.Equal(playing, fastest > 1f);
    }

    [Fact]
    public void The_game_logs_no_errors_while_playing()
    {
        _stage.Host.RunFrames(60);
        var start = _stage.Host.Runtime.Clock.FrameCount + 1;
        _stage.Host.Input.Press(start, CoinOnScreen()).Release(start + 30);

        _stage.Host.RunFrames(400);

        Assert.Empty(_stage.Log.Messages(LogLevel.Error));
        Assert.Equal(1, _stage.Host.Runtime.Preferences.GetInt(CoinDesigns.All[0].Id + "_fc"));
    }
}
