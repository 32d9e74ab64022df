/*
 * Builds the simulation screen and the two templates its component copies from: a player panel and
 * an action row. Build adds HTTPServer_autoTest_GAME to the scene, then gives it the client
 * template, the panel template, the outcome colours, three buttons and the scroll list's content
 * transform. The row template is made first because the panel template holds a reference to it.
 * Both are created with new GameObject rather than through the scene, and no player panel is
 * placed in the list here.
 */
using System.Numerics;
using CoinToss.Engine;
using CoinToss.Engine.Rendering;
using CoinToss.Engine.UI;
using Zelqo;

namespace CoinToss.App.Scenes.Tools;

/// <summary>
/// The multiplayer simulation: start, step and hide buttons over a scrolling list of player panels, each with a
/// title (its button folds the rows) and one row per action, coloured by outcome; a row's click logs its detail.
/// </summary>
public static class MultiplayerScene
{
    public const string Name = "multiplayer";

    public static void Build(Scene scene)
    {
        var root = ToolUi.Screen(scene, "Multiplayer simulation");
        var simulation = scene.CreateObject("HTTPServer_autoTest_GAME").AddComponent<HTTPServer_autoTest_GAME>();
        simulation.httpserver_prefab = ToolUi.ClientTemplate(debug: false);
        // The nested call fixes the order: the row exists before the panel that refers to it.
        simulation.playerUI_prefab = PanelTemplate(RowTemplate());
        simulation.test_color_off = ToolUi.Off;
        simulation.test_color_run = ToolUi.Run;
        simulation.test_color_ok = ToolUi.Ok;
        simulation.test_color_error = ToolUi.Error;
        simulation.test_color_warning = ToolUi.Warning;
        simulation.test_color_win = ToolUi.Win;
        simulation.test_color_lose = ToolUi.Lose;

        // The three buttons end at 304 + 140 = 444, which leaves 12 before the legend at 456.
        simulation.start_btn = ToolUi.Button(scene, root, "Start", "Start", ToolUi.At(8f, 48f, 140f, 40f), ToolUi.MainButtonColor);
        simulation.step_btn = ToolUi.Button(scene, root, "Step", "Next step", ToolUi.At(156f, 48f, 140f, 40f));
        simulation.hide_btn = ToolUi.Button(scene, root, "Hide", "Hide rows", ToolUi.At(304f, 48f, 140f, 40f), ToolUi.Off);
        Legend(scene, root);

        var list = UiBuilder.ScrollList(scene, root, "Players", ToolUi.At(8f, 96f, 784f, 496f), ToolUi.PanelColor);
        list.Spacing = 6f;
        // The component receives the content transform, not the list, as the parent for its
        // panels. The list must come back with its content already made, or this line throws.
        simulation.scroll_content = list.Content!.Transform;
    }

    /// <summary>
    /// Uses the same ToolUi colours that Build gives the simulation, so a colour changed in one
    /// place must be changed in the other. The off colour has no entry.
    /// </summary>
    private static void Legend(Scene scene, GameObject root)
    {
        (string Text, Color Color)[] entries = [("run", ToolUi.Run), ("ok", ToolUi.Ok), ("error", ToolUi.Error), ("wait", ToolUi.Warning), ("win", ToolUi.Win), ("lose", ToolUi.Lose)];
        for (var i = 0; i < entries.Length; i++)
        {
            // Each entry is 56 wide: a label offset of 18 plus its width of 38. The sixth starts
            // at 456 + 5 * 56 = 736 and its label ends at 792, exactly the right margin, so a
            // seventh would not fit.
            var x = 456f + i * 56f;
            UiBuilder.Image(scene, root, "Legend" + entries[i].Text, ToolUi.At(x, 60f, 14f, 14f), entries[i].Color);
            ToolUi.Label(scene, root, "LegendText", entries[i].Text, ToolUi.At(x + 18f, 52f, 38f, 30f), 13f, color: ToolUi.DimText);
        }
    }

    /// <summary>
    /// Makes a child without a scene, as the templates need. With keepWorldPose false the layout
    /// just applied is read relative to the parent.
    /// </summary>
    private static GameObject Child(GameObject parent, string name, UiLayout layout)
    {
        var child = new GameObject(name);
        child.AddComponent<UiRect>().Apply(layout);
        child.Transform.SetParent(parent.Transform, keepWorldPose: false);
        return child;
    }

    /// <summary>
    /// One image serves as the row's background, the button's target and the status light, so a
    /// status colour fills the whole row.
    /// </summary>
    private static PlayerUI_test RowTemplate()
    {
        var row = new GameObject("PlayerUI_test");
        // Two units less than the pitch, which leaves a thin gap between rows stacked at RowPitch.
        row.AddComponent<UiRect>().Apply(UiLayout.Row(PlayerUI.RowPitch - 2f));
        var image = row.AddComponent<Image>();
        image.Color = ToolUi.Run;
        var button = row.AddComponent<Button>();
        button.TargetImage = image;
        var test = row.AddComponent<PlayerUI_test>();
        test.status_img = image;
        test.button_btn = button;
        var label = Child(row, "Label", UiLayout.Stretch(6f)).AddComponent<Text>();
        label.FontSize = 14f;
        label.Alignment = TextAlignment.MiddleLeft;
        // Dark text, because it lies directly on the status colour.
        label.Color = new Color(0.05f, 0.06f, 0.08f);
        label.WordWrap = false;
        test.label_txt = label;
        return test;
    }

    /// <summary>
    /// The panel is as high as its title plus 4, with no space for rows yet. The row template is
    /// only referenced, not made a child.
    /// </summary>
    private static PlayerUI PanelTemplate(PlayerUI_test row)
    {
        var panel = new GameObject("PlayerUI");
        panel.AddComponent<UiRect>().Apply(UiLayout.Row(PlayerUI.HeaderHeight + 4f));
        panel.AddComponent<Image>().Color = ToolUi.Backdrop;
        var ui = panel.AddComponent<PlayerUI>();
        ui.PlayerUI_test_prefab = row;

        var title = Child(panel, "Title", UiLayout.Row(PlayerUI.HeaderHeight));
        var titleImage = title.AddComponent<Image>();
        titleImage.Color = ToolUi.TitleColor;
        var button = title.AddComponent<Button>();
        button.TargetImage = titleImage;
        ui.button_btn = button;
        // Anchored to the left edge over the full height: 18 wide from x 4 to 22, and 8 shorter
        // than the title.
        ui.status_img = Child(title, "Status", new UiLayout(Vector2.Zero, new Vector2(0f, 1f), UiLayout.MiddleLeft, new Vector2(4f, 0f), new Vector2(18f, -8f))).AddComponent<Image>();
        ui.status_img.Color = ToolUi.Off;
        // Stretched over the title, 36 narrower and shifted by 14, so it runs from x 32, clear of
        // the light, to 4 before the right edge.
        var label = Child(title, "Label", new UiLayout(Vector2.Zero, Vector2.One, UiLayout.Center, new Vector2(14f, 0f), new Vector2(-36f, 0f))).AddComponent<Text>();
        label.FontSize = 16f;
        label.Alignment = TextAlignment.MiddleLeft;
        label.Color = ToolUi.TextColor;
        ui.label_txt = label;
        return ui;
    }
}
