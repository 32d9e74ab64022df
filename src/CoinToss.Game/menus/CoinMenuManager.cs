using CoinToss.Engine.Diagnostics;

namespace CoinToss.Game;

/// <summary>The game's menu manager; the play screen is registered at index 0 and the coins screen at 1.</summary>
public class CoinMenuManager : MenuManager
{
    public enum MenuName
    {
        Play = 0,
        Coins = 1,
    }

    public void OnBtnCoin_Germany() => Log.Info("CoinMenuManager OnBtnCoin_Germany");
}
