/*
 * Lays out the widgets once and wires them to a TossHistory component, which does the work
 * afterwards. Build finds the result panel, puts TossHistory on the left card, then hands it the
 * labels and chips it will redraw and binds the buttons to its handlers. The texts start empty or
 * as a placeholder, since TossHistory fills them from the session and the tally it shares with the
 * result panel. Opening the audit and the standing is left to two callbacks from the caller.
 */
using System.Numerics;
using CoinToss.App.Scenes.Menus;
using CoinToss.Engine;
using CoinToss.Engine.Rendering;
using CoinToss.Engine.UI;
using CoinToss.Game;

namespace CoinToss.App.Scenes.History;

/// <summary>
/// The session's history on the play screen, over the tray's walls so the felt stays free: on the left the chips,
/// the figures, reset and export; on the right the last replay code, its replay button and the ways to the audit and
/// to the best-streak standing.
/// </summary>
internal static class HistoryPanel
{
    /// <summary>Narrow enough to stay clear of the result panel across the top.</summary>
    public static readonly Vector2 LeftSize = new(112f, 356f);

    /// <summary>Below the result panel, whose width it would otherwise overlap.</summary>
    public static readonly Vector2 RightSize = new(150f, 216f);
    /// <summary>
    /// Derived from the result panel's own figures, so the replay card stays 10 units under it when
    /// that panel is moved or resized.
    /// </summary>
    public static readonly float RightTop = TossResultPanel.Top + TossResultPanel.Size.Y + 10f;
    public const int Columns = 4;
    public static readonly Vector2 ChipSize = new(24f, 24f);
    private const float Gap = 3f;

