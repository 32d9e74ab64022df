namespace CoinToss.Game;

/// <summary>Template for a further screen. Kept as part of the game's designed interface; nothing in this game uses it.</summary>
public class ExampleMenu : CoinMenuController
{
    public void OnBtn_xxxxxs() => manager!.Toggle(ExampleMenuManager.MenuName.ExampleMenu, 0, 0);
}
