namespace CoinToss.Game;

/// <summary>Template for a further menu set.</summary>
public class ExampleMenuManager : MenuManager
{
    public enum MenuName
    {
        ExampleMenu = 0,
    }
}
