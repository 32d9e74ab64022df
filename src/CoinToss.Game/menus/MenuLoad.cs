/*
 * Hands over to the play screen through the manager, with zero speeds selecting its defaults.
 */
namespace CoinToss.Game;

/// <summary>The loading screen.</summary>
public class MenuLoad : CoinMenuController
{
    public void OnPlay() => manager!.Toggle(CoinMenuManager.MenuName.Play, 0, 0);

    public void OnFacebook()
    {
    }

    public void OnOptions()
    {
    }
}
