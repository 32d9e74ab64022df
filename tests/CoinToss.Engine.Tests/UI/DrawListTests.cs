/*
 * Checks the draw commands that ui.Draw() returns for a scene: which widgets appear, in what
 * order, and with what colour, text, rectangle and clip. Scenes are built in ui.Load, and at least
 * one frame is run before the commands are read. Where input matters, it is scheduled by frame
 * number first, and the test draws at the exact frame whose picture it wants. Describe turns
 * commands into short strings, so that a whole picture can be compared as one list.
 */
using System.Numerics;
using CoinToss.Engine.Rendering;
using CoinToss.Engine.UI;

namespace CoinToss.Engine.Tests.UI;

public sealed class DrawListTests
{
    [Fact]
    public void Roots_draw_by_sort_order_parents_before_children_and_disabled_or_hidden_widgets_not_at_all()
    {
        using var ui = new UiHost();
        ui.Load(scene =>
        {
            // Built first but given the higher sort order, so it must draw last; creation order
            // alone would list red before blue.
            UiBuilder.Panel(scene, null, "Back", UiLayout.Stretch(), Color.Red).GetComponent<UiRect>()!.SortOrder = 1;
            var front = UiBuilder.Panel(scene, null, "Front", UiHost.Box(0, 0, 400, 300), Color.Blue);
            UiBuilder.Label(scene, front, "Title", "hi", UiLayout.Stretch());
            // This widget and the next two contribute no command, for three different reasons: a
            // disabled component, an inactive object and a label with no characters.
            UiBuilder.Image(scene, front, "Off", UiLayout.Stretch(), Color.Green).Enabled = false;
            UiBuilder.Panel(scene, front, "Hidden", UiLayout.Stretch(), Color.Yellow).SetActive(false);
            UiBuilder.Label(scene, front, "Empty", "", UiLayout.Stretch());
        });
        ui.Host.RunFrame();

        // Text commands become their text and the others their colour, so one list of strings
        // shows both content and order.
        var drawn = ui.Draw().Select(c => c.Kind == UiDrawKind.Text ? c.Text : c.Color.ToString()).ToList();

        Assert.Equal([Color.Blue.ToString(), "hi", Color.Red.ToString()], drawn);
    }

    /// <summary>
    /// The expected alpha is the product of both groups and the widget: 0.5 × 0.5 × 1 = 0.25. A
    /// product of 0 yields no commands at all, rather than transparent ones.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, 1f)]
    [InlineData(0.5f, 0.5f, 1f, 0.25f)]
    [InlineData(0.5f, 1f, 0.5f, 0.25f)]
    [InlineData(0f, 1f, 1f, 0f)]
    public void Colours_carry_the_alpha_of_every_enclosing_group(float outerAlpha, float innerAlpha, float imageAlpha, float expectedAlpha)
    {
        using var ui = new UiHost();
        ui.Load(scene =>
        {
            var outer = UiBuilder.GroupPanel(scene, null, "Outer");
            outer.Alpha = outerAlpha;
            var inner = UiBuilder.GroupPanel(scene, outer.GameObject, "Inner");
            inner.Alpha = innerAlpha;
            UiBuilder.Image(scene, inner.GameObject, "Image", UiLayout.Stretch(), Color.Red.WithAlpha(imageAlpha));
            UiBuilder.Label(scene, inner.GameObject, "Label", "x", UiLayout.Stretch(), color: Color.White.WithAlpha(imageAlpha));
        });
        ui.Host.RunFrame();

        var drawn = ui.Draw();

        if (expectedAlpha == 0f)
        {
            Assert.Empty(drawn);
            return;
        }

        Assert.Equal([expectedAlpha, expectedAlpha], drawn.Select(c => c.Color.A));
        // Only the alpha is scaled; red stays at 1, so the colour is not premultiplied.
        Assert.Equal(new Color(1f, 0f, 0f, expectedAlpha), drawn[0].Color);
    }

