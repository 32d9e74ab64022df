using System.Numerics;
using CoinToss.Game;

namespace CoinToss.App.Fairness;

/// <summary>How a thrown toss ended: its face, whether it came to rest in time, and the coin's final pose.</summary>
/// <param name="SameSide">A face landing showing the face the coin lay on before it was thrown.</param>
/// <param name="Frames">Frames of 1/60 s from the throw until the coin was at rest (or the limit).</param>
public readonly record struct TossOutcome(CoinFace Face, bool Settled, bool SameSide, Vector3 Position, Quaternion Rotation, int Frames)
{
    /// <summary>What a replay prints after the code: heads, tails or edge (a coin that never settled shows the face it had).</summary>
    public string Word => Face switch
    {
        CoinFace.Heads => "heads",
        CoinFace.Tails => "tails",
        _ => "edge",
    };
}
