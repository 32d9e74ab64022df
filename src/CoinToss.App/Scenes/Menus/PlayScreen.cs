using System.Numerics;
using CoinToss.Engine;
using CoinToss.Engine.Rendering;
using CoinToss.Engine.UI;
using CoinToss.Game;

namespace CoinToss.App.Scenes.Menus;

/// <summary>
/// The play screen: the coin's name under the advertising area and two buttons along the bottom. It has no
/// background, so touches anywhere else reach the coin.
/// </summary>
internal static class PlayScreen
{
    public static readonly Vector2 ButtonSize = new(180f, 56f);

    /// <summary>Distance of the bottom buttons from the screen's lower corners, in UI units.</summary>
    public const float Margin = 20f;

    public static MenuPlay Build(Scene scene, GameObject parent)
    {
        var group = UiBuilder.GroupPanel(scene, parent, "MenuPlay");
        var root = group.GameObject;
        var screen = root.AddComponent<MenuPlay>();

        var title = UiBuilder.Label(scene, root, "Title", "", UiLayout.At(UiLayout.TopCenter, new Vector2(0f, AdsSetup.AreaHeight + 8f), new Vector2(420f, 44f)), 32f, color: MenuStyle.Accent);
        title.Font = MenuStyle.Bold;
        screen.title_txt = title;

        MenuStyle.Label(scene, root, "Hint", "Press and hold the coin, then let go",
            UiLayout.At(UiLayout.BottomCenter, new Vector2(0f, -Margin - ButtonSize.Y - 10f), new Vector2(460f, 24f)), 16f, MenuStyle.Muted);

        var coins = MenuStyle.Button(scene, root, "CoinsButton", "Coins",
            UiLayout.At(UiLayout.BottomLeft, new Vector2(Margin, -Margin), ButtonSize), MenuStyle.Accent, screen.OnBtn_menu, 22f, MenuStyle.Ink);
        screen.firstSelected = coins.GameObject;
        return screen;
    }

    /// <summary>The options button, wired by the menus builder once the options screen has its id.</summary>
    public static Button AddOptionsButton(Scene scene, MenuPlay screen, Action onClick) =>
        MenuStyle.Button(scene, screen.GameObject, "OptionsButton", "Options",
            UiLayout.At(UiLayout.BottomRight, new Vector2(-Margin, -Margin), ButtonSize), MenuStyle.Soft, onClick, 22f, Color.White);
}
