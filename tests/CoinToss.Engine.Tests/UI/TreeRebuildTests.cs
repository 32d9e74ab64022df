/*
 * Builds a small UI scene, lets it run unchanged for three frames, makes one change and compares
 * what the next frame draws. The theory names each change with a string: the switch in the test
 * body performs it, and the attribute beside the name holds the colours expected in draw order,
 * back to front. Before any change the scene draws Red,Blue. The last test asks the same of
 * pointer input, through a button created late. Both tests depend on frames having run before the
 * change, so that work done for the first frame cannot hide a missed update.
 */
using CoinToss.Engine.Rendering;
using CoinToss.Engine.UI;

namespace CoinToss.Engine.Tests.UI;

/// <summary>
/// Behaviour: the UI tree works out which rectangles, canvas groups and scroll lists take part again only when the
/// scene's hierarchy changed, so every kind of change made after frames of a steady UI must still show in the next
/// draw list, and in what the pointer hits.
/// </summary>
public sealed class TreeRebuildTests
{
    [Theory]
    [InlineData("panel created", "Red,Blue,Green")]
    [InlineData("panel switched off", "Red")]
    [InlineData("panel switched on", "Red,Blue,Yellow")]
    [InlineData("panel destroyed", "Red")]
    [InlineData("panel moved under another", "Blue,Red")]
    [InlineData("sort order raised", "Blue,Red")]
    [InlineData("rectangle added to a plain object", "Red,Blue,Green")]
    [InlineData("panel created inside a panel", "Red,Blue,Green")]
    [InlineData("canvas group added to a panel", "Red")]
    [InlineData("canvas group added above a root", "Blue")]
    [InlineData("canvas group faded after steady frames", "Red")]
    public void A_change_after_steady_frames_shows_in_the_next_draw_list(string change, string expected)
    {
        using var ui = new UiHost();
        GameObject holder = null!, back = null!, front = null!, hidden = null!, plain = null!;
        CanvasGroup fade = null!;
        ui.Load(scene =>
        {
            // A plain object above the back panel: a root may hang under one.
            holder = scene.CreateObject("Holder");
            back = UiBuilder.Panel(scene, holder, "Back", UiHost.Box(0, 0, 400, 300), Color.Red);
            front = UiBuilder.Panel(scene, null, "Front", UiHost.Box(100, 100, 400, 300), Color.Blue);
            // Hidden is a child of Front, so a change that removes or fades Front must take it
            // along too. It starts inactive, which keeps Yellow out of the draw list until the
            // case that switches it on.
            hidden = UiBuilder.Panel(scene, front, "Hidden", UiHost.Box(0, 0, 50, 50), Color.Yellow);
            hidden.SetActive(false);
            plain = scene.CreateObject("Plain");
            fade = front.AddComponent<CanvasGroup>();
        });
        // These frames and the draw settle the tree in its first state. Without them the change
        // would be part of the first build and the test would pass even if later changes went
        // unnoticed.
        ui.Host.RunFrames(3);
        ui.Draw();

        var scene = ui.Host.Scene;
        switch (change)
        {
            case "panel created":
                UiBuilder.Panel(scene, null, "New", UiHost.Box(0, 0, 10, 10), Color.Green);
                break;
            case "panel switched off":
                front.SetActive(false);
                break;
            case "panel switched on":
                hidden.SetActive(true);
                break;
            case "panel destroyed":
                // Destroy is followed by a single frame before the draw, so the panel must be gone
                // from the list by then.
                scene.Destroy(front);
                break;
            case "panel moved under another":
                // A child draws after its parent: the back panel now comes after the front one.
                back.Transform.SetParent(front.Transform);
                break;
            case "panel created inside a panel":
                UiBuilder.Panel(scene, front, "New", UiHost.Box(0, 0, 10, 10), Color.Green);
                break;
            case "canvas group added to a panel":
                // Front already carries a group from the setup. It is destroyed and two more
                // steady frames pass, so the group added next is a new component on a settled tree
                // and not an edit of the old one.
                scene.Destroy(fade);
                ui.Host.RunFrames(2);
                front.AddComponent<CanvasGroup>().Alpha = 0f;
                break;
            case "canvas group added above a root":
                // Holder has no rectangle of its own, yet its alpha of 0 must reach the Back panel
                // below it, leaving only Blue.
                holder.AddComponent<CanvasGroup>().Alpha = 0f;
                break;
            case "canvas group faded after steady frames":
                fade.Alpha = 0f;
                break;
            case "sort order raised":
                // Back was created first and so draws first. An order of 5 puts it after Front,
                // which turns Red,Blue into Blue,Red.
                back.GetComponent<UiRect>()!.SortOrder = 5;
                break;
            default:
                // This branch serves "rectangle added to a plain object", and a case name missing
                // from the switch would land here too. Plain had neither rectangle nor image, so
                // both are added to make an existing object start drawing.
                plain.AddComponent<UiRect>().Apply(UiHost.Box(0, 0, 10, 10));
                plain.AddComponent<Image>().Color = Color.Green;
                break;
        }

        ui.Host.RunFrame();
        // Joining the colours in list order checks membership and draw order with one comparison.
        var drawn = string.Join(",", ui.Draw().Select(c => Name(c.Color)));

        Assert.Equal(expected, drawn);
    }

    [Fact]
    public void A_panel_created_after_steady_frames_takes_the_pointer()
    {
        using var ui = new UiHost();
        ui.Load(_ => { });
        ui.Host.RunFrames(3);
        var clicks = 0;
        UiBuilder.Button(ui.Host.Scene, null, "Late", "Late", () => clicks++, UiHost.Box(100, 100, 200, 50));
        ui.Host.RunFrame();

        var frame = ui.Host.Runtime.Clock.FrameCount + 1;
        // The point is the centre of the button: 100 + 200 / 2 across and 100 + 50 / 2 down. Input
        // is scripted by frame number, so the press is set for the next frame and the release for
        // the one after, both inside the three frames run below.
        ui.Input.Press(frame, new System.Numerics.Vector2(200f, 125f)).Release(frame + 1);
        ui.Host.RunFrames(3);

        Assert.Equal(1, clicks);
        // The probe records touches that reach the game, so an empty list shows that the button
        // kept this one to itself.
        Assert.Empty(ui.Probe.Seen);
    }

    /// <summary>
    /// A colour outside the four falls back to its own text, so an unexpected command is readable
    /// in the failure message.
    /// </summary>
    private static string Name(Color color) =>
        color == Color.Red ? "Red" : color == Color.Blue ? "Blue" : color == Color.Green ? "Green" : color == Color.Yellow ? "Yellow" : color.ToString();
}
