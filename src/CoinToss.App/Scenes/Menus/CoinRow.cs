using System.Numerics;
using CoinToss.Engine;
using CoinToss.Engine.Rendering;
using CoinToss.Engine.UI;
using CoinToss.Game;

namespace CoinToss.App.Scenes.Menus;

/// <summary>One row of the coins list: icon, name, counters, and the selected mark or the buttons its state calls for.</summary>
internal static class CoinRow
{
    public const float Height = 70f;

    /// <summary>Width the row is painted for: the list's width at the 4:3 reference screen.</summary>
    private const float PaintedWidth = 800f - 24f - 8f;

    public static readonly Vector2 SelectSize = new(130f, 44f);
    public static readonly Vector2 AdSize = new(250f, 44f);

    public static CoinScroolItem Build(Scene scene, GameObject content, MenuCoins screen, CoinData design)
    {
        var premium = !design.defaultBought;
        var row = MenuStyle.Card(scene, content, "Row_" + design.id, UiLayout.Row(Height), MenuStyle.CardFill, 14f);
        MenuStyle.Round(row.GetComponent<Image>()!, new Vector2(PaintedWidth, Height), 14f, MenuStyle.CardFill);
        var item = row.AddComponent<CoinScroolItem>();
        item.premiumCoin = premium;
        item.menuCoins = screen;

        // The mark comes first so the row's content draws over its glow.
        var mark = UiBuilder.Panel(scene, row, "Selected", UiLayout.Stretch());
        var glow = mark.AddComponent<Image>();
        MenuStyle.Round(glow, new Vector2(PaintedWidth, Height), 14f, new Color(MenuStyle.Accent.R, MenuStyle.Accent.G, MenuStyle.Accent.B, 0.22f));
        glow.RaycastTarget = false;
        var pill = MenuStyle.Card(scene, mark, "Pill", UiLayout.At(UiLayout.MiddleRight, new Vector2(-12f, 0f), new Vector2(130f, 36f)), MenuStyle.Success, 18f);
        pill.GetComponent<Image>()!.RaycastTarget = false;
        MenuStyle.Label(scene, pill, "Label", "Selected", UiLayout.Stretch(), 18f, Color.White, bold: true);
        item.seletecte = mark;

        item.icoImage = UiBuilder.Image(scene, row, "Icon", UiLayout.At(UiLayout.MiddleLeft, new Vector2(8f, 0f), new Vector2(60f, 60f)), Color.White, design.ico);
        item.icoImage.PreserveAspect = true;
        item.icoImage.RaycastTarget = false;

        // Names the design until the row finds it; the row looks its design up by this text.
        item.nameText = MenuStyle.Label(scene, row, "Name", design.id, UiLayout.At(UiLayout.TopLeft, new Vector2(80f, 8f), new Vector2(240f, 28f)), 22f, Color.White, TextAlignment.MiddleLeft, bold: true, translate: false);
        item.descriptionText = MenuStyle.Label(scene, row, "Flips", "", UiLayout.At(UiLayout.TopLeft, new Vector2(80f, 38f), new Vector2(240f, 24f)), 17f, MenuStyle.Muted, TextAlignment.MiddleLeft, translate: false);

        var select = MenuStyle.Button(scene, row, "SelectButton", "Select", UiLayout.At(UiLayout.MiddleRight, new Vector2(-12f, 0f), SelectSize), MenuStyle.Primary, item.OnSelect, 19f);
        item.select_btn = select.GameObject;

        var advertising = MenuStyle.Button(scene, row, "AdButton", "Watch ad to unlock", UiLayout.At(UiLayout.MiddleRight, new Vector2(-12f, 0f), AdSize), MenuStyle.Reward, item.OnAdv, 17f);
        item.adv_btn = advertising.GameObject;
        item._advBtn = advertising;

        // Premium is shown as a badge: buying has no shop behind it yet.
        var badge = MenuStyle.Card(scene, row, "PremiumBadge", UiLayout.At(UiLayout.MiddleRight, new Vector2(-12f - AdSize.X - 10f, 0f), new Vector2(104f, 28f)), MenuStyle.Accent, 14f);
        badge.GetComponent<Image>()!.RaycastTarget = false;
        MenuStyle.Label(scene, badge, "Label", "Premium", UiLayout.Stretch(), 15f, MenuStyle.Ink, bold: true);
        item.buy_btn = badge;

        select.GameObject.SetActive(!premium);
        advertising.GameObject.SetActive(premium);
        badge.SetActive(premium);
        mark.SetActive(false);
        return item;
    }
}
