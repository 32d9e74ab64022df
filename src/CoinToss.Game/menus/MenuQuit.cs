namespace CoinToss.Game;

/// <summary>
/// The question before the game quits, shown over the play screen. While it is open the coin cannot be tossed;
/// quitting ends the game as closing its window does.
/// </summary>
public class MenuQuit : CoinMenuController
{
    public override void OnPreOpen() => SetTossing(false);

    public override void OnClose() => SetTossing(true);

    public void OnBtn_quit() => Runtime.RequestQuit();

    public void OnBtn_cancel() => Close();

    private static void SetTossing(bool enabled)
    {
        if (GameManager.GetInstance()?.gameController is { } controller)
        {
            controller.Enabled = enabled;
        }
    }
}
