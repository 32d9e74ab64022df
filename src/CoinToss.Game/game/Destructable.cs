using CoinToss.Engine;

namespace CoinToss.Game;

/// <summary>Removes its object on request (offered to animations). Kept as part of the game's designed interface; nothing in this game uses it.</summary>
public class Destructable : Component
{
    public void Remove() => Scene.Destroy(GameObject);
}
