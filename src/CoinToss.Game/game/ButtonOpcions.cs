using CoinToss.Engine;

namespace CoinToss.Game;

/// <summary>An inert touch target: a press on it does nothing.</summary>
public class ButtonOpcions : Component
{
    public GameController? gameController;

    public void OnPointerDown()
    {
    }
}
