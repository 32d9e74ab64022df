using CoinToss.Engine.UI;
using Parlim;

namespace CoinToss.Game;

/// <summary>The screen shown while tossing; its menu button leads to the coins screen.</summary>
public class MenuPlay : CoinMenuController
{
    public Text? title_txt;

    /// <summary>Opens this screen without closing the others.</summary>
    public void OnPlay() => manager!.Open(CoinMenuManager.MenuName.Play);

    public void OnBtn_menu()
    {
        manager!.Toggle(CoinMenuManager.MenuName.Coins, 0, 0);
        var game = GameManager.GetInstance()!;
        game.state = GameManager.State.MENU;
        game.zelqo_ads?.ShowBanner();
    }

    // Replaces the effects hook on purpose: tossing shows no menu effects.
    public override void OnOpen()
    {
        if (title_txt is not null)
        {
            // The language can only change on another screen, so opening this one is when the name is written.
            title_txt.Content = LanguageManager.Get(GameManager.GetInstance()!.coinModel!.selectCoinData.name);
        }
    }
}
