/*
 * Plays scripted touches and keys into a headless host and reads back, from a Hook's Update, what
 * the input shows in each frame. The script is set up before the frames run, and the first
 * argument of each scripted call is the frame it takes effect in. Each Update adds one entry, so
 * the entry at index n - 1 belongs to frame n.
 */
using System.Numerics;

namespace CoinToss.Engine.Tests.Core;

public sealed class InputTests
{
    /// <summary>
    /// Gives "-" for a frame without touches, otherwise the phase of the touch at index 0, followed
    /// by the number of touches if there is more than one. "Stationary+2" is a resting first finger
    /// with a second touch present.
    /// </summary>
    private static List<string> Trace(HostBox box, int frames)
    {
        var seen = new List<string>();
        box.Host.Load("s", scene => scene.CreateObject("h").AddComponent<Hook>().OnUpdate = hook =>
        {
            var input = hook.Input;
            seen.Add(input.TouchCount == 0 ? "-" : input.GetTouch(0).Phase + (input.TouchCount > 1 ? "+" + input.TouchCount : ""));
        });
        box.Host.RunFrames(frames);
        return seen;
    }

    [Fact]
    public void A_press_hold_move_release_gives_each_phase_once()
    {
        using var box = new HostBox();
        // The move shows as Moved in frame 4 only, and frame 5 is Stationary again. The touch is
        // still listed in its release frame 6, as Ended, and is gone in frame 7.
        box.Host.Input.Press(2, new Vector2(10, 10)).Move(4, new Vector2(12, 10)).Release(6);

        var seen = Trace(box, 7);

        Assert.Equal(["-", "Began", "Stationary", "Moved", "Stationary", "Ended", "-"], seen);
    }

    [Fact]
    public void A_second_finger_does_not_change_the_first_touch()
    {
        using var box = new HostBox();
        // The second finger is released in frame 3 but still counts there, because an ending touch
        // stays listed for that frame. That is why "+2" appears for frames 2 and 3.
        box.Host.Input.Press(1, new Vector2(10, 10)).Press(2, new Vector2(50, 50), fingerId: 1).Release(3, fingerId: 1).Release(4);

        var seen = Trace(box, 5);

        Assert.Equal(["Began", "Stationary+2", "Stationary+2", "Ended", "-"], seen);
    }

    [Fact]
    public void Touches_captured_by_the_ui_stay_hidden_until_they_end()
    {
        using var box = new HostBox();
        box.Host.Input.Press(1, new Vector2(10, 10)).Release(3).Press(4, new Vector2(10, 10));
        var seen = new List<string>();
        box.Host.Load("s", scene => scene.CreateObject("h").AddComponent<Hook>().OnUpdate = hook =>
        {
            // Capturing once is enough: TouchCount leaves the touch out up to its last frame 3,
            // while AllTouches still lists it. The press in frame 4 is a new touch, so the capture
            // no longer applies to it.
            if (hook.Clock.FrameCount == 1)
            {
                hook.Input.CaptureForUi(0);
            }

            seen.Add(hook.Input.TouchCount + "/" + hook.Input.AllTouches.Count);
        });

        box.Host.RunFrames(4);

        Assert.Equal(["0/1", "0/1", "0/1", "1/1"], seen);
    }

    [Fact]
    public void Key_edges_follow_the_held_state()
    {
        using var box = new HostBox();
        box.Host.Input.KeyDown(2, Key.Escape).KeyUp(4, Key.Escape);
        var seen = new List<string>();
        box.Host.Load("s", scene => scene.CreateObject("h").AddComponent<Hook>().OnUpdate = hook =>
        {
            var i = hook.Input;
            // The parts are joined, so "downheld" means both were true in one frame. In the
            // release frame the key no longer counts as held, which leaves "up" alone.
            seen.Add((i.GetKeyDown(Key.Escape) ? "down" : "") + (i.GetKey(Key.Escape) ? "held" : "") + (i.GetKeyUp(Key.Escape) ? "up" : ""));
        });

        box.Host.RunFrames(5);

        Assert.Equal(["", "downheld", "held", "up", ""], seen);
    }

    [Fact]
    public void A_press_and_release_between_two_frames_is_a_whole_touch_that_begins_then_ends()
    {
        using var box = new HostBox();
        // Taps right after a held touch ended, and two in a row, each still count once.
        box.Host.Input.Click(2, new Vector2(10, 10)).Press(4, new Vector2(10, 10)).Release(6).Click(8, new Vector2(30, 30)).Click(10, new Vector2(30, 30));

        var seen = Trace(box, 11);

        // A click scripted for one frame is spread over two: Began in frame 2, Ended in frame 3.
        // The press in frame 4 therefore follows without a gap, and the clicks at 8 and 10 fill
        // frames 8 to 11.
        Assert.Equal(["-", "Began", "Ended", "Began", "Stationary", "Ended", "-", "Began", "Ended", "Began", "Ended"], seen);
    }

    [Fact]
    public void A_key_pressed_and_released_between_two_frames_goes_down_then_up()
    {
        using var box = new HostBox();
        box.Host.Input.KeyTap(2, Key.Space).KeyDown(4, Key.Enter).KeyTap(5, Key.Enter).KeyUp(6, Key.Enter);
        var seen = new List<string>();
        box.Host.Load("s", scene => scene.CreateObject("h").AddComponent<Hook>().OnUpdate = hook =>
        {
            var i = hook.Input;
            // Space stands before the slash and Enter after it. Only the edges of Enter are
            // written, so a frame in which it is merely held reads "/".
            seen.Add((i.GetKeyDown(Key.Space) ? "down" : "") + (i.GetKey(Key.Space) ? "held" : "") + (i.GetKeyUp(Key.Space) ? "up" : "")
                + "/" + (i.GetKeyDown(Key.Enter) ? "down" : "") + (i.GetKeyUp(Key.Enter) ? "up" : ""));
        });

        box.Host.RunFrames(6);

        // A tap of a key already held neither lifts it nor presses it again.
        Assert.Equal(["/", "downheld/", "up/", "/down", "/", "/up"], seen);
    }
}
