using System.Numerics;
using CoinToss.Engine;

namespace CoinToss.Game;

/// <summary>Spins its object about its own axes, <see cref="rotateAxi"/> degrees per second on each. Kept as part of the game's designed interface; nothing in this game uses it.</summary>
public class DiceRotate : Component
{
    public Vector3 rotateAxi;

    protected override void Update() => Transform.Rotate(rotateAxi * Clock.DeltaTime);
}
