using System.Numerics;
using CoinToss.App.Demo;

namespace CoinToss.Bench;

/// <summary>The app's demo scene, its coin tossed the way a player does: a press on the coin, a hold, a release.</summary>
internal static class DemoToss
{
    public static BenchScene Scene { get; } = new(DemoScene.Name, DemoScene.Build, host =>
    {
        // At 800×600 the resting coin is drawn at the centre; press a little off-centre so it spins.
        var start = host.Runtime.Clock.FrameCount + 1;
        host.Input.Press(start, new Vector2(420f, 300f)).Release(start + 30);
        host.RunFrames(34);
    });
}
