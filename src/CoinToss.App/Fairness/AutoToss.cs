using System.Numerics;
using CoinToss.App.Scenes;
using CoinToss.Engine.Hosting;
using CoinToss.Engine.Physics;
using CoinToss.Engine.Rendering;
using CoinToss.Game;

namespace CoinToss.App.Fairness;

/// <summary>
/// Plays the game scene without a window as a player would: a press somewhere on the coin, a hold of a drawn
/// length, a release, then a wait until the coin is at rest; each toss reports its replay code and its face.
/// </summary>
public static class AutoToss
{
    /// <summary>Frames before the first press: the game refuses a toss in its first 0.8 s.</summary>
    private const int WarmUpFrames = 60;

    /// <summary>The longest hold drawn: a little past a full charge (2 s).</summary>
    private const int MaxHoldFrames = 150;

    public static void Run(HeadlessHost host, int tosses, int seed, Action<string, TossOutcome> tossed)
    {
        host.RunFrames(WarmUpFrames);
        var scene = host.Scene;
        var camera = Camera.MainOf(scene)!;
        var coin = scene.Find("Coin")!.GetComponent<Rigidbody>()!;
        var settler = coin.GetComponent<CoinSettler>()!;
        var controller = scene.Find("GameController")!.GetComponent<GameController>()!;
        var tag = ReplayBuild.Tag;
        TossInput? thrown = null;
        controller.Tossed += toss => thrown = toss;
        var random = new Random(seed);

        for (var done = 0; done < tosses;)
        {
            var at = PointOnCoin(camera, coin, random);
            if (host.Runtime.Ui.IsOverUi(at))
            {
                // A press there would reach a button drawn over the coin, not the coin.
                continue;
            }

            thrown = null;
            var hold = 1 + random.Next(MaxHoldFrames);
            var start = host.Runtime.Clock.FrameCount + 1;
            host.Input.Press(start, at).Release(start + hold);
            host.RunFrames(hold + 1);
            if (thrown is not { } toss)
            {
                // Refused by the re-toss guard: let the coin lie a moment and press again.
                host.RunFrames(WarmUpFrames);
                continue;
            }

            var still = 0;
            var frames = 0;
            while (still < TossSimulation.RestFrames && frames < TossSimulation.MaxFrames)
            {
                host.RunFrame();
                frames++;
                var resting = (coin.IsSleeping || (coin.Velocity.Length() < 0.02f && coin.AngularVelocity.Length() < 0.05f)) && !settler.willTip;
                still = resting ? still + 1 : 0;
            }

            var face = TossResult.FaceOf(coin.Transform.Up.Y, TossSimulation.EdgeCosine);
            var settled = still >= TossSimulation.RestFrames;
            var sameSide = settled && face != CoinFace.Edge && face == (toss.TailsUp ? CoinFace.Tails : CoinFace.Heads);
            tossed(TossCode.Encode(toss, tag), new TossOutcome(face, settled, sameSide, coin.Transform.Position, coin.Transform.Rotation, frames));
            done++;
        }
    }

    /// <summary>A point on the coin as the camera shows it, uniform over 90 % of its disc.</summary>
    private static Vector2 PointOnCoin(Camera camera, Rigidbody coin, Random random)
    {
        var centre = camera.WorldToScreenPoint(coin.Transform.Position);
        var rim = camera.WorldToScreenPoint(coin.Transform.Position + new Vector3(GameScene.CoinRadius, 0f, 0f));
        var radius = MathF.Abs(rim.X - centre.X) * 0.9f;
        var angle = (float)random.NextDouble() * MathF.Tau;
        var distance = radius * MathF.Sqrt((float)random.NextDouble());
        return new Vector2(centre.X + MathF.Cos(angle) * distance, centre.Y + MathF.Sin(angle) * distance);
    }
}
