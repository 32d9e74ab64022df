using CoinToss.Engine;
using CoinToss.Engine.Diagnostics;
using CoinToss.Engine.Platform;

namespace Zelqo;

/// <summary>What plain records need from the running game: its log, its seeded randomness, the device.</summary>
internal static class BackendRuntime
{
    public static ILog? Log => GameRuntime.HasCurrent ? GameRuntime.Current.Log : null;

    public static DeviceInfo? Device => GameRuntime.HasCurrent ? GameRuntime.Current.Device : null;

    /// <summary>The runtime's seeded generator; records drawn outside a runtime get a fixed seed so runs repeat.</summary>
    public static Random Random => GameRuntime.HasCurrent ? GameRuntime.Current.Random : Fallback;

    private static readonly Random Fallback = new(1);

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public static int Range(int min, int max) => Random.Next(min, max + 1);

    /// <summary>A float from <paramref name="min"/> to <paramref name="max"/>, both ends reachable.</summary>
    public static float Range(float min, float max)
    {
        // NextDouble never yields 1; scaling by the next representable step above 1 lets max come out.
        var unit = Math.Min(1.0, Random.NextDouble() * (1.0 + 1.0 / (1 << 24)));
        return (float)(min + (max - min) * unit);
    }
}
