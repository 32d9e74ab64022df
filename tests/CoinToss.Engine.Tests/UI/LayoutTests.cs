/*
 * Checks how a UiLayout becomes a rectangle in screen pixels, and that hits use the new rectangle
 * after a resize. The cases fit one scale for both axes, the smaller of width / 800 and height /
 * 600; anchors then place the scaled box in the actual window. Both tests build a scene, run a
 * frame at the starting size of 800×600, resize, and read ScreenRect.
 */
using System.Numerics;
using CoinToss.Engine.UI;

namespace CoinToss.Engine.Tests.UI;

public sealed class LayoutTests
{
    /// <summary>
    /// At 400×900 the scale is min(0.5, 1.5) = 0.5, so the 100×50 box becomes 50×25 and starts at x
    /// = 400 − 5 − 50 = 345. Local scale works about the pivot: the centred box that starts at x
    /// 350 doubles to a width of 200 and starts at 300.
    /// </summary>
    public static TheoryData<string, int, int, UiLayout, Vector3, Rect> Cases => new()
    {
        { "fixed box", 800, 600, UiHost.Box(10, 20, 100, 30), Vector3.One, new Rect(10f, 20f, 100f, 30f) },
        { "twice the height doubles everything", 1600, 1200, UiHost.Box(10, 20, 100, 30), Vector3.One, new Rect(20f, 40f, 200f, 60f) },
        { "bottom-right anchor follows a wider screen", 1000, 600, UiLayout.At(UiLayout.BottomRight, new Vector2(-10f, -10f), new Vector2(100f, 50f)), Vector3.One, new Rect(890f, 540f, 100f, 50f) },
        { "stretch fills the width", 1200, 600, UiLayout.Stretch(10f), Vector3.One, new Rect(10f, 10f, 1180f, 580f) },
        { "stretch on a short screen", 800, 300, UiLayout.Stretch(10f), Vector3.One, new Rect(5f, 5f, 790f, 290f) },
        { "local scale about the pivot", 800, 600, UiLayout.Centered(new Vector2(100f, 50f)), new Vector3(2f, 2f, 1f), new Rect(300f, 250f, 200f, 100f) },
        { "top row", 800, 600, UiLayout.Row(40f, 10f), Vector3.One, new Rect(0f, 10f, 800f, 40f) },
        { "a portrait window scales to the reference width, so corners never overlap", 400, 900, UiLayout.At(UiLayout.BottomRight, new Vector2(-10f, -10f), new Vector2(100f, 50f)), Vector3.One, new Rect(345f, 870f, 50f, 25f) },
        { "a narrow landscape window too", 400, 600, UiLayout.At(UiLayout.BottomLeft, new Vector2(10f, -10f), new Vector2(100f, 50f)), Vector3.One, new Rect(5f, 570f, 50f, 25f) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Rect_in_pixels_follows_anchors_and_the_resized_screen(string name, int width, int height, UiLayout layout, Vector3 scale, Rect expected)
    {
        // The name just labels the case in the test results; the discard counts as its use.
        _ = name;
        using var ui = new UiHost();
        UiRect rect = null!;
        ui.Load(scene =>
        {
            rect = UiBuilder.Panel(scene, null, "Panel", layout).GetComponent<UiRect>()!;
            rect.Transform.LocalScale = scale;
        });
        ui.Host.RunFrame();

        ui.Resize(width, height);

        // No frame runs after the resize, so the rectangle must already follow the new size when
        // it is read.
        Assert.Equal(expected, rect.ScreenRect);
    }

    [Fact]
    public void Child_lays_out_inside_its_parent_and_hits_follow_a_resize()
    {
        using var ui = new UiHost();
        UiRect child = null!;
        var clicks = 0;
        ui.Load(scene =>
        {
            var parent = UiBuilder.Panel(scene, null, "Dialog", UiLayout.Centered(new Vector2(400f, 200f)));
            // The dialog covers (200, 200, 400, 200), and an inset of 10 leaves (210, 210, 380,
            // 180) for the button.
            var button = UiBuilder.Button(scene, parent, "Ok", "Ok", () => clicks++, UiLayout.Stretch(10f));
            child = button.GetComponent<UiRect>()!;
        });
        ui.Host.RunFrame();
        var before = child.ScreenRect;
        ui.Resize(1600, 1200);
        // (215, 215) was inside the button at 800×600 and lies left of it once everything doubles.
        ui.Input.Tap(2, new Vector2(215f, 215f)).Tap(4, new Vector2(800f, 600f));

        ui.Host.RunFrames(5);

        Assert.Equal(new Rect(210f, 210f, 380f, 180f), before);
        Assert.Equal(new Rect(420f, 420f, 760f, 360f), child.ScreenRect);
        Assert.Equal(1, clicks);
    }
}
