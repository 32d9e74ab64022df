using CoinToss.Engine;

namespace CoinToss.Game;

/// <summary>
/// Escape as desktop players expect it: it closes the quit question when that is open, asks that question on the
/// play screen, and on any other screen goes back, through the screen's own back button where it has one.
/// </summary>
public class MenuBackKey : Component
{
    public MenuManager? manager;

    /// <summary>The play screen's menu id: Escape there asks before quitting.</summary>
    public int playMenuId = (int)CoinMenuManager.MenuName.Play;

    public MenuQuit? quitQuestion;

    /// <summary>Back button of each screen, by menu id; a screen without one goes straight back to play.</summary>
    public Engine.UI.Button?[] backButtons = [];

    protected override void Update()
    {
        if (!Input.GetKeyDown(Key.Escape) || manager is null)
        {
            return;
        }

        if (quitQuestion is not null && quitQuestion.GameObject.ActiveSelf)
        {
            quitQuestion.OnBtn_cancel();
            return;
        }

        var open = OpenScreen();
        if (open < 0 || open == playMenuId)
        {
            quitQuestion?.Open();
            return;
        }

        if (open < backButtons.Length && backButtons[open] is { } back)
        {
            back.OnClick.Invoke();
            return;
        }

        manager.Toggle(playMenuId, 0, 0);
        GameManager.GetInstance()!.state = GameManager.State.PLAY;
    }

    /// <summary>The screen Escape leaves: any shown screen but play (and the question) comes first, play last.</summary>
    private int OpenScreen()
    {
        var menus = manager!.menus;
        for (var i = 0; i < menus.Length; i++)
        {
            if (i != playMenuId && menus[i] != quitQuestion && menus[i].GameObject.ActiveSelf)
            {
                return i;
            }
        }

        return manager.isVisible(playMenuId) ? playMenuId : -1;
    }
}
