using System.Numerics;
using CoinToss.App.Scenes;
using CoinToss.Engine.Physics;
using CoinToss.Game;

namespace CoinToss.App.Tests;

/// <summary>
/// Regression: a coin that ends a toss propped against a tray wall, or across the fillet at its foot, used to
/// rock there for 20 s and more, and one standing on its rim in the open rolled about for as long. It has to
/// come to rest lying flat, on the face it leant towards.
/// </summary>
public sealed class CoinRestTests : IDisposable
{
    private readonly GameSceneStage _stage = new("rest");

    public CoinRestTests()
    {
        _stage.Host.RunFrames(30);
    }

    public void Dispose() => _stage.Dispose();

    private Rigidbody Coin => _stage.Host.Scene.Find("Coin")!.GetComponent<Rigidbody>()!;

    // Leaning on the east wall 33° from upright: turned 57° about Z shows one face upwards, 237° the other.
    // Lying across the north fillet, tilted 17°, with a slight rock.
    [Theory]
    [InlineData(2.49f, 0.45f, 0f, 0f, 57f, 0.0f)]
    [InlineData(2.49f, 0.45f, 0f, 0f, 237f, 0.0f)]
    [InlineData(0.3f, 0.45f, -2.49f, 237f, 0f, 0.3f)]
    [InlineData(0.3f, 0.45f, -2.49f, 57f, 0f, 0.3f)]
    [InlineData(-1.5f, 0.2f, -2.2f, -17f, 0f, 0.4f)]
    [InlineData(-1.5f, 0.2f, -2.2f, 163f, 0f, 0.4f)]
    public void A_propped_or_rocking_coin_comes_to_rest_lying_on_the_face_it_leant_to(
        float x, float y, float z, float degreesAboutX, float degreesAboutZ, float spin)
    {
        var coin = Coin;
        coin.Transform.Position = new Vector3(x, y, z);
        coin.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degreesAboutZ * MathF.PI / 180f)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitX, degreesAboutX * MathF.PI / 180f);
        coin.Velocity = Vector3.Zero;
        coin.AngularVelocity = new Vector3(0f, spin, 0f);
        var face = MathF.Sign(coin.Transform.Up.Y);

        AssertComesToRest(coin);
        Assert.True(coin.Transform.Up.Y * face > 0.9f, "should lie on face " + face + ", up " + coin.Transform.Up);
    }

    // Upright on its rim, edge-on to the middle of the tray (a push towards the middle only
    // rolled it along like a wheel), or turned a little from that; upright it leans to neither face.
    [Theory]
    [InlineData(0f, 1.2f, 0f)]
    [InlineData(1.5f, 0.6f, 0f)]
    [InlineData(-0.8f, -1.4f, 25f)]
    public void A_coin_standing_on_its_rim_in_the_open_comes_to_rest_lying_flat(float x, float z, float degreesFromSquare)
    {
        var coin = Coin;
        var toMiddle = MathF.Atan2(-x, -z);
        coin.Transform.Position = new Vector3(x, GameScene.CoinRadius + TossInput.RestClearance, z);
        coin.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, toMiddle + degreesFromSquare * MathF.PI / 180f)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        coin.Velocity = Vector3.Zero;
        coin.AngularVelocity = Vector3.Zero;

        AssertComesToRest(coin);
        Assert.True(MathF.Abs(coin.Transform.Up.Y) > 0.9f, "should lie flat, up " + coin.Transform.Up);
    }

    /// <summary>The fairness bench's rest: asleep, or next to no motion, for the last quarter of a second of 6 s.</summary>
    private void AssertComesToRest(Rigidbody coin)
    {
        var still = 0;
        for (var frame = 0; frame < 60 * 6; frame++)
        {
            _stage.Host.RunFrame();
            var resting = coin.IsSleeping || (coin.Velocity.Length() < 0.02f && coin.AngularVelocity.Length() < 0.05f);
            still = resting ? still + 1 : 0;
        }

        Assert.True(still >= 15, "still moving after 6 s: v " + coin.Velocity + " w " + coin.AngularVelocity + " up " + coin.Transform.Up);
    }
}
