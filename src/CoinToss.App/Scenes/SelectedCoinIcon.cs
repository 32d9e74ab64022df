using CoinToss.Engine;
using CoinToss.Game;

namespace CoinToss.App.Scenes;

/// <summary>Keeps the window's icon on the coin the player has selected, so the task switcher shows the coin in play.</summary>
internal sealed class SelectedCoinIcon : Component
{
    public Coin_model? Coins { get; set; }

    protected override void LateUpdate()
    {
        // A reference compare a frame; the host uploads only when the picture changes.
        if (Coins?.coinData is { Count: > 0 } && Coins.selectCoinData.ico is { } icon)
        {
            Runtime.Screen.Icon = icon;
        }
    }
}
