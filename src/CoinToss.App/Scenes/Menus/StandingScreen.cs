/*
 * Builds the best-streak panel: a header, two summary lines, a titled board of three rows and a
 * status line. The texts that vary are created empty and handed to MenuStanding through its
 * fields. Back is not decided here; the caller passes the action, and MenusBuilder uses it to
 * return to whichever screen opened this one.
 */
using System.Numerics;
using CoinToss.Engine;
using CoinToss.Engine.Rendering;
using CoinToss.Engine.UI;
using CoinToss.Game;

namespace CoinToss.App.Scenes.Menus;

/// <summary>The best-streak standing on the 800 × 600 reference: the best, the share ahead of, the board around the player, a status line, back.</summary>
internal static class StandingScreen
{
    /// <summary>
    /// Narrower than the summary and status lines, which add 200 and 160 to it so that longer
    /// sentences fit.
    /// </summary>
    public const float PanelWidth = 460f;
    public const float RowHeight = 44f;

    /// <summary>The player and one rival on each side.</summary>
    public const int Rows = 3;

    public static MenuStanding Build(Scene scene, GameObject parent, Action back)
    {
        var group = UiBuilder.GroupPanel(scene, parent, "MenuStanding", MenuStyle.Backdrop);
        var root = group.GameObject;
        var screen = root.AddComponent<MenuStanding>();

        var top = CoinsScreen.HeaderTop;
        // MenusBuilder looks this button up by the name "BackButton" to serve the back key, so a
        // rename would leave that key without a button for this screen.
        var backButton = MenuStyle.Button(scene, root, "BackButton", "Back",
            UiLayout.At(UiLayout.TopLeft, new Vector2(16f, top + 2f), CoinsScreen.BackSize), MenuStyle.Soft, back, 20f);
        screen.firstSelected = backButton.GameObject;
        MenuStyle.Label(scene, root, "Title", "Best streak", UiLayout.At(UiLayout.TopCenter, new Vector2(0f, top), new Vector2(420f, CoinsScreen.HeaderHeight)), 28f, Color.White, bold: true);

        var y = top + CoinsScreen.HeaderHeight + 20f;
        // Without translation no localization component is attached, so whoever fills these texts
        // must supply wording already in the player's language.
        screen.best_txt = MenuStyle.Label(scene, root, "Best", "", UiLayout.At(UiLayout.TopCenter, new Vector2(0f, y), new Vector2(PanelWidth + 200f, 34f)), 24f, MenuStyle.Accent, bold: true, translate: false);
        screen.share_txt = MenuStyle.Label(scene, root, "Share", "", UiLayout.At(UiLayout.TopCenter, new Vector2(0f, y + 40f), new Vector2(PanelWidth + 200f, 28f)), 20f, Color.White, translate: false);

        // Refers to the title's object alone; the row cards are its siblings, so switching it on
        // or off does not affect them.
        screen.board = MenuStyle.Label(scene, root, "BoardTitle", "Players around you",
            UiLayout.At(UiLayout.TopCenter, new Vector2(0f, y + 90f), new Vector2(PanelWidth, 26f)), 17f, MenuStyle.Muted, TextAlignment.MiddleLeft, bold: true).GameObject;
        var names = new Text[Rows];
        var points = new Text[Rows];
        for (var i = 0; i < Rows; i++)
        {
            // Rows are 44 + 6 = 50 apart, starting at y + 122, y + 172 and y + 222; the last ends
            // at y + 266, and the status line follows at y + 282.
            var card = MenuStyle.Card(scene, root, "Row" + i,
                UiLayout.At(UiLayout.TopCenter, new Vector2(0f, y + 122f + i * (RowHeight + 6f)), new Vector2(PanelWidth, RowHeight)), MenuStyle.CardFill, 12f);
            names[i] = MenuStyle.Label(scene, card, "Name", "", UiLayout.At(UiLayout.MiddleLeft, new Vector2(14f, 0f), new Vector2(PanelWidth - 110f, RowHeight)),
                18f, Color.White, TextAlignment.MiddleLeft, bold: true, translate: false);
            // The points take 366 to 446 of the 460-wide card and the name 14 to 364, so the two
            // cannot overlap.
            points[i] = MenuStyle.Label(scene, card, "Points", "", UiLayout.At(UiLayout.MiddleRight, new Vector2(-14f, 0f), new Vector2(80f, RowHeight)),
                20f, MenuStyle.Accent, TextAlignment.MiddleRight, bold: true, translate: false);
        }

        // Both arrays share one index: entry i of each belongs to the same card, counted from the
        // top.
        screen.rowNames = names;
        screen.rowPoints = points;
        screen.status_txt = MenuStyle.Label(scene, root, "Status", "", UiLayout.At(UiLayout.TopCenter, new Vector2(0f, y + 122f + Rows * (RowHeight + 6f) + 10f), new Vector2(PanelWidth + 160f, 48f)),
            17f, MenuStyle.Muted, translate: false);
        return screen;
    }
}
