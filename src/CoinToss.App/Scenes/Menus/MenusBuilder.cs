using System.Numerics;
using CoinToss.Engine;
using CoinToss.Engine.UI;
using CoinToss.Game;

namespace CoinToss.App.Scenes.Menus;

/// <summary>
/// The game's screens under one menu manager, with the menu ids the game code relies on (play 0, coins 1) and
/// the others after them. Play opens first; the options screen is reached from play and leads back to it or to
/// the title screen; the best-streak standing is reached from play and from the title screen.
/// </summary>
public static class MenusBuilder
{
    public const int StartMenuId = 2;
    public const int LoadMenuId = 3;
    public const int OptionsMenuId = 4;
    public const int QuitMenuId = 5;
    public const int AuditMenuId = 6;
    public const int StandingMenuId = 7;

    /// <summary>Alpha per second: a quarter-second cross-fade between screens.</summary>
    public const float FadeIn = 4f;
    public const float FadeOut = 6f;

    public static CoinMenuManager Build(Scene scene, Coin_model coinModel, out BackTargets backs)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(coinModel);
        var root = UiBuilder.Panel(scene, null, "Menus", UiLayout.Stretch());
        root.AddComponent<CanvasGroup>();
        var manager = root.AddComponent<CoinMenuManager>();
        var targets = new BackTargets(manager);
        backs = targets;

        var play = PlayScreen.Build(scene, root);
        var coins = CoinsScreen.Build(scene, root, coinModel, coinModel.coinData);
        var start = StartScreen.Build(scene, root, () => targets.Open(OptionsMenuId, StartMenuId), () => targets.Open(StandingMenuId, StartMenuId));
        var load = LoadScreen.Build(scene, root);
        var options = OptionsScreen.Build(scene, root);

        PlayScreen.AddOptionsButton(scene, play, () => targets.Open(OptionsMenuId, (int)CoinMenuManager.MenuName.Play));
        var back = options.firstSelected!.GetComponent<Button>()!;
        back.OnClick.AddListener(() => targets.Back(OptionsMenuId));
        MenuStyle.Button(scene, options.GameObject, "MainMenuButton", "Main menu",
            UiLayout.At(UiLayout.BottomCenter, new Vector2(OptionsScreen.BottomButtonSize.X / 2f + 6f, -20f), OptionsScreen.BottomButtonSize), MenuStyle.Soft, () => manager.Toggle(StartMenuId, 0, 0), 20f);

        var quit = QuitScreen.Build(scene, root);
        var audit = Audit.AuditScreen.Build(scene, root, () => targets.Back(AuditMenuId));
        MenuStyle.Button(scene, options.GameObject, "AuditButton", "Is this coin fair?",
            UiLayout.At(UiLayout.BottomCenter, new Vector2(-OptionsScreen.BottomButtonSize.X / 2f - 6f, -20f), OptionsScreen.BottomButtonSize), MenuStyle.Accent, () => targets.Open(AuditMenuId, OptionsMenuId), 16f, MenuStyle.Ink);
        var standing = StandingScreen.Build(scene, root, () => targets.Back(StandingMenuId));
        var backKey = root.AddComponent<MenuBackKey>();
        backKey.manager = manager;
        backKey.quitQuestion = quit;
        backKey.backButtons = [null, coins.GameObject.Transform.Find("BackButton")?.GameObject.GetComponent<Button>(), null, null, back, null,
            audit.GameObject.Transform.Find("BackButton")?.GameObject.GetComponent<Button>(),
            standing.GameObject.Transform.Find("BackButton")?.GameObject.GetComponent<Button>()];

        manager.menus = [play, coins, start, load, options, quit, audit, standing];
        manager.autoShowMenuId = (int)CoinMenuManager.MenuName.Play;
        manager.fadeInDefault = FadeIn;
        manager.fadeOutDefault = FadeOut;
        return manager;
    }
}
