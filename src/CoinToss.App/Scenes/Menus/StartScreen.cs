/*
 * Builds the title menu under a given parent and returns its MenuStart component. The component is
 * added before the buttons because play, coins and options bind to its methods. Opening the
 * options and the standing is left to the two callbacks the caller passes in.
 */
using System.Numerics;
using CoinToss.Engine;
using CoinToss.Engine.UI;
using CoinToss.Game;

namespace CoinToss.App.Scenes.Menus;

/// <summary>The title screen with play, coins, options and the best-streak standing.</summary>
internal static class StartScreen
{
    public static MenuStart Build(Scene scene, GameObject parent, Action openOptions, Action openStanding)
    {
        var group = UiBuilder.GroupPanel(scene, parent, "MenuStart", MenuStyle.Backdrop);
        var root = group.GameObject;
        var screen = root.AddComponent<MenuStart>();
        MenuStyle.Label(scene, root, "Title", "CoinToss", UiLayout.At(UiLayout.Center, new Vector2(0f, -150f), new Vector2(500f, 80f)), 64f, MenuStyle.Accent, bold: true, translate: false);
        // Rows sit 74 units apart, so a height of 60 leaves a gap of 14 between buttons.
        var size = new Vector2(260f, 60f);
        var play = MenuStyle.Button(scene, root, "PlayButton", "Play", UiLayout.At(UiLayout.Center, new Vector2(0f, -30f), size), MenuStyle.Accent, screen.OnBtn_play, 24f, MenuStyle.Ink);
        MenuStyle.Button(scene, root, "CoinsButton", "Coins", UiLayout.At(UiLayout.Center, new Vector2(0f, 44f), size), MenuStyle.Primary, screen.OnBtn_coins, 24f);
        var options = MenuStyle.Button(scene, root, "OptionsButton", "Options", UiLayout.At(UiLayout.Center, new Vector2(0f, 118f), size), MenuStyle.Soft, screen.OnBtn_options, 24f);
        // A second handler beside screen.OnBtn_options; the standing button has only the caller's
        // callback.
        options.OnClick.AddListener(openOptions);
        MenuStyle.Button(scene, root, "StandingButton", "Best streak", UiLayout.At(UiLayout.Center, new Vector2(0f, 192f), size), MenuStyle.Soft, openStanding, 24f);
        screen.firstSelected = play.GameObject;
        return screen;
    }
}