    /// <summary>
    /// Needs the toss result panel to be in the scene already and throws otherwise, because
    /// TossHistory reads its tally and last face on every update.
    /// </summary>
    public static TossHistory Build(Scene scene, GameObject playScreen, GameController controller, Action openAudit, Action openStanding)
    {
        var result = scene.FindComponent<TossResult>() ?? throw new InvalidOperationException("The history needs the toss result panel.");
        var top = AdsSetup.AreaHeight + 8f;
        var left = MenuStyle.Card(scene, playScreen, "History", UiLayout.At(UiLayout.TopLeft, new Vector2(8f, top), LeftSize), new Color(0.06f, 0.08f, 0.12f, 0.78f), 12f);
        var history = left.AddComponent<TossHistory>();
        history.controller = controller;
        history.result = result;

        MenuStyle.Label(scene, left, "Title", "Last 20", UiLayout.At(UiLayout.TopCenter, new Vector2(0f, 6f), new Vector2(LeftSize.X - 12f, 20f)), 15f, MenuStyle.Muted, bold: true);
        var chips = new Image[TossSession.Shown];
        var letters = new Text[TossSession.Shown];
        var gridWidth = Columns * ChipSize.X + (Columns - 1) * Gap;
        var chipShape = MenuStyle.Rounded(ChipSize, 6f);
        for (var i = 0; i < chips.Length; i++)
        {
            // Integer division and remainder turn the index into row and column, filling row by
            // row. The grid is 4 * 24 + 3 * 3 = 105 wide, which leaves 3.5 on each side of the 112
            // card; chip 6 is column 2, row 1, at (57.5, 57).
            var at = new Vector2((LeftSize.X - gridWidth) / 2f + i % Columns * (ChipSize.X + Gap), 30f + i / Columns * (ChipSize.Y + Gap));
            chips[i] = UiBuilder.Image(scene, left, "Chip" + i, UiLayout.At(UiLayout.TopLeft, at, ChipSize), TossHistory.EmptyColor, chipShape);
            chips[i].RaycastTarget = false;
            letters[i] = UiBuilder.Label(scene, chips[i].GameObject, "Letter", "", UiLayout.Stretch(), 14f, TextAlignment.MiddleCenter, MenuStyle.Ink);
            letters[i].Font = MenuStyle.Bold;
        }

        // The two arrays run in parallel: a redraw walks the chips and uses the same index for the
        // letters, so they must keep the same length.
        history.chips = chips;
        history.chipLetters = letters;
        // The 5 is the number of rows, 20 chips in 4 columns, and has to change with either count.
        // It gives 169; the export button then ends at 169 + 146 + 32 = 347, inside the card's
        // 356.
        var below = 30f + 5 * (ChipSize.Y + Gap) + 4f;
        history.counts_txt = Lines(scene, left, "Counts", below, 60f, Color.White);
        history.streaks_txt = Lines(scene, left, "Streaks", below + 62f, 40f, MenuStyle.Muted);
        var buttonSize = new Vector2(LeftSize.X - 12f, 32f);
        MenuStyle.Button(scene, left, "ResetButton", "Reset", UiLayout.At(UiLayout.TopCenter, new Vector2(0f, below + 110f), buttonSize), MenuStyle.Soft, history.OnBtn_reset, 14f);
        MenuStyle.Button(scene, left, "ExportButton", "Export CSV", UiLayout.At(UiLayout.TopCenter, new Vector2(0f, below + 146f), buttonSize), MenuStyle.Soft, history.OnBtn_export, 14f);

        // Sits on the play screen rather than the card, as a file path needs far more than the
        // card's 112 units.
        var saved = UiBuilder.Label(scene, playScreen, "SavedTo", "", UiLayout.At(UiLayout.BottomCenter, new Vector2(0f, -PlayScreen.Margin - PlayScreen.ButtonSize.Y - 40f), new Vector2(440f, 36f)), 13f, TextAlignment.MiddleCenter, MenuStyle.Accent);
        history.saved_txt = saved;

        var right = MenuStyle.Card(scene, playScreen, "Replay", UiLayout.At(UiLayout.TopRight, new Vector2(-8f, RightTop), RightSize), new Color(0.06f, 0.08f, 0.12f, 0.78f), 12f);
        MenuStyle.Label(scene, right, "Title", "Replay code", UiLayout.At(UiLayout.TopCenter, new Vector2(0f, 6f), new Vector2(RightSize.X - 12f, 20f)), 15f, MenuStyle.Muted, bold: true);
        history.code_txt = UiBuilder.Label(scene, right, "Code", "—", UiLayout.At(UiLayout.TopCenter, new Vector2(0f, 30f), new Vector2(RightSize.X - 8f, 24f)), 12.5f, TextAlignment.MiddleCenter, Color.White);
        history.code_txt.Font = MenuStyle.Bold;
        // Two halves of 65 with 8 at each edge leave a gap of 4 between the buttons.
        var half = new Vector2((RightSize.X - 20f) / 2f, 32f);
        MenuStyle.Button(scene, right, "CopyButton", "Copy", UiLayout.At(UiLayout.TopLeft, new Vector2(8f, 60f), half), MenuStyle.Soft, history.OnBtn_copy, 14f);
        // Both this and the copy button can be pressed before the first toss; their handlers
        // return while there is no code.
        MenuStyle.Button(scene, right, "ReplayButton", "Replay", UiLayout.At(UiLayout.TopRight, new Vector2(-8f, 60f), half), MenuStyle.Primary, history.OnBtn_replay, 14f);
        MenuStyle.Button(scene, right, "AuditButton", "Is this coin fair?", UiLayout.At(UiLayout.TopCenter, new Vector2(0f, 104f), new Vector2(RightSize.X - 16f, 56f)), MenuStyle.Accent, openAudit, 14f, MenuStyle.Ink);
        MenuStyle.Button(scene, right, "StandingButton", "Best streak", UiLayout.At(UiLayout.TopCenter, new Vector2(0f, 168f), new Vector2(RightSize.X - 16f, 38f)), MenuStyle.Primary, openStanding, 14f);
        return history;
    }

    /// <summary>
    /// Wrapping is off because the redraw places its own line breaks, three lines for the counts
    /// and two for the streaks, and the fixed heights are meant for just those.
    /// </summary>
    private static Text Lines(Scene scene, GameObject panel, string name, float top, float height, Color color)
    {
        var label = UiBuilder.Label(scene, panel, name, "", UiLayout.At(UiLayout.TopCenter, new Vector2(0f, top), new Vector2(LeftSize.X - 12f, height)), 12f, TextAlignment.MiddleLeft, color);
        label.WordWrap = false;
        return label;
    }
}
