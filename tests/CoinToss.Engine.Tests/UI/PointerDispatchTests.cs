/*
 * Checks who receives a touch, the UI or the game, and which widget reacts to it. A test loads
 * widgets, schedules pointer input by frame number and runs enough frames to play it through.
 * Click listeners and button states show what the UI did, while ui.Probe.Seen holds the touch
 * phases that reached the game. A touch is decided as a whole: where the UI catches the press, the
 * later phases stay away from the game too.
 */
using System.Numerics;
using CoinToss.Engine.Diagnostics;
using CoinToss.Engine.Rendering;
using CoinToss.Engine.UI;

namespace CoinToss.Engine.Tests.UI;

public sealed class PointerDispatchTests
{
    private static readonly Vector2 OnButton = new(200f, 125f);

    [Theory]
    [InlineData(3)]
    [InlineData(0)] // pressed and released between two frames: a quick click or a touchpad tap
    public void Click_on_a_button_raises_it_once_and_the_game_never_sees_the_touch(int holdFrames)
    {
        using var ui = new UiHost();
        var clicks = 0;
        ui.Load(scene => UiBuilder.Button(scene, null, "Play", "Play", () => clicks++, UiHost.Box(100, 100, 200, 50)));
        if (holdFrames > 0)
        {
            ui.Input.Tap(2, OnButton, holdFrames);
        }
        else
        {
            // Press and release share frame 2 here, so the click must be recognised without any
            // frame in which the button is held.
            ui.Input.Click(2, OnButton);
        }

        // Covers the longer case as well: pressed at frame 2 and held for 3 frames, the touch ends
        // at frame 5.
        ui.Host.RunFrames(8);

        Assert.Equal(1, clicks);
        Assert.Empty(ui.Probe.Seen);
    }

    /// <summary>
    /// To catch a touch, a widget must be enabled, on an active object and marked as a raycast
    /// target. Images are marked by default and labels are not, while a scroll list catches touches
    /// even when built without a colour.
    /// </summary>
    [Theory]
    [InlineData("nothing", false)]
    [InlineData("container without image", false)]
    [InlineData("image not a raycast target", false)]
    [InlineData("plain label", false)]
    [InlineData("disabled image", false)]
    [InlineData("inactive panel", false)]
    [InlineData("image", true)]
    [InlineData("raycast label", true)]
    [InlineData("scroll list", true)]
    public void Touch_reaches_the_game_unless_a_live_raycast_target_is_under_it(string under, bool caught)
    {
        using var ui = new UiHost();
        ui.Load(scene =>
        {
            // Covers the whole screen, so the tap is inside the widget in each case and the
            // outcome depends on the widget's kind and state alone.
            var layout = UiLayout.Stretch();
            switch (under)
            {
                case "container without image":
                    UiBuilder.Panel(scene, null, "p", layout);
                    break;
                case "image not a raycast target":
                    UiBuilder.Image(scene, null, "i", layout, Color.Red).RaycastTarget = false;
                    break;
                case "plain label":
                    UiBuilder.Label(scene, null, "l", "hello", layout);
                    break;
                case "disabled image":
                    UiBuilder.Image(scene, null, "i", layout, Color.Red).Enabled = false;
                    break;
                case "inactive panel":
                    UiBuilder.Panel(scene, null, "p", layout, Color.Red).SetActive(false);
                    break;
                case "image":
                    UiBuilder.Image(scene, null, "i", layout, Color.Red);
                    break;
                case "raycast label":
                    UiBuilder.Label(scene, null, "l", "hello", layout).RaycastTarget = true;
                    break;
                case "scroll list":
                    UiBuilder.ScrollList(scene, null, "s", layout);
                    break;
            }
        });
        // Holding for two frames adds a Stationary phase, so a touch that leaked through in part
        // would show up as a shorter list.
        ui.Input.Tap(2, new Vector2(400f, 300f), holdFrames: 2);

        ui.Host.RunFrames(6);

        TouchPhase[] whole = [TouchPhase.Began, TouchPhase.Stationary, TouchPhase.Ended];
        Assert.Equal(caught ? [] : whole, ui.Probe.Seen);
    }

