using System.Numerics;
using CoinToss.App.Scenes;

namespace CoinToss.Bench;

/// <summary>The game scene, its coin tossed by a press-hold-release on the coin, after the start-up guard.</summary>
internal static class GameToss
{
    public static BenchScene Scene { get; } = new(GameScene.Name, GameScene.Build, host =>
    {
        host.RunFrames(60);
        var start = host.Runtime.Clock.FrameCount + 1;
        host.Input.Press(start, new Vector2(420f, 300f)).Release(start + 90);
        host.RunFrames(94);
    }, RatioGoal: 1.25);
}
