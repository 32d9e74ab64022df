using CoinToss.App.Scenes;
using CoinToss.Engine.Diagnostics;
using CoinToss.Engine.Hosting;
using CoinToss.Engine.Physics;
using CoinToss.Game;

namespace CoinToss.App.Fairness;

/// <summary>
/// The game's tray and coin on their own, stepped without a window at the play screen's 1/60 s, to throw tosses
/// unseen: replays and the fairness audit. The runtime belongs to the thread that made it; make one per thread.
/// </summary>
public sealed class TossSimulation : IDisposable
{
    /// <summary>A toss still moving after this many frames (20 s) is counted as one that never settled.</summary>
    public const int MaxFrames = 60 * 20;

    /// <summary>Frames of next to no motion that make a rest, and the tilt (cosine) past which a coin is on its rim: as the play screen's result counts them.</summary>
    public const int RestFrames = 15;
    public const float EdgeCosine = 0.5f;

    private readonly HeadlessHost _host;
    private readonly Rigidbody _coin;
    private readonly CoinSettler _settler;

    public TossSimulation()
    {
        _host = new HeadlessHost(new QuietLog());
        Rigidbody? coin = null;
        CoinSettler? settler = null;
        _host.Load("table", scene =>
        {
            var play = scene.CreateObject("Game");
            TossTable.BuildTray(scene, play);
            (_, coin, settler) = TossTable.BuildCoin(scene, play);
        });
        _coin = coin!;
        _settler = settler!;
        // Starts the components, so the first toss meets a world as settled as every later one.
        _host.RunFrame();
        // Thousands of tosses then allocate nothing: no wall touched for the first time grows the engine's sets.
        _host.Runtime.Physics.Prewarm(_coin);
    }

    /// <summary>Throws the toss and steps until the coin is at rest as the play screen sees it (or the limit).</summary>
    public TossOutcome Throw(TossInput toss)
    {
        TossLaunch.Fire(_coin, GameScene.CoinThickness / 2f, toss);
        var still = 0;
        var frames = 0;
        while (still < RestFrames && frames < MaxFrames)
        {
            _host.RunFrame();
            frames++;
            var resting = (_coin.IsSleeping || (_coin.Velocity.Length() < 0.02f && _coin.AngularVelocity.Length() < 0.05f)) && !_settler.willTip;
            still = resting ? still + 1 : 0;
        }

        var face = TossResult.FaceOf(_coin.Transform.Up.Y, EdgeCosine);
        var settled = still >= RestFrames;
        var sameSide = settled && face != CoinFace.Edge && face == (toss.TailsUp ? CoinFace.Tails : CoinFace.Heads);
        return new TossOutcome(face, settled, sameSide, _coin.Transform.Position, _coin.Transform.Rotation, frames);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>Thousands of tosses would otherwise fill the log with nothing anyone reads.</summary>
    private sealed class QuietLog : ILog
    {
        public void Write(LogLevel level, string message)
        {
        }
    }
}
