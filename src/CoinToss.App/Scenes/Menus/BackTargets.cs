using CoinToss.Game;

namespace CoinToss.App.Scenes.Menus;

/// <summary>
/// Where Back goes from the screens reachable from more than one place (the options, the audit, the best streak):
/// to the screen whose button opened them, so the start menu's Best streak comes back to the start menu and the
/// options' audit to the options. Each opening button names its own screen, so nothing is guessed from fades.
/// </summary>
public sealed class BackTargets(CoinMenuManager manager)
{
    private const int Play = (int)CoinMenuManager.MenuName.Play;
    private readonly Dictionary<int, int> _openedFrom = [];

    /// <summary>Opens a screen from a button on <paramref name="from"/>.</summary>
    public void Open(int menuId, int from)
    {
        _openedFrom[menuId] = from;
        manager.Toggle(menuId, 0, 0);
    }

    /// <summary>Leaves a screen for the one it was opened from; the play screen when it was opened otherwise.</summary>
    public void Back(int menuId)
    {
        var to = _openedFrom.GetValueOrDefault(menuId, Play);
        manager.Toggle(to, 0, 0);
        if (to == Play)
        {
            GameManager.GetInstance()!.state = GameManager.State.PLAY;
        }
    }
}
