using System.Numerics;
using CoinToss.App.Scenes;
using CoinToss.Engine.Diagnostics;
using CoinToss.Engine.Hosting;
using CoinToss.Engine.Physics;
using CoinToss.Game;

namespace CoinToss.App.Tests.Fairness;

/// <summary>
/// Regression: the coin is the same either way up, so one toss thrown from a coin lying heads up and from one
/// lying tails up must leave the table alike, only turned over. It did not: put down touching the table exactly,
/// the table caught the rim the blast drives down in the first step under one face and missed it under the other,
/// and heads won 52 % of the audit.
/// </summary>
public sealed class LaunchSymmetryTests
{
    // A sixth of a second: the blast has thrown the coin and it is still rising, before any landing can
    // amplify a rounding difference.
    private const int FlightFrames = 10;

    [Theory]
    // Tosses from the audit's draws that left the table differently under the two faces, and a plain one:
    // the middle of the tray, not turned, pressed 0.3 m off centre.
    [InlineData(13182, 79, 60, 258, 399, 1320, 1113)]
    [InlineData(21012, 53, 29, 1435, 1381, 2887, 2406)]
    [InlineData(2596, 112, 23, 649, 423, 1298, 1327)]
    [InlineData(20973, 38, 7, 318, 1893, 975, 3046)]
    [InlineData(30000, 60, 0, 1024, 1024, 2267, 2048)]
    public void A_toss_leaves_the_table_alike_from_either_face(int seed, int charge, int yaw, int x, int z, int hitX, int hitZ)
    {
        var toss = new TossInput(0, seed, charge, false, yaw, x, z, hitX, hitZ);

        var heads = Fly(toss);
        var tails = Fly(toss with { TailsUp = true });

        Assert.True(heads.Position.Y > 0.5f, "still on the table: " + heads.Position);
        Assert.True(Vector3.Distance(heads.Position, tails.Position) < 1e-3f, "heads up at " + heads.Position + ", tails up at " + tails.Position);
        Assert.True(Vector3.Distance(heads.Velocity, tails.Velocity) < 1e-2f, "heads up moving " + heads.Velocity + ", tails up " + tails.Velocity);
        Assert.True(Vector3.Distance(heads.Spin, tails.Spin) < 1e-2f, "heads up spinning " + heads.Spin + ", tails up " + tails.Spin);
        Assert.True((heads.Up + tails.Up).Length() < 1e-3f, "heads up turned to " + heads.Up + ", tails up to " + tails.Up);
    }

    /// <summary>The play screen's tray and coin, bare, with the toss thrown and stepped <see cref="FlightFrames"/> frames.</summary>
    private static (Vector3 Position, Vector3 Velocity, Vector3 Spin, Vector3 Up) Fly(TossInput toss)
    {
        using var host = new HeadlessHost(new MemoryLog());
        Rigidbody? coin = null;
        host.Load("table", scene =>
        {
            var play = scene.CreateObject("Game");
            TossTable.BuildTray(scene, play);
            (_, coin, _) = TossTable.BuildCoin(scene, play);
        });
        host.RunFrame();
        TossLaunch.Fire(coin!, GameScene.CoinThickness / 2f, toss);
        host.RunFrames(FlightFrames);
        return (coin!.Position, coin.Velocity, coin.AngularVelocity, coin.Transform.Up);
    }
}
