using CoinToss.Engine;

namespace CoinToss.Game;

/// <summary>An inert touch target: a press on it does nothing. Kept as part of the game's designed interface; nothing in this game uses it.</summary>
public class ButtonOpcions : Component
{
    public GameController? gameController;

    public void OnPointerDown()
    {
    }
}
