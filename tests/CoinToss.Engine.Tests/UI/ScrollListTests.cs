/*
 * Checks a scroll list: how it stacks rows, how wheel and drag move it, and how rows outside its
 * view are treated. Several tests share TenRows, whose constructor fills a list through ui.Load
 * and records row clicks. There, row i starts at y = 100 + 50 × i − ScrollOffset, and the expected
 * rows and offsets follow from this. Input is scheduled by frame; once the frames have run, the
 * tests read the offset, the clicks and the drawn rows.
 */
using System.Numerics;
using CoinToss.Engine.Rendering;
using CoinToss.Engine.UI;

namespace CoinToss.Engine.Tests.UI;

public sealed class ScrollListTests
{
    /// <summary>A 300×200 list at (100, 100) with ten 50-unit rows, no padding or spacing: content 500, room to scroll 300.</summary>
    private sealed class TenRows
    {
        public TenRows(UiHost ui) => ui.Load(scene =>
        {
            List = UiBuilder.ScrollList(scene, null, "Coins", UiHost.Box(100, 100, 300, 200), Color.Gray);
            List.Padding = 0f;
            List.Spacing = 0f;
            for (var i = 0; i < 10; i++)
            {
                // The listener captures this variable, which is new in each pass; capturing i
                // instead would leave the listeners sharing its final value, 10.
                var name = "row" + i;
                Rows.Add(UiBuilder.Button(scene, List.Content!.GameObject, name, name, () => Clicked.Add(name), UiLayout.Row(50f)));
            }
        });

        public ScrollList List { get; private set; } = null!;
        public List<Button> Rows { get; } = [];
        public List<string> Clicked { get; } = [];
    }

    [Fact]
    public void Rows_stack_top_to_bottom_at_full_width_with_padding_and_spacing_and_inactive_rows_take_no_room()
    {
        using var ui = new UiHost();
        var rows = new List<UiRect>();
        ScrollList list = null!;
        ui.Load(scene =>
        {
            list = UiBuilder.ScrollList(scene, null, "List", UiHost.Box(100, 100, 300, 200));
            list.Padding = 4f;
            list.Spacing = 6f;
            foreach (var height in new[] { 30f, 99f, 50f })
            {
                // The list overrides the width of 10 and the centring: a row gets 300 − 2 × 4 =
                // 292 units, starting at the left padding. Its height is kept.
                rows.Add(UiBuilder.Panel(scene, list.Content!.GameObject, "row", UiLayout.Centered(new Vector2(10f, height)), Color.White).GetComponent<UiRect>()!);
            }

            rows[1].GameObject.SetActive(false);
        });

        ui.Host.RunFrame();

        Assert.Equal(new Rect(104f, 104f, 292f, 30f), rows[0].ScreenRect);
        Assert.Equal(new Rect(104f, 140f, 292f, 50f), rows[2].ScreenRect);
        // The inactive row of 99 takes neither its height nor a gap, so one spacing remains: the
        // last row starts at 104 + 30 + 6 = 140 and the content is 94 high.
        Assert.Equal(4f + 30f + 6f + 50f + 4f, list.ContentHeight);
    }

    /// <summary>
    /// One notch is 40 units, and negative means down. The offset is held within 0–300 at each
    /// step, not just at the end: −100 stops at 300, and one notch back gives 260.
    /// </summary>
    [Theory]
    [InlineData(new[] { -1f }, 40f)]
    [InlineData(new[] { -100f }, 300f)]
    [InlineData(new[] { 5f }, 0f)]
    [InlineData(new[] { -2f, 1f }, 40f)]
    [InlineData(new[] { -100f, 1f }, 260f)]
    public void Wheel_rolled_toward_the_player_scrolls_down_within_the_content(float[] notches, float expectedOffset)
    {
        using var ui = new UiHost();
        var fixture = new TenRows(ui);
        // The wheel acts on what is under the pointer, so the pointer must be over the list before
        // the first notch at frame 2.
        ui.Input.Move(1, new Vector2(250f, 200f));
        for (var i = 0; i < notches.Length; i++)
        {
            ui.Input.ScrollBy(2 + i, notches[i]);
        }

        ui.Host.RunFrames(2 + notches.Length);

        Assert.Equal(expectedOffset, fixture.List.ScrollOffset);
    }

    [Fact]
    public void Wheel_outside_the_list_does_nothing()
    {
        using var ui = new UiHost();
        var fixture = new TenRows(ui);
        // The pointer is at x 600, beyond the list's right edge at 400.
        ui.Input.Move(1, new Vector2(600f, 200f)).ScrollBy(2, -3f);

        ui.Host.RunFrames(3);

        Assert.Equal(0f, fixture.List.ScrollOffset);
    }

