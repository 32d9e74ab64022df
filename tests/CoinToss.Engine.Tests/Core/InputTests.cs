using System.Numerics;

namespace CoinToss.Engine.Tests.Core;

public sealed class InputTests
{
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
        box.Host.Input.Press(2, new Vector2(10, 10)).Move(4, new Vector2(12, 10)).Release(6);

        var seen = Trace(box, 7);

        Assert.Equal(["-", "Began", "Stationary", "Moved", "Stationary", "Ended", "-"], seen);
    }

    [Fact]
    public void A_second_finger_does_not_change_the_first_touch()
    {
        using var box = new HostBox();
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
            seen.Add((i.GetKeyDown(Key.Escape) ? "down" : "") + (i.GetKey(Key.Escape) ? "held" : "") + (i.GetKeyUp(Key.Escape) ? "up" : ""));
        });

        box.Host.RunFrames(5);

        Assert.Equal(["", "downheld", "held", "up", ""], seen);
    }
}
