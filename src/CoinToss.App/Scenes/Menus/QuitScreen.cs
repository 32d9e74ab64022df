using System.Numerics;
using CoinToss.Engine;
using CoinToss.Engine.Rendering;
using CoinToss.Engine.UI;
using CoinToss.Game;

namespace CoinToss.App.Scenes.Menus;

/// <summary>The question before quitting: a card over a dimmed play screen, cancel selected first so Enter never quits by accident.</summary>
internal static class QuitScreen
{
    public static MenuQuit Build(Scene scene, GameObject parent)
    {
        // Above every other screen; the dim backdrop catches touches so none reaches the coin.
        var group = UiBuilder.GroupPanel(scene, parent, "MenuQuit", new Color(0f, 0f, 0f, 0.55f), sortOrder: 10);
        var root = group.GameObject;
        var screen = root.AddComponent<MenuQuit>();
        var card = MenuStyle.Card(scene, root, "QuestionCard", UiLayout.At(UiLayout.Center, Vector2.Zero, new Vector2(420f, 190f)), MenuStyle.CardFill, 18f);
        MenuStyle.Label(scene, card, "Question", "Quit the game?", UiLayout.At(UiLayout.TopCenter, new Vector2(0f, 26f), new Vector2(380f, 44f)), 28f, Color.White, bold: true);
        var size = new Vector2(170f, 52f);
        var cancel = MenuStyle.Button(scene, card, "CancelButton", "Cancel", UiLayout.At(UiLayout.BottomLeft, new Vector2(30f, -26f), size), MenuStyle.Soft, screen.OnBtn_cancel, 22f);
        MenuStyle.Button(scene, card, "QuitButton", "Quit", UiLayout.At(UiLayout.BottomRight, new Vector2(-30f, -26f), size), MenuStyle.Accent, screen.OnBtn_quit, 22f, MenuStyle.Ink);
        screen.firstSelected = cancel.GameObject;
        return screen;
    }
}
