using System.Numerics;
using CoinToss.Engine;
using CoinToss.Engine.Rendering;
using CoinToss.Engine.UI;
using CoinToss.Game;

namespace CoinToss.App.Scenes.Menus;

/// <summary>The coins screen: a header with the back button and one row per design in a scrolling list.</summary>
internal static class CoinsScreen
{
    /// <summary>Top of the header, just below the advertising area.</summary>
    public const float HeaderTop = AdsSetup.AreaHeight + 6f;
    public const float HeaderHeight = 48f;
    public static readonly Vector2 BackSize = new(130f, 44f);

    public static MenuCoins Build(Scene scene, GameObject parent, Coin_model coinModel, IReadOnlyList<CoinData> designs)
    {
        var group = UiBuilder.GroupPanel(scene, parent, "MenuCoins", MenuStyle.Backdrop);
        var root = group.GameObject;
        var screen = root.AddComponent<MenuCoins>();
        screen.coinModel = coinModel;

        var back = MenuStyle.Button(scene, root, "BackButton", "Back",
            UiLayout.At(UiLayout.TopLeft, new Vector2(16f, HeaderTop + 2f), BackSize), MenuStyle.Soft, screen.OnBack, 20f);
        screen.firstSelected = back.GameObject;
        MenuStyle.Label(scene, root, "Title", "Choose your coin",
            UiLayout.At(UiLayout.TopCenter, new Vector2(0f, HeaderTop), new Vector2(420f, HeaderHeight)), 28f, Color.White, bold: true);

        var listTop = HeaderTop + HeaderHeight + 8f;
        var list = UiBuilder.ScrollList(scene, root, "CoinList",
            new UiLayout(Vector2.Zero, Vector2.One, UiLayout.TopCenter, new Vector2(0f, listTop), new Vector2(-24f, -listTop - 8f)));
        list.Spacing = 6f;
        list.Padding = 4f;
        // Small enough that a shaky tap becomes a drag, which the touch sensitivity turns back into a press.
        list.DragThreshold = 3f;
        list.GameObject.AddComponent<ScrollGroupTouchSensitivity>();
        screen.layout = list.Content!.Transform;

        foreach (var design in designs)
        {
            screen.coins.Add(CoinRow.Build(scene, list.Content.GameObject, screen, design));
        }

        return screen;
    }
}
