/*
 * Drives the menu manager over the three recording screens of MenuStage, where a screen's id is
 * its place in the array. A test calls the manager, runs frames on the host's fixed clock, then
 * compares hook counts and times, active state and alpha. A fade speed is alpha per second; a
 * speed of 0 in a call falls back to the stage's default, and if that is 0 too the switch is
 * immediate.
 */
using CoinToss.Engine.Diagnostics;
using CoinToss.Engine.UI;

namespace CoinToss.Game.Tests.Menus;

/// <summary>Behaviour: screens open, close, toggle and fade by menu id, on the game clock.</summary>
public sealed class MenuManagerTests
{
    [Fact]
    public void At_start_every_screen_is_closed_once_and_the_auto_show_screen_is_open_with_focus()
    {
        using var stage = new MenuStage(autoShowMenuId: 2);
        var screens = stage.Screens;

        // The screen that opens by itself is closed first like the others, so later tests count
        // one OnClose before they have done anything.
        Assert.All(screens, s => Assert.Equal((1, 1), (s.Count("OnPreClose"), s.Count("OnClose"))));
        Assert.Equal([false, false, true], screens.Select(s => s.GameObject.ActiveSelf));
        Assert.Equal((1, 1, 1f), (screens[2].Count("OnPreOpen"), screens[2].Count("OnOpen"), screens[2].canvasGroup.Alpha));
        Assert.Equal(0f, screens[0].canvasGroup.Alpha);
        Assert.Same(screens[2].firstSelected, EventSystem.Of(stage.Host.Scene)!.SelectedObject);
        Assert.Same(stage.Manager, MenuManager.GetInstance());
    }

    [Fact]
    public void Toggle_without_fade_speeds_switches_at_once()
    {
        using var stage = new MenuStage(autoShowMenuId: 0);

        var shown = stage.Manager.Toggle(CoinMenuManager.MenuName.Coins, 0, 0);

        Assert.Same(stage.Screens[1], shown);
        Assert.Equal([false, true, false], stage.Screens.Select(s => s.GameObject.ActiveSelf));
        Assert.Equal(1f, stage.Screens[1].canvasGroup.Alpha);
        Assert.Equal(0f, stage.Screens[0].canvasGroup.Alpha);
        Assert.True(stage.Manager.isVisible(CoinMenuManager.MenuName.Coins));
    }

    [Fact]
    public void Toggle_with_default_speeds_fades_in_over_half_a_second_and_out_over_a_quarter()
    {
        using var stage = new MenuStage(autoShowMenuId: 0, fadeIn: 2f, fadeOut: 4f);
        stage.Host.RunFrames(2);
        var start = stage.Time;

        // Both fades start together: out at 4 per second takes 0.25 s or 16 frames, in at 2 per
        // second takes 0.5 s or 32 frames. The tolerance of 0.02 s is a little over one frame of
        // 1/64 s.
        stage.Manager.Toggle(CoinMenuManager.MenuName.Coins, 0, 0);
        stage.Host.RunUntil("menu 0 closed", () => !stage.Screens[0].GameObject.ActiveSelf, 200);
        var outTime = stage.Time - start;
        stage.Host.RunUntil("menu 1 opened", () => stage.Screens[1].Count("OnOpen") == 1, 200);

        var coins = stage.Screens[1];
        Assert.Equal(0.5f, coins.TimeOf("OnOpen") - start, 0.02f);
        Assert.Equal(0.25f, outTime, 0.02f);
        // OnPreOpen runs inside the Toggle call, before any frame passes, so the times are exactly
        // equal.
        Assert.Equal(start, coins.TimeOf("OnPreOpen"));
        Assert.Equal(1f, coins.canvasGroup.Alpha);
        // One close at start and one at the end of the fade out.
        Assert.Equal(2, stage.Screens[0].Count("OnClose"));
    }

    [Fact]
    public void A_fade_in_starts_from_the_present_alpha_and_deactivation_stops_it()
    {
        using var stage = new MenuStage(fadeIn: 2f, fadeOut: 2f);
        stage.Host.RunFrames(1);
        var screen = stage.Screens[1];
        screen.GameObject.SetActive(true);
        screen.canvasGroup.Alpha = 0.5f;
        var start = stage.Time;

        // From alpha 0.5 at 2 per second the fade needs 0.25 s; starting again from 0 would take
        // 0.5 s.
        stage.Manager.FadeIn(1, 0f);
        stage.Host.RunUntil("the screen opened", () => screen.Count("OnOpen") == 1, 200);
        Assert.Equal(0.25f, screen.TimeOf("OnOpen") - start, 0.02f);

        stage.Manager.FadeOut(1, 0f);
        stage.Host.RunFrames(3);
        // Three frames into the fade alpha is about 0.91, which would need some 29 more frames.
        // Running 60 shows that the fade has stopped: had it gone on, it would have ended with a
        // third OnClose.
        stage.Manager.Close(1);
        stage.Host.RunFrames(60);
        Assert.Equal(2, screen.Count("OnClose"));
        Assert.Equal(0f, screen.canvasGroup.Alpha);
    }

