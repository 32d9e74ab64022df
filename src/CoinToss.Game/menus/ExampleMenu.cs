namespace CoinToss.Game;

/// <summary>Template for a further screen.</summary>
public class ExampleMenu : CoinMenuController
{
    public void OnBtn_xxxxxs() => manager!.Toggle(ExampleMenuManager.MenuName.ExampleMenu, 0, 0);
}