    /// <summary>
    /// Switching off Interactable and switching off BlocksRaycasts differ: the first still swallows
    /// the touch but does not click, the second lets it through to the game. An alpha of 0 acts
    /// like the second, while 0.3 leaves the button fully usable.
    /// </summary>
    [Theory]
    [InlineData(true, true, 1f, true, false)]
    [InlineData(false, true, 1f, false, true)]
    [InlineData(true, false, 1f, false, false)]
    [InlineData(true, true, 0f, false, true)]
    [InlineData(true, true, 0.3f, true, false)]
    public void Canvas_group_of_an_ancestor_gates_the_button(bool blocksRaycasts, bool interactable, float alpha, bool clicked, bool gameSeesTouch)
    {
        using var ui = new UiHost();
        var clicks = 0;
        ui.Load(scene =>
        {
            var group = UiBuilder.GroupPanel(scene, null, "Screen");
            group.BlocksRaycasts = blocksRaycasts;
            group.Interactable = interactable;
            group.Alpha = alpha;
            // This extra level makes the group a grandparent of the button, so the group must be
            // found beyond the direct parent.
            var inner = UiBuilder.Panel(scene, group.GameObject, "Inner", UiLayout.Stretch());
            UiBuilder.Button(scene, inner, "Play", "Play", () => clicks++, UiHost.Box(100, 100, 200, 50));
        });
        ui.Input.Tap(2, OnButton);

        ui.Host.RunFrames(4);

        Assert.Equal(clicked ? 1 : 0, clicks);
        Assert.Equal(gameSeesTouch, ui.Probe.Seen.Count > 0);
        // The query a caller can make beforehand agrees with what the dispatch did.
        Assert.Equal(!gameSeesTouch, ui.Ui.IsOverUi(OnButton));
    }

    /// <summary>
    /// The higher sort order wins, also among negative values: −1 beats −2. On a tie the root
    /// created later is on top.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "second")]
    [InlineData(1, 0, "first")]
    [InlineData(0, 1, "second")]
    [InlineData(-1, -2, "first")]
    public void Topmost_root_takes_the_click_by_sort_order_then_creation_order(int firstSort, int secondSort, string expected)
    {
        using var ui = new UiHost();
        var clicked = new List<string>();
        ui.Load(scene =>
        {
            // Both buttons share one box, so order alone decides between them. The name variable
            // is fresh for each pass, so each listener adds its own button's name.
            foreach (var (name, sort) in new[] { ("first", firstSort), ("second", secondSort) })
            {
                var button = UiBuilder.Button(scene, null, name, name, () => clicked.Add(name), UiHost.Box(100, 100, 200, 50));
                button.GetComponent<UiRect>()!.SortOrder = sort;
            }
        });
        ui.Input.Tap(2, OnButton);

        ui.Host.RunFrames(4);

        Assert.Equal([expected], clicked);
    }

    [Fact]
    public void Child_is_above_its_parent_and_a_later_sibling_above_an_earlier_one()
    {
        using var ui = new UiHost();
        var clicked = new List<string>();
        ui.Load(scene =>
        {
            var parent = UiBuilder.Button(scene, null, "parent", "", () => clicked.Add("parent"), UiHost.Box(0, 0, 400, 400));
            UiBuilder.Button(scene, parent.GameObject, "early", "", () => clicked.Add("early"), UiHost.Box(100, 100, 100, 100));
            UiBuilder.Button(scene, parent.GameObject, "late", "", () => clicked.Add("late"), UiHost.Box(150, 150, 100, 100));
        });
        // (175, 175) lies in all three buttons, (110, 110) in early and parent, and (350, 350) in
        // parent alone. Getting one name per tap also shows that a click on a child button is not
        // passed on to its parent.
        ui.Input.Tap(2, new Vector2(175f, 175f)).Tap(5, new Vector2(110f, 110f)).Tap(8, new Vector2(350f, 350f));

        ui.Host.RunFrames(10);

        Assert.Equal(["late", "early", "parent"], clicked);
    }