    [Theory]
    [InlineData("normal")]
    [InlineData("hovered")]
    [InlineData("pressed")]
    [InlineData("not interactable")]
    [InlineData("group not interactable")]
    public void Button_tints_its_image_by_state(string state)
    {
        using var ui = new UiHost();
        Button button = null!;
        // Unequal channels let the test tell multiplying by the tint from replacing the colour.
        var imageColor = new Color(0.5f, 1f, 0.8f);
        ui.Load(scene =>
        {
            var group = UiBuilder.GroupPanel(scene, null, "Screen");
            group.Interactable = state != "group not interactable";
            button = UiBuilder.Button(scene, group.GameObject, "Play", "Play", null, UiHost.Box(100, 100, 200, 50));
            button.TargetImage!.Color = imageColor;
            button.Interactable = state != "not interactable";
        });
        var over = new Vector2(200f, 125f);
        if (state == "hovered")
        {
            ui.Input.Move(2, over);
        }
        else if (state == "pressed")
        {
            ui.Input.Press(2, over);
        }

        // Stops at frame 2, with the pointer still over the button or holding it, so that state is
        // live when the list is drawn.
        ui.Host.RunFrames(2);

        // A button disabled by itself and one disabled through its group get the same tint, so
        // both fall to the default arm.
        var tint = state switch
        {
            "hovered" => button.HighlightedColor,
            "pressed" => button.PressedColor,
            "normal" => button.NormalColor,
            _ => button.DisabledColor,
        };
        var expected = new Color(imageColor.R * tint.R, imageColor.G * tint.G, imageColor.B * tint.B, imageColor.A * tint.A);
        Assert.Equal(expected, ui.Draw().First(c => c.Kind == UiDrawKind.Image).Color);
    }

    [Fact]
    public void Input_field_shows_its_placeholder_while_empty_and_a_blinking_caret_after_the_text_while_edited()
    {
        using var ui = new UiHost();
        InputField field = null!;
        ui.Load(scene => field = UiBuilder.InputField(scene, null, "Name", UiHost.Box(100, 100, 200, 50), "name"));
        ui.Input.Tap(2, new Vector2(150f, 125f)).Type(4, "abc");
        ui.PressKey(5, Key.Left);

        // Frame 3 shows the field focused but still empty, frame 4 the typed text, and frame 5 the
        // caret after the Left key.
        ui.Host.RunFrames(3);
        var focusedEmpty = Describe(ui.Draw());
        ui.Host.RunFrame();
        var typed = Describe(ui.Draw());
        ui.Host.RunFrame();
        var caretMoved = ui.Draw().Single(c => c.Kind == UiDrawKind.Caret).Rect;
        // At frame 36, 31 frames after the Left key, the blink has hidden the caret. The count
        // depends on the blink timing and the length of a frame.
        ui.Host.RunFrames(31);
        var midBlink = Describe(ui.Draw());

        // The text area is the field inset by 6: (106, 106, 188, 38); the estimating measurer gives 9 px per character at 18 px.
        Assert.Equal(["Image", "Text name", "Caret 106,116"], focusedEmpty);
        Assert.Equal(["Image", "Text abc", "Caret 133,116"], typed);
        // The caret is 18 high and centred in the text area: 106 + (38 − 18) / 2 = 116. Its x is
        // 106 + 3 × 9 = 133 after three characters, and one step left makes it 124.
        Assert.Equal(new Rect(124f, 116f, 2f, 18f), caretMoved);
        Assert.Equal(["Image", "Text abc"], midBlink);
        Assert.Equal("abc", field.TextComponent!.Content);
    }

    [Fact]
    public void Pixel_sizes_follow_the_screen_height()
    {
        using var ui = new UiHost();
        ui.Resize(1600, 1200);
        ui.Load(scene => UiBuilder.Label(scene, null, "Title", "Coins", UiHost.Box(10, 20, 100, 30), fontSize: 20f));
        ui.Host.RunFrame();

        var text = ui.Draw().Single();

        // A height of 1200 is twice the reference height of 600, so the font size and the box
        // double. Nothing around the label clips it, so the clip is the whole screen.
        Assert.Equal(40f, text.FontSizePixels);
        Assert.Equal(new Rect(20f, 40f, 200f, 60f), text.Rect);
        Assert.Equal(new Rect(0f, 0f, 1600f, 1200f), text.Clip);
    }

    /// <summary>
    /// Carets carry their position so that movement shows up in a comparison. A placeholder and
    /// real text both come out as "Text" and differ just in their words.
    /// </summary>
    private static List<string> Describe(IReadOnlyList<UiDrawCommand> commands) =>
        commands.Select(c => c.Kind switch
        {
            UiDrawKind.Text => "Text " + c.Text,
            UiDrawKind.Caret => "Caret " + c.Rect.X + "," + c.Rect.Y,
            _ => c.Kind.ToString(),
        }).ToList();
}
