using CoinToss.Engine;

namespace CoinToss.Game;

/// <summary>Removes its object on request (offered to animations).</summary>
public class Destructable : Component
{
    public void Remove() => Scene.Destroy(GameObject);
}
