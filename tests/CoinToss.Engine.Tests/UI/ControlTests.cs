/*
 * Checks how a toggle, a button and the current selection react to clicks, presses and the Enter
 * key. A test builds its widgets inside the ui.Load callback, which has run by the time Load
 * returns, so the null! locals are set before use. Input is scheduled by frame number and takes
 * effect as ui.Host runs those frames. The assertions then read the widgets and the lists or
 * counters filled by their callbacks.
 */
using System.Numerics;
using CoinToss.Engine.UI;

namespace CoinToss.Engine.Tests.UI;

public sealed class ControlTests
{
    private static readonly Vector2 OnControl = new(200f, 125f);

    /// <summary>
    /// A toggle built in the on state raises nothing for that initial state, so the first row
    /// expects just the false from the click. A toggle that is not interactable keeps its state and
    /// stays silent.
    /// </summary>
    [Theory]
    [InlineData(true, true, new[] { false })]
    [InlineData(false, true, new[] { true })]
    [InlineData(true, false, new bool[0])]
    public void Click_flips_a_toggle_and_its_checkmark(bool startsOn, bool interactable, bool[] expectedEvents)
    {
        using var ui = new UiHost();
        Toggle toggle = null!;
        var changes = new List<bool>();
        ui.Load(scene =>
        {
            toggle = UiBuilder.Toggle(scene, null, "Sound", "Sound", UiHost.Box(100, 100, 200, 50), startsOn, changes.Add);
            toggle.Interactable = interactable;
        });
        ui.Input.Tap(2, OnControl);

        ui.Host.RunFrames(4);

        var expectedOn = interactable ? !startsOn : startsOn;
        Assert.Equal(expectedOn, toggle.IsOn);
        Assert.Equal(expectedOn, toggle.Checkmark!.Enabled);
        Assert.Equal(expectedEvents, changes);
    }

    [Fact]
    public void Press_selects_the_control_and_a_press_on_nothing_clears_the_selection()
    {
        using var ui = new UiHost();
        EventSystem events = null!;
        Button play = null!;
        Button locked = null!;
        ui.Load(scene =>
        {
            events = UiBuilder.EventSystem(scene);
            play = UiBuilder.Button(scene, null, "Play", "Play", null, UiHost.Box(100, 100, 200, 50));
            locked = UiBuilder.Button(scene, null, "Locked", "Locked", null, UiHost.Box(400, 100, 200, 50));
            locked.Interactable = false;
        });
        // Play spans x 100–300 and Locked 400–600, so the presses land on Play, on Locked and on
        // empty space, at frames 2, 5 and 8.
        ui.Input.Press(2, OnControl).Release(3).Tap(5, new Vector2(500f, 125f)).Tap(8, new Vector2(700f, 500f));

        var selected = new List<string?>();
        foreach (var frame in new[] { 2, 5, 8 })
        {
            // Stops on the press frame itself, so the selection is sampled before the release.
            ui.Host.RunUntil("frame " + frame, () => ui.Host.Runtime.Clock.FrameCount == frame);
            selected.Add(events.SelectedObject?.Name);
        }

        // A control that refuses interaction cannot hold the focus either.
        Assert.Equal(["Play", null, null], selected);
    }

    [Fact]
    public void Enter_acts_on_the_control_selected_from_code()
    {
        using var ui = new UiHost();
        var clicks = 0;
        Toggle toggle = null!;
        EventSystem events = null!;
        ui.Load(scene =>
        {
            events = UiBuilder.EventSystem(scene);
            var play = UiBuilder.Button(scene, null, "Play", "Play", () => clicks++, UiHost.Box(100, 100, 200, 50));
            toggle = UiBuilder.Toggle(scene, null, "Sound", "Sound", UiHost.Box(100, 200, 200, 50));
            events.SetSelectedGameObject(play.GameObject);
        });
        ui.PressKey(2, Key.Enter);
        ui.Host.RunFrames(3);
        // Runs between the two Enter frames, 2 and 5, so the first Enter clicks Play, the second
        // flips the toggle, and clicks stays at 1.
        events.SetSelectedGameObject(toggle.GameObject);
        ui.PressKey(5, Key.Enter);

        ui.Host.RunFrames(3);

        Assert.Equal(1, clicks);
        Assert.True(toggle.IsOn);
    }
}