    [Fact]
    public void Rows_outside_the_view_are_neither_clickable_nor_drawn()
    {
        using var ui = new UiHost();
        var fixture = new TenRows(ui);
        // Row 4 lies just below the view (300–350); row 3's lower part is the last visible strip.
        ui.Input.Tap(2, new Vector2(250f, 325f)).Tap(4, new Vector2(250f, 295f));
        // Five notches scroll by 200, which brings row 4 to the top of the view at y 100, so the
        // tap at y 125 hits it.
        ui.Input.Move(6, new Vector2(250f, 200f)).ScrollBy(6, -5f).Tap(8, new Vector2(250f, 125f));

        ui.Host.RunFrames(5);
        var drawnBeforeScroll = DrawnRows(ui, fixture);
        ui.Host.RunFrames(5);

        Assert.Equal(["row3", "row4"], fixture.Clicked);
        // These phases come from the tap at y 325: a row outside the view catches nothing, so the
        // touch went on to the game.
        Assert.Equal([TouchPhase.Began, TouchPhase.Ended], ui.Probe.Seen);
        Assert.Equal([0, 1, 2, 3], drawnBeforeScroll);
        Assert.Equal([4, 5, 6, 7], DrawnRows(ui, fixture));
        var clip = new Rect(100f, 100f, 300f, 200f);
        // The height of 50 picks out row images and leaves out the list's own background, which is
        // 200 high.
        Assert.All(ui.Draw().Where(c => c.Rect.Y >= 100f && c.Kind == UiDrawKind.Image && c.Rect.Height == 50f), c => Assert.Equal(clip, c.Clip));
    }

    /// <summary>
    /// The offset counts from where the drag begins, not from the press: moving 10 and then 60
    /// scrolls by 50. A first move of 3 is under the threshold and stays a click. Pulling down at
    /// the top does start a drag, but the offset stays at 0.
    /// </summary>
    [Theory]
    [InlineData(3f, 3f, true, 0f, 0)]
    [InlineData(12f, 12f, false, 0f, 1)]
    [InlineData(10f, 60f, false, 50f, 1)]
    [InlineData(-20f, -60f, false, 0f, 1)]
    public void Drag_past_the_threshold_scrolls_the_list_instead_of_clicking_the_row(float firstMove, float secondMove, bool clicked, float expectedOffset, int drags)
    {
        using var ui = new UiHost();
        var fixture = new TenRows(ui);
        var begins = new List<ScrollDrag>();
        var ends = new List<ScrollDrag>();
        fixture.List.OnBeginDrag.AddListener(begins.Add);
        fixture.List.OnEndDrag.AddListener(ends.Add);
        var start = new Vector2(250f, 175f);
        // Since y grows downward, subtracting moves the finger up, which scrolls toward later
        // rows. The press lies in row 1, which spans y 150–200.
        ui.Input.Press(2, start).Move(3, start - new Vector2(0f, firstMove)).Move(4, start - new Vector2(0f, secondMove)).Release(5);

        ui.Host.RunFrames(6);

        Assert.Equal(clicked ? ["row1"] : [], fixture.Clicked);
        Assert.Equal(expectedOffset, fixture.List.ScrollOffset);
        Assert.Equal(drags, begins.Count);
        Assert.Equal(drags, ends.Count);
        if (drags > 0)
        {
            // The begin event carries the press point, the point at which the threshold was
            // passed, and the row that was pressed.
            Assert.Equal(new ScrollDrag(start, start - new Vector2(0f, firstMove), fixture.Rows[1].GameObject), begins[0]);
            Assert.Equal(start - new Vector2(0f, secondMove), ends[0].Position);
        }

        Assert.False(fixture.Rows[1].IsPressed);
        Assert.Empty(ui.Probe.Seen);
    }

    /// <summary>
    /// Finds drawn rows by comparing rectangles, which works because stacked rows have different
    /// positions. The result holds for the current scroll offset, so it must be taken before
    /// further frames run.
    /// </summary>
    private static List<int> DrawnRows(UiHost ui, TenRows fixture)
    {
        var images = ui.Draw().Where(c => c.Kind == UiDrawKind.Image).Select(c => c.Rect).ToList();
        return Enumerable.Range(0, 10).Where(i => images.Contains(fixture.Rows[i].GetComponent<UiRect>()!.ScreenRect)).ToList();
    }
}
