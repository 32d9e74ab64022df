/*
 * Checks the life of a text edit: how it starts, which characters and keys change the text, and
 * what ends it. Field builds a field centred on OnField, so a tap there at frame 2 gives it focus
 * before the typing at frame 4; one test selects the field from code instead. Listeners collect
 * value changes and finished edits, and ui.Probe records the touches that got through to the game.
 */
using System.Numerics;
using CoinToss.Engine.UI;

namespace CoinToss.Engine.Tests.UI;

public sealed class InputFieldTests
{
    private static readonly Vector2 OnField = new(200f, 125f);

    private static InputField Field(Scene scene, InputContentType type = InputContentType.Standard) =>
        UiBuilder.InputField(scene, null, "Points", UiHost.Box(100, 100, 200, 50), "points…", type);

    [Fact]
    public void Click_focuses_typing_edits_and_enter_ends_the_edit_once()
    {
        using var ui = new UiHost();
        InputField field = null!;
        EventSystem events = null!;
        var values = new List<string>();
        var ends = new List<string>();
        ui.Load(scene =>
        {
            events = UiBuilder.EventSystem(scene);
            field = Field(scene);
            field.OnValueChanged.AddListener(values.Add);
            field.OnEndEdit.AddListener(ends.Add);
        });
        // The typing at frame 10 comes after Enter at frame 8 has ended the edit, so it must
        // change nothing.
        ui.Input.Tap(2, OnField).Type(4, "héllo").Type(5, "ñ");
        ui.PressKey(6, Key.Backspace);
        ui.PressKey(8, Key.Enter);
        ui.Input.Type(10, "ignored");

        ui.Host.RunFrames(3);
        // Focus is visible in three places, the field, the UI and the event system, and they must
        // agree.
        var focusedAfterClick = field.IsFocused && ui.Ui.EditingField == field && events.SelectedObject == field.GameObject;
        ui.Host.RunFrames(9);

        Assert.True(focusedAfterClick);
        Assert.False(field.IsFocused);
        Assert.Equal("héllo", field.Text);
        Assert.Equal("héllo", field.TextComponent!.Content);
        // One change is raised per character, even for the five typed in a single frame, and
        // Backspace raises one too.
        Assert.Equal(["h", "hé", "hél", "héll", "héllo", "hélloñ", "héllo"], values);
        Assert.Equal(["héllo"], ends);
        // Typed text goes to the field, keys and touches alike stay away from the game.
        Assert.Empty(ui.Probe.Seen);
    }

    [Fact]
    public void Press_elsewhere_ends_the_edit_and_still_reaches_the_game()
    {
        using var ui = new UiHost();
        InputField field = null!;
        var ends = new List<string>();
        ui.Load(scene =>
        {
            field = Field(scene);
            field.OnEndEdit.AddListener(ends.Add);
        });
        ui.Input.Tap(2, OnField).Type(4, "12").Tap(5, new Vector2(600f, 500f));

        ui.Host.RunFrames(7);

        Assert.False(field.IsFocused);
        Assert.Equal(["12"], ends);
        // These phases belong to the second tap; the first was taken by the field.
        Assert.Equal([TouchPhase.Began, TouchPhase.Ended], ui.Probe.Seen);
    }

    /// <summary>
    /// A limit of 0 means no limit. Characters are judged one by one against the text so far: from
    /// "a-1-2.3" the integer type keeps the leading minus, drops the later one and the point, and
    /// gives "-123". The decimal type keeps the first point and drops the second. Digits outside
    /// ASCII are refused, and even standard text loses tabs and line breaks.
    /// </summary>
    [Theory]
    [InlineData(InputContentType.Standard, 0, "a-1,2.3.", "a-1,2.3.")]
    [InlineData(InputContentType.IntegerNumber, 0, "a-1-2.3", "-123")]
    [InlineData(InputContentType.DecimalNumber, 0, "-1.2.3x", "-1.23")]
    [InlineData(InputContentType.IntegerNumber, 0, "١٢3", "3")]
    [InlineData(InputContentType.Standard, 4, "abcdef", "abcd")]
    [InlineData(InputContentType.Standard, 0, "a\tb\r\n", "ab")]
    public void Content_type_and_limit_filter_typed_characters(InputContentType type, int limit, string typed, string expected)
    {
        using var ui = new UiHost();
        InputField field = null!;
        ui.Load(scene =>
        {
            field = Field(scene, type);
            field.CharacterLimit = limit;
        });
        ui.Input.Tap(2, OnField).Type(4, typed);

        ui.Host.RunFrames(5);

        Assert.Equal(expected, field.Text);
    }

    /// <summary>
    /// The emoji takes two UTF-16 units, so Backspace and Right must pass over both at once, or
    /// half a pair would be left behind. Keys with nothing to remove, such as Backspace at the
    /// start or Delete at the end, leave the text and the focus alone.
    /// </summary>
    [Theory]
    [InlineData("abc", new[] { Key.Backspace }, "ab")]
    [InlineData("abc", new[] { Key.Left, Key.Backspace }, "ac")]
    [InlineData("abc", new[] { Key.Home, Key.Delete }, "bc")]
    [InlineData("abc", new[] { Key.Delete }, "abc")]
    [InlineData("abc", new[] { Key.Home, Key.Backspace, Key.End, Key.Backspace }, "ab")]
    [InlineData("a😀", new[] { Key.Backspace }, "a")]
    [InlineData("😀b", new[] { Key.Home, Key.Right, Key.Delete }, "😀")]
    public void Editing_keys_act_at_the_caret_and_never_split_a_character(string typed, Key[] keys, string expected)
    {
        using var ui = new UiHost();
        InputField field = null!;
        ui.Load(scene => field = Field(scene));
        ui.Input.Tap(2, OnField).Type(4, typed);
        for (var i = 0; i < keys.Length; i++)
        {
            // Keys go to frames 5, 7, 9 and so on, after the typing at frame 4 and with a free
            // frame between presses.
            ui.PressKey(5 + 2 * i, keys[i]);
        }

        ui.Host.RunFrames(6 + 2 * keys.Length);

        Assert.Equal(expected, field.Text);
        Assert.True(field.IsFocused);
    }

    [Fact]
    public void Selecting_the_field_from_code_starts_the_edit_and_hiding_it_ends_the_edit()
    {
        using var ui = new UiHost();
        InputField field = null!;
        var ends = new List<string>();
        ui.Load(scene =>
        {
            var events = UiBuilder.EventSystem(scene);
            field = Field(scene);
            // The text is set before the edit starts, and the caret must land after it: typing 5
            // gives "75", not "57".
            field.Text = "7";
            field.OnEndEdit.AddListener(ends.Add);
            events.SetSelectedGameObject(field.GameObject);
        });
        ui.Input.Type(2, "5");

        ui.Host.RunFrames(2);
        var text = field.Text;
        field.GameObject.SetActive(false);
        // The end of the edit is checked after one more frame, and the listener must get the text
        // although the field is now hidden.
        ui.Host.RunFrame();

        Assert.Equal("75", text);
        Assert.False(field.IsFocused);
        Assert.Equal(["75"], ends);
    }
}
