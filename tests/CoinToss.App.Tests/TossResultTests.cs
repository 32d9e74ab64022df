/*
 * Plays real tosses by scripted input in a staged game and reads the texts of the result panel. A
 * press on the coin, held for some frames and released, throws it; the growing tally then tells
 * that the result is in. The tests compare the panel with the coin's resting pose and change the
 * language while the panel is shown or hidden. Each test gets its own stage, but the selected
 * language is static and has to be set back.
 */
using System.Numerics;
using CoinToss.Engine.Diagnostics;
using CoinToss.Engine.Physics;
using CoinToss.Engine.Rendering;
using CoinToss.Engine.UI;
using CoinToss.Game;
using Parlim;

namespace CoinToss.App.Tests;

/// <summary>Behaviour: after each toss comes to rest the play screen names the face and shows the session's figures.</summary>
public sealed class TossResultTests : IDisposable
{
    private readonly GameSceneStage _stage = new("result");

    public TossResultTests()
    {
        // Lets the scene run for 60 frames before any test looks up objects or schedules input.
        _stage.Host.RunFrames(60);
    }

    public void Dispose() => _stage.Dispose();

    private Rigidbody Coin => _stage.Host.Scene.Find("Coin")!.GetComponent<Rigidbody>()!;

    /// <summary>
    /// Searched for on each use; Single also requires that the scene holds exactly one.
    /// </summary>
    private TossResult Result => _stage.Host.Scene.FindComponents<TossResult>().Single();

    private string Line(string name) => Result.GameObject.Transform.Find(name)!.GameObject.GetComponent<Text>()!.Content;

    /// <summary>
    /// Throws the coin and returns once the tally has grown. The total is read before the press so
    /// that the new toss can be told from earlier ones. With the clock at 60 and a hold of 40, the
    /// press falls on frame 61 and the release on 101; running 42 frames goes past both. The wait
    /// is limited to 900 frames.
    /// </summary>
    private void TossAndWaitForTheResult(int holdFrames)
    {
        var before = Result.tally.Total;
        // Aims 0.2 to the side of the coin's centre and projects that point to the screen, since
        // input is given in screen positions.
        var centre = Camera.MainOf(_stage.Host.Scene)!.WorldToScreenPoint(Coin.Transform.Position + new Vector3(0.2f, 0f, 0f));
        var start = _stage.Host.Runtime.Clock.FrameCount + 1;
        _stage.Host.Input.Press(start, new Vector2(centre.X, centre.Y)).Release(start + holdFrames);
        _stage.Host.RunFrames(holdFrames + 2);
        _stage.Host.RunUntil("the toss result shown", () => Result.tally.Total > before, 60 * 15);
    }

    private static string Expected(CoinFace face) => face switch
    {
        CoinFace.Heads => "Heads",
        CoinFace.Tails => "Tails",
        _ => "Edge!",
    };

    [Fact]
    public void A_toss_that_comes_to_rest_names_its_face_with_the_session_figures_until_the_next_toss()
    {
        var group = Result.panel!;
        Assert.Equal(0f, group.Alpha);

        TossAndWaitForTheResult(40);

        // Worked out again from how the coin lies, so the recorded face has to agree with the pose
        // on the table.
        var face = TossResult.FaceOf(Coin.Transform.Up.Y, 0.5f);
        Assert.Equal(face, Result.last);
        Assert.Equal(Expected(face), Line("Face"));
        Assert.Equal(1f, group.Alpha);
        // With one toss played, heads is either 1 of 1 or 0 of 1; tails and edge both give the
        // second text.
        Assert.Contains((face == CoinFace.Heads ? "Heads 1 (100 %)" : "Heads 0 (0 %)"), Line("Counts"), StringComparison.Ordinal);
        // The face line shows \"Edge!\" but the streak line is expected without the exclamation
        // mark, hence the trimming.
        Assert.Equal("Streak: 1 × " + Expected(face).TrimEnd('!') + "    Longest: 1 × " + Expected(face).TrimEnd('!'), Line("Streaks"));

        // A minute later the figures are still there to read.
        _stage.Host.RunFrames(60 * 60);
        Assert.Equal(1f, group.Alpha);

        var flying = false;
        var before = Result.tally.Total;
        var centre = Camera.MainOf(_stage.Host.Scene)!.WorldToScreenPoint(Coin.Transform.Position + new Vector3(0.2f, 0f, 0f));
        var start = _stage.Host.Runtime.Clock.FrameCount + 1;
        // Scheduled by hand instead of through the helper, which would return only after the
        // landing: the panel has to be seen hidden in mid-flight. The 92 frames below cover the
        // hold of 90 and the release.
        _stage.Host.Input.Press(start, new Vector2(centre.X, centre.Y)).Release(start + 90);
        _stage.Host.RunFrames(92);
        _stage.Host.RunUntil("the next toss in flight", () => flying = Coin.Velocity.Length() > 1f, 60);
        Assert.True(flying);
        Assert.Equal(0f, group.Alpha);

        _stage.Host.RunUntil("the next toss result shown", () => Result.tally.Total > before, 60 * 15);
        Assert.Equal(2, Result.tally.Total);
        Assert.Equal(TossResult.FaceOf(Coin.Transform.Up.Y, 0.5f), Result.last);
        Assert.DoesNotContain(_stage.Log.Messages(LogLevel.Error), line => line.Length > 0);
    }

    [Fact]
    public void The_result_follows_the_language_while_it_is_shown()
    {
        TossAndWaitForTheResult(60);
        var face = Result.last!.Value;

        // No frame runs between this change and the checks, so the texts must be up to date as
        // soon as the assignment is done.
        LanguageManager.selected = Language.Spanish;

        var spanish = face switch { CoinFace.Heads => "Cara", CoinFace.Tails => "Cruz", _ => "¡Canto!" };
        Assert.Equal(spanish, Line("Face"));
        Assert.StartsWith("Cara ", Line("Counts"), StringComparison.Ordinal);
        Assert.StartsWith("Racha: 1 × ", Line("Streaks"), StringComparison.Ordinal);
        LanguageManager.selected = Language.English;
    }

    [Fact]
    public void The_result_and_the_history_catch_up_with_a_language_chosen_while_the_options_hid_them()
    {
        TossAndWaitForTheResult(60);
        var face = Result.last!.Value;
        var menus = _stage.Host.Scene.FindComponents<CoinMenuManager>().Single();
        var play = menus.menus[(int)CoinMenuManager.MenuName.Play].GameObject;
        menus.Toggle(Scenes.Menus.MenusBuilder.OptionsMenuId, 0, 0);
        // The language may change only once the play screen is inactive; otherwise the panel could
        // follow the change while still shown, and catching up would go untested.
        _stage.Host.RunUntil("the play screen hidden", () => !play.ActiveSelf, 120);

        LanguageManager.selected = Language.Catalan;
        menus.Toggle(CoinMenuManager.MenuName.Play, 0, 0);
        _stage.Host.RunUntil("the play screen shown", () => play.ActiveSelf, 120);

        Assert.Equal(face switch { CoinFace.Heads => "Cara", CoinFace.Tails => "Creu", _ => "Cantell!" }, Line("Face"));
        var chip = _stage.Host.Scene.FindComponents<Scenes.History.TossHistory>().Single().chipLetters[0].Content;
        // Cara and Creu share their first letter, so the chip needs two letters to tell them
        // apart.
        Assert.Equal(face switch { CoinFace.Heads => "Ca", CoinFace.Tails => "Cr", _ => "Ct" }, chip);
        LanguageManager.selected = Language.English;
    }
}
