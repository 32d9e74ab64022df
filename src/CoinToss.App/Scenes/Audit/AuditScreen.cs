/*
 * Builds the audit screen in a single pass and returns the MenuAudit that runs it. Build adds that
 * component to a new panel, places the widgets from top to bottom, and stores in its fields the
 * buttons, texts, bar and pictures that change later. Titles, captions and axis labels keep the
 * text given here. Size labels, progress and figures start empty, because MenuAudit writes them
 * from its own state. Picture and Figures place the two halves of the lower screen at matching
 * heights.
 */
using System.Numerics;
using CoinToss.App.Fairness;
using CoinToss.App.Scenes.Menus;
using CoinToss.Engine;
using CoinToss.Engine.Rendering;
using CoinToss.Engine.UI;

namespace CoinToss.App.Scenes.Audit;

/// <summary>The audit screen's layout on the 800 × 600 reference: sizes and cancel, progress, the two pictures, the figures, back.</summary>
internal static class AuditScreen
{
    /// <summary>
    /// Used both as UI units and, cast to int, as texture pixels, so keep it whole. Two pictures
    /// fit the 800 wide reference: 20 to 390 and 410 to 780.
    /// </summary>
    public static readonly Vector2 PictureSize = new(370f, 190f);

    public static MenuAudit Build(Scene scene, GameObject parent, Action back)
    {
        var group = UiBuilder.GroupPanel(scene, parent, "MenuAudit", MenuStyle.Backdrop);
        var root = group.GameObject;
        var screen = root.AddComponent<MenuAudit>();
        MenuStyle.Label(scene, root, "Title", "Is this coin fair?", UiLayout.At(UiLayout.TopCenter, new Vector2(0f, 12f), new Vector2(600f, 40f)), 30f, MenuStyle.Accent, bold: true);
        MenuStyle.Label(scene, root, "Subtitle", "Tosses of the table's own physics, thrown unseen", UiLayout.At(UiLayout.TopCenter, new Vector2(0f, 50f), new Vector2(600f, 22f)), 15f, MenuStyle.Muted);

        // Cancel ends the row of sizes rather than the screen's right edge: the top right corner is where the
        // Offline sign shows, over every screen.
        var size = new Vector2(140f, 40f);
        // Both arrays run parallel to AuditRun.Sizes: MenuAudit writes the text of label i from
        // size i, so the order must stay the same.
        var buttons = new Button[AuditRun.Sizes.Length];
        var labels = new Text[AuditRun.Sizes.Length];
        for (var i = 0; i < AuditRun.Sizes.Length; i++)
        {
            // A copy per pass for the click handler. Capturing i itself would make each button
            // read the loop's final value when clicked.
            var tosses = AuditRun.Sizes[i];
            // Buttons are 140 wide with 12 between them, so they start at 20, 172, 324 and so on.
            // The text stays empty until MenuAudit.ShowTexts writes the number in the current
            // language.
            var button = UiBuilder.Button(scene, root, "Size" + tosses, "", () => screen.OnBtn_start(tosses), UiLayout.At(UiLayout.TopLeft, new Vector2(20f + i * (size.X + 12f), 82f), size));
            MenuStyle.Round(button.TargetImage!, size, 12f, MenuStyle.Primary);
            labels[i] = button.GameObject.Transform.GetChild(0).GameObject.GetComponent<Text>()!;
            labels[i].Font = MenuStyle.Bold;
            labels[i].Color = Color.White;
            buttons[i] = button;
        }

        screen.sizeButtons = buttons;
        screen.sizeLabels = labels;
        // Takes the slot after the last size: with three sizes it starts at 20 + 3 × 152 = 476.
        screen.cancelButton = MenuStyle.Button(scene, root, "CancelButton", "Cancel", UiLayout.At(UiLayout.TopLeft, new Vector2(20f + AuditRun.Sizes.Length * (size.X + 12f), 82f), size), MenuStyle.Reward, screen.OnBtn_cancel, 18f);

        var bar = new Vector2(760f, 16f);
        var track = UiBuilder.Image(scene, root, "ProgressTrack", UiLayout.At(UiLayout.TopCenter, new Vector2(0f, 134f), bar), new Color(1f, 1f, 1f, 0.1f));
        track.RaycastTarget = false;
        // Child of the track, anchored at its left end with no width, so it grows to the right
        // when ShowProgress sets its width.
        var fill = UiBuilder.Image(scene, track.GameObject, "ProgressFill", UiLayout.At(UiLayout.TopLeft, Vector2.Zero, bar with { X = 0f }), MenuStyle.Success);
        fill.RaycastTarget = false;
        screen.progressFill = fill.GameObject.GetComponent<UiRect>();
        // Must equal the track's width, so that a finished run fills the track exactly.
        screen.progressWidth = bar.X;
        screen.progress_txt = UiBuilder.Label(scene, root, "Progress", "", UiLayout.At(UiLayout.TopCenter, new Vector2(0f, 152f), new Vector2(760f, 20f)), 14f, TextAlignment.MiddleCenter, Color.White);

        // One texture pixel per UI unit of the reference layout.
        screen.sharePicture = new ChartPicture("audit-share", (int)PictureSize.X, (int)PictureSize.Y);
        screen.runsPicture = new ChartPicture("audit-runs", (int)PictureSize.X, (int)PictureSize.Y);
        Picture(scene, root, "SharePicture", new Vector2(20f, 180f), "Heads share as the tosses ran, in a fair coin's 95 % band", screen.sharePicture.Texture);
        Picture(scene, root, "RunsPicture", new Vector2(410f, 180f), "Runs of equal faces: this coin (gold) and a fair coin (blue)", screen.runsPicture.Texture);
        // These three labels repeat the share axis of ChartPicture, 50 ± 20 %, and have to follow
        // any change of ShareReach. The pictures start at 200, below their captions, and the 50 %
        // label ends at 295, right where the middle line runs.
        MenuStyle.Label(scene, root, "ShareTop", "70 %", UiLayout.At(UiLayout.TopLeft, new Vector2(24f, 200f), new Vector2(60f, 14f)), 11f, MenuStyle.Muted, TextAlignment.MiddleLeft, translate: false);
        MenuStyle.Label(scene, root, "ShareMiddle", "50 %", UiLayout.At(UiLayout.TopLeft, new Vector2(24f, 200f + PictureSize.Y / 2f - 14f), new Vector2(60f, 14f)), 11f, MenuStyle.Muted, TextAlignment.MiddleLeft, translate: false);
        MenuStyle.Label(scene, root, "ShareBottom", "30 %", UiLayout.At(UiLayout.TopLeft, new Vector2(24f, 200f + PictureSize.Y - 16f), new Vector2(60f, 14f)), 11f, MenuStyle.Muted, TextAlignment.MiddleLeft, translate: false);
        // The same division as in ChartPicture.DrawRuns, which puts each number under its pair of
        // bars. The last one carries a plus.
        var slot = PictureSize.X / AuditFigures.MaxRun;
        for (var bin = 1; bin <= AuditFigures.MaxRun; bin++)
        {
            var text = bin.ToString(System.Globalization.CultureInfo.InvariantCulture) + (bin == AuditFigures.MaxRun ? "+" : "");
            MenuStyle.Label(scene, root, "RunLength" + text, text, UiLayout.At(UiLayout.TopLeft, new Vector2(410f + (bin - 1) * slot, 200f + PictureSize.Y + 2f), new Vector2(slot, 14f)), 11f, MenuStyle.Muted, translate: false);
        }

        screen.figures_txt = Figures(scene, root, "FiguresLeft", 20f);
        screen.figuresRight_txt = Figures(scene, root, "FiguresRight", 410f);
        var backButton = MenuStyle.Button(scene, root, "BackButton", "Back", UiLayout.At(UiLayout.BottomLeft, new Vector2(20f, -16f), new Vector2(160f, 44f)), MenuStyle.Soft, back, 20f);
        // Needs at least two sizes. It is the size MenuAudit also takes as planned before the
        // first run.
        screen.firstSelected = buttons[1].GameObject;
        _ = backButton;
        return screen;
    }

