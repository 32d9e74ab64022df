/*
 * Builds the loading screen as a group panel whose MenuLoad component handles the Play button
 * through OnPlay; MenusBuilder puts the returned screen at index 3 of the menus, matching
 * LoadMenuId.
 */
using System.Numerics;
using CoinToss.Engine;
using CoinToss.Engine.Rendering;
using CoinToss.Engine.UI;
using CoinToss.Game;

namespace CoinToss.App.Scenes.Menus;

/// <summary>The loading screen: a note and a play button.</summary>
internal static class LoadScreen
{
    public static MenuLoad Build(Scene scene, GameObject parent)
    {
        var group = UiBuilder.GroupPanel(scene, parent, "MenuLoad", MenuStyle.Backdrop);
        var root = group.GameObject;
        var screen = root.AddComponent<MenuLoad>();
        // Positive offsets run downward, so the note spans 60 to 20 above the centre and the
        // button 12 to 68 below.
        MenuStyle.Label(scene, root, "Note", "Loading...", UiLayout.At(UiLayout.Center, new Vector2(0f, -40f), new Vector2(400f, 40f)), 28f, Color.White, bold: true);
        var play = MenuStyle.Button(scene, root, "PlayButton", "Play", UiLayout.At(UiLayout.Center, new Vector2(0f, 40f), new Vector2(220f, 56f)), MenuStyle.Accent, screen.OnPlay, 22f, MenuStyle.Ink);
        screen.firstSelected = play.GameObject;
        return screen;
    }
}
