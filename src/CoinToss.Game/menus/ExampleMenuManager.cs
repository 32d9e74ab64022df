namespace CoinToss.Game;

/// <summary>Template for a further menu set. Kept as part of the game's designed interface; nothing in this game uses it.</summary>
public class ExampleMenuManager : MenuManager
{
    public enum MenuName
    {
        ExampleMenu = 0,
    }
}
