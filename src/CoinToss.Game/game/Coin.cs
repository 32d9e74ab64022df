using CoinToss.Engine;
using CoinToss.Engine.Physics;

namespace CoinToss.Game;

/// <summary>Rings the impact sound on every collision of the coin.</summary>
public class Coin : Component
{
    public SoundController? soundController;

    protected override void OnCollisionEnter(Collision collision) => soundController!.Play("impacto");
}
