using System.Numerics;
using CoinToss.Engine;

namespace CoinToss.Game;

/// <summary>Spins its object about its own axes, <see cref="rotateAxi"/> degrees per second on each.</summary>
public class DiceRotate : Component
{
    public Vector3 rotateAxi;

    protected override void Update() => Transform.Rotate(rotateAxi * Clock.DeltaTime);
}
