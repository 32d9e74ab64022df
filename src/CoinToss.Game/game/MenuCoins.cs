using CoinToss.Engine;

namespace CoinToss.Game;

/// <summary>The coins screen: the rows laid out in the scene, refreshed before it opens; back returns to play.</summary>
public class MenuCoins : CoinMenuController
{
    public Coin_model? coinModel;
    public Transform? layout;
    public CoinScroolItem? coinScroolItemPrefab;
    public List<CoinScroolItem> coins = [];

    public override void OnPreOpen() => UpdateAll();

    public void UpdateAll()
    {
        foreach (var row in coins)
        {
            if (row.Enabled)
            {
                row.UpdateCoinState();
            }
        }
    }

    public void OnBack()
    {
        manager!.Toggle(CoinMenuManager.MenuName.Play, 0, 0);
        GameManager.GetInstance()!.state = GameManager.State.PLAY;
    }
}