    /// <summary>
    /// The caption takes 18 units and the picture begins 20 below it, so a caption at 180 puts the
    /// picture at 200, the height the axis labels in Build count on.
    /// </summary>
    private static void Picture(Scene scene, GameObject root, string name, Vector2 at, string caption, Texture texture)
    {
        MenuStyle.Label(scene, root, name + "Caption", caption, UiLayout.At(UiLayout.TopLeft, at, new Vector2(PictureSize.X, 18f)), 12.5f, MenuStyle.Muted, TextAlignment.MiddleLeft);
        var image = UiBuilder.Image(scene, root, name, UiLayout.At(UiLayout.TopLeft, at + new Vector2(0f, 20f), PictureSize), Color.White, texture);
        image.RaycastTarget = false;
    }

    /// <summary>
    /// Starts at 410, just under the run lengths, which end at 406. Wrapping is off because
    /// AuditText breaks the text into three lines itself, and a wrapped line would push the rest
    /// down.
    /// </summary>
    private static Text Figures(Scene scene, GameObject root, string name, float x)
    {
        var label = UiBuilder.Label(scene, root, name, "", UiLayout.At(UiLayout.TopLeft, new Vector2(x, 410f), new Vector2(370f, 72f)), 14f, TextAlignment.UpperLeft, Color.White);
        label.WordWrap = false;
        return label;
    }
}
