namespace CoinToss.Game;

/// <summary>The title screen.</summary>
public class MenuStart : CoinMenuController
{
    public void OnBtn_coins() => manager!.Toggle(CoinMenuManager.MenuName.Coins, 0, 0);

    public void OnBtn_play()
    {
        manager!.Toggle(CoinMenuManager.MenuName.Play, 0, 0);
        GameManager.GetInstance()!.state = GameManager.State.PLAY;
    }

    /// <summary>Where it leads is the scene's wiring.</summary>
    public void OnBtn_options()
    {
    }
}