    [Fact]
    public void Press_shows_only_while_over_the_button_and_letting_go_elsewhere_does_not_click()
    {
        using var ui = new UiHost();
        var clicks = 0;
        Button button = null!;
        ui.Load(scene => button = UiBuilder.Button(scene, null, "Play", "Play", () => clicks++, UiHost.Box(100, 100, 200, 50)));
        var off = new Vector2(500f, 500f);
        // The pointer leaves, returns and leaves again, so the release at frame 6 happens off the
        // button.
        ui.Input.Press(2, OnButton).Move(3, off).Move(4, OnButton).Move(5, off).Release(6);

        var pressed = new List<bool>();
        // Sampled after each frame from frame 1, so a list index is the frame number minus 1. The
        // button shows as pressed at frames 2 and 4, when the pointer is over it.
        for (var frame = 1; frame <= 7; frame++)
        {
            ui.Host.RunFrame();
            pressed.Add(button.IsPressed);
        }

        Assert.Equal([false, true, false, true, false, false, false], pressed);
        Assert.Equal(0, clicks);
        // The touch began on the button, so it stays the UI's even where it ends over empty space.
        Assert.Empty(ui.Probe.Seen);
    }

    [Fact]
    public void Click_on_a_raycast_child_counts_for_the_button_around_it()
    {
        using var ui = new UiHost();
        var clicks = 0;
        ui.Load(scene =>
        {
            var button = UiBuilder.Button(scene, null, "Play", "Play", () => clicks++, UiHost.Box(100, 100, 200, 50));
            // Once the label can be hit, it is the topmost target at the tapped point, so the
            // click must climb from it to the button that contains it.
            button.GameObject.Transform.Find("Label")!.GameObject.GetComponent<Text>()!.RaycastTarget = true;
        });
        ui.Input.Tap(2, OnButton);

        ui.Host.RunFrames(4);

        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Pointer_over_a_button_hovers_it()
    {
        using var ui = new UiHost();
        Button button = null!;
        ui.Load(scene => button = UiBuilder.Button(scene, null, "Play", "Play", null, UiHost.Box(100, 100, 200, 50)));
        ui.Input.Move(2, OnButton).Move(3, new Vector2(500f, 500f));

        // Stops at frame 2, before the pointer moves away at frame 3. No finger is down, so
        // hovering does not depend on a touch.
        ui.Host.RunFrames(2);
        var overIt = button.IsHovered;
        ui.Host.RunFrame();

        Assert.True(overIt);
        Assert.False(button.IsHovered);
    }

    [Fact]
    public void Failing_click_listener_is_logged_and_the_next_listener_of_another_button_still_runs()
    {
        using var ui = new UiHost();
        var clicks = 0;
        ui.Load(scene =>
        {
            // The exception must not escape through RunFrames, which would fail the test there; it
            // has to end up in the log as an error.
            UiBuilder.Button(scene, null, "Broken", "", () => throw new InvalidOperationException("boom"), UiHost.Box(0, 0, 100, 100));
            UiBuilder.Button(scene, null, "Fine", "", () => clicks++, UiHost.Box(200, 0, 100, 100));
        });
        // Two fingers lifted in the same frame: the second click must survive the first one's fault.
        ui.Input.Press(2, new Vector2(50f, 50f), fingerId: 0).Press(2, new Vector2(250f, 50f), fingerId: 1)
            .Release(3, fingerId: 0).Release(3, fingerId: 1);

        ui.Host.RunFrames(4);

        Assert.Equal(1, clicks);
        Assert.True(ui.Log.Contains(LogLevel.Error, "boom"));
        // A touch whose listener fails still belongs to the UI, so neither finger's phases reach
        // the game.
        Assert.Empty(ui.Probe.Seen);
    }
}
