using CoinToss.Game;

namespace CoinToss.App.Fairness;

/// <summary>
/// The audit's tosses, each drawn from the audit's seed and its own number alone: the same seed gives the same
/// tosses whichever worker throws them and in whatever order. Each is what a player might do: the coin lying
/// anywhere flat, either face up, turned any way; a press somewhere on it; any charge; any random part.
/// </summary>
public static class AuditDraw
{
    /// <summary>Presses fall within this share of the coin's radius, as a finger on the coin does.</summary>
    private const float PressReach = 0.9f;

    public static TossInput Toss(int seed, int index)
    {
        var state = ((ulong)(uint)seed << 32) ^ (uint)index;
        var x = Next(ref state) * (2f * TossInput.PlaceReach) - TossInput.PlaceReach;
        var z = Next(ref state) * (2f * TossInput.PlaceReach) - TossInput.PlaceReach;
        var tailsUp = Next(ref state) < 0.5f;
        var yaw = Next(ref state) * MathF.Tau;
        var angle = Next(ref state) * MathF.Tau;
        var distance = Scenes.GameScene.CoinRadius * PressReach * MathF.Sqrt(Next(ref state));
        var charge = Next(ref state);
        var random = Next(ref state);
        var rotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, yaw)
            * (tailsUp ? TossInput.TurnedOver : System.Numerics.Quaternion.Identity);
        var hit = new System.Numerics.Vector2(x + MathF.Cos(angle) * distance, z + MathF.Sin(angle) * distance);
        return TossInput.Nearest(0, (int)MathF.Round(random * TossInput.SeedSteps), charge, new System.Numerics.Vector3(x, 0f, z), rotation, hit);
    }

    /// <summary>SplitMix64 to a float in [0, 1): no allocation, the same on every machine.</summary>
    private static float Next(ref ulong state)
    {
        state += 0x9E3779B97F4A7C15UL;
        var z = state;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        z ^= z >> 31;
        return (z >> 40) / (float)(1UL << 24);
    }
}