    /// <summary>
    /// The fade out lasts 16 frames and the fade in 32, so each of these values switches back while
    /// both are still running. After 12 frames Play is at alpha 0.25 and Coins at 0.375.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(12)]
    public void Switching_back_during_a_fade_ends_with_each_screen_fully_shown_or_hidden(int framesApart)
    {
        using var stage = new MenuStage(autoShowMenuId: 0, fadeIn: 2f, fadeOut: 4f);
        stage.Host.RunFrames(2);
        var (play, coins) = (stage.Screens[0], stage.Screens[1]);

        stage.Manager.Toggle(CoinMenuManager.MenuName.Coins, 0, 0);
        stage.Host.RunFrames(framesApart);
        stage.Manager.Toggle(CoinMenuManager.MenuName.Play, 0, 0);
        // Two seconds, far longer than either fade, so what is read below is the final state.
        stage.Host.RunFrames(128);

        Assert.Equal((true, 1f), (play.GameObject.ActiveSelf, play.canvasGroup.Alpha));
        Assert.Equal((false, 0f), (coins.GameObject.ActiveSelf, coins.canvasGroup.Alpha));
        // Once from the automatic opening and once from switching back; the interrupted fade in of
        // Coins adds nothing here.
        Assert.Equal(2, play.Count("OnOpen"));
        // No fade may be left running, or it would go on changing alpha against the newer one.
        Assert.Equal(0, stage.Host.Runtime.Routines.Count);
    }

    [Theory]
    [InlineData(5, "Can't Toggle menu 5")]
    [InlineData(-1, "Can't Toggle menu -1")]
    public void Toggle_out_of_range_logs_and_changes_nothing(int id, string error)
    {
        using var stage = new MenuStage(autoShowMenuId: 0);

        Assert.Null(stage.Manager.Toggle(id, 0, 0));

        Assert.Equal(error, Assert.Single(stage.Log.Messages(LogLevel.Error)));
        // The id is checked before any screen is closed, so the open one stays.
        Assert.Equal([true, false, false], stage.Screens.Select(s => s.GameObject.ActiveSelf));
    }

    [Fact]
    public void The_other_operations_report_a_bad_id_as_a_failed_open()
    {
        using var stage = new MenuStage();

        Assert.Null(stage.Manager.Close(-1));
        Assert.Null(stage.Manager.Open(3));
        Assert.False(stage.Manager.isVisible(7));

        // Close and isVisible log the same words as Open; 3 is the first id past the end.
        Assert.Equal(["Can't Open menu -1", "Can't Open menu 3", "Can't Open menu 7"], stage.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Hide_and_show_fade_all_screens_together_without_closing_them()
    {
        using var stage = new MenuStage(autoShowMenuId: 1);
        var group = stage.Manager.GetComponent<CanvasGroup>()!;

        // Only the alpha of the manager's own group changes; the screens keep their active state
        // and alpha, so Show brings back the same screen.
        stage.Manager.Hide();
        Assert.Equal((0f, true), (group.Alpha, stage.Screens[1].GameObject.ActiveSelf));

        stage.Manager.Show();
        Assert.Equal((1f, 1f), (group.Alpha, stage.Screens[1].canvasGroup.Alpha));
    }

    [Fact]
    public void A_screen_shows_its_effects_while_open_and_hides_them_when_closing()
    {
        using var stage = new MenuStage();
        var screen = stage.Screens[1];
        var fx = stage.Host.Scene.CreateObject("Fx");
        var particles = fx.AddComponent<CoinToss.Engine.Particles.ParticleSystem>();
        // Switched off before it is handed over, so being active later can only come from opening
        // the screen.
        fx.SetActive(false);
        screen.fx_go = fx;

        stage.Manager.Open(1);
        Assert.Equal((true, true), (fx.ActiveSelf, particles.IsPlaying));

        stage.Manager.Close(1);
        Assert.False(fx.ActiveSelf);
    }
}
