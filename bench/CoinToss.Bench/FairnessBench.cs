using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using CoinToss.App.Scenes;
using CoinToss.Engine.Hosting;
using CoinToss.Engine.Physics;
using CoinToss.Engine.Rendering;
using CoinToss.Game;

namespace CoinToss.Bench;

/// <summary>
/// Tosses the game's coin many times the way a player does (a press somewhere on the coin, a random hold,
/// a release) and counts how it lands. Every toss starts from where the last one left the coin.
/// </summary>
internal static class FairnessBench
{
    /// <summary>A toss that has not come to rest after this long is counted apart.</summary>
    private const int MaxFramesPerToss = 60 * 20;
    private const int RestFrames = 15;

    public static void Run(int tosses, int seed, TextWriter output)
    {
        using var host = new HeadlessHost(new SilentLog(), seed: seed);
        host.Load(GameScene.Name, GameScene.Build);
        host.RunFrames(60);
        var camera = Camera.MainOf(host.Scene)!;
        var coin = host.Scene.Find("Coin")!.GetComponent<Rigidbody>()!;
        var settler = coin.GetComponent<CoinSettler>();
        var random = new Random(seed);
        int heads = 0, tails = 0, edge = 0, unsettled = 0, changed = 0, compared = 0, hidden = 0;
        var lastFace = 0;
        long frames = 0;
        var clock = Stopwatch.StartNew();

        for (var toss = 0; toss < tosses; toss++)
        {
            // Somewhere on the coin as the player sees it, held for 0–2.5 s. A player presses the coin, not the
            // buttons drawn over it: points under a widget are drawn again (a press there would open a menu).
            var centre = camera.WorldToScreenPoint(coin.Transform.Position);
            var edgePoint = camera.WorldToScreenPoint(coin.Transform.Position + new Vector3(GameScene.CoinRadius, 0f, 0f));
            var radius = MathF.Abs(edgePoint.X - centre.X) * 0.9f;
            Vector2 at;
            var draws = 0;
            do
            {
                var angle = (float)random.NextDouble() * MathF.Tau;
                var distance = radius * MathF.Sqrt((float)random.NextDouble());
                at = new Vector2(centre.X + MathF.Cos(angle) * distance, centre.Y + MathF.Sin(angle) * distance);
            }
            while (host.Runtime.Ui.IsOverUi(at) && ++draws < 64);

            if (draws == 64)
            {
                hidden++;
                continue;
            }

            var holdFrames = 1 + random.Next(0, 160);
            var start = host.Runtime.Clock.FrameCount + 1;
            host.Input.Press(start, at).Release(start + holdFrames);
            host.RunFrames(holdFrames + 2);
            frames += holdFrames + 2;

            var still = 0;
            var spent = 0;
            var peak = 0f;
            while (still < RestFrames && spent < MaxFramesPerToss)
            {
                host.RunFrame();
                spent++;
                peak = MathF.Max(peak, coin.Transform.Position.Y);
                // A propped coin lying still is not at rest while the game is about to tip it.
                var resting = (coin.IsSleeping || (coin.Velocity.Length() < 0.02f && coin.AngularVelocity.Length() < 0.05f))
                    && settler?.willTip != true;
                still = resting ? still + 1 : 0;
            }

            frames += spent;
            var up = coin.Transform.Up.Y;
            if (Environment.GetEnvironmentVariable("FAIRNESS_TRACE") is not null && (toss < 30 || peak < 0.1f))
            {
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"toss {toss}: hold {holdFrames} at {at} peak {peak:0.00} up {up:0.00} frames {spent} pos {coin.Transform.Position}"));
            }
            if (spent >= MaxFramesPerToss)
            {
                unsettled++;
                if (Environment.GetEnvironmentVariable("FAIRNESS_TRACE") is not null)
                {
                    output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"unsettled toss {toss}: pos {coin.Transform.Position} up {up:0.00} v {coin.Velocity} w {coin.AngularVelocity}"));
                }
            }
            else if (MathF.Abs(up) < 0.5f)
            {
                edge++;
            }
            else
            {
                var face = up > 0f ? 1 : -1;
                if (face > 0)
                {
                    heads++;
                }
                else
                {
                    tails++;
                }

                // A fair toss forgets how the coin lay before it: it should change face half the time.
                if (lastFace != 0)
                {
                    compared++;
                    changed += face != lastFace ? 1 : 0;
                }

                lastFace = face;
            }
        }

        var seconds = clock.Elapsed.TotalSeconds;
        var faces = Math.Max(1, heads + tails);
        var headsShare = 100.0 * heads / faces;
        // One standard error of a fair coin's share over this many landings, in percent.
        var sigma = 100.0 * Math.Sqrt(0.25 / faces);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"fairness over {tosses} tosses (seed {seed}): heads {heads}, tails {tails}, edge {edge}, unsettled {unsettled}, coin hidden under widgets {hidden}"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  heads share of face landings {headsShare:0.00} % (fair: 50 ± {sigma:0.00} % at one standard error)"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  face changed from the previous landing in {100.0 * changed / Math.Max(1, compared):0.00} % of {compared} (fair: 50 %; far from it, tosses depend on the last one and the share above is noisier than its error suggests)"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  edge landings {100.0 * edge / tosses:0.00} %, {tosses / seconds:0.0} tosses/s, {frames / (double)tosses:0} frames per toss, {seconds:0.0} s"));
    }
}
