/*
 * Checks how sounds are requested by name, by index or at a place, and how the emitters that play
 * them are started, retired and reused. Most tests build a GameStage, run one frame to let
 * start-up finish, make requests and then run an exact number of frames of 1/64 s. What sounded is
 * read from the stage's Played list, which the spy fills while frames run, so a request shows
 * there only after another frame. The random draw is replaced through uniform where the choice
 * matters.
 */
using CoinToss.Engine.Audio;
using CoinToss.Engine.Diagnostics;

namespace CoinToss.Game.Tests.Game;

public sealed class SoundControllerTests
{
    /// <summary>
    /// The draw scales u by matches - 1 and rounds: with 3 matches, 0.74 gives 1.48 and so entry 1,
    /// while 0.75 gives 1.5 and so entry 2. With halves going to even, the outer entries do not get
    /// equal shares. A single match gives 0 whatever u is.
    /// </summary>
    [Theory]
    [InlineData(3, 0f, 0)]
    [InlineData(3, 0.25f, 0)]   // 0.5 rounds to even: 0
    [InlineData(3, 0.26f, 1)]
    [InlineData(3, 0.74f, 1)]
    [InlineData(3, 0.75f, 2)]   // 1.5 rounds to even: 2
    [InlineData(3, 1f, 2)]
    [InlineData(1, 0.9f, 0)]
    [InlineData(2, 0.5f, 0)]    // 0.5 → 0
    public void Draw_picks_the_nearest_match_with_halves_to_even(int matches, float u, int expected)
    {
        Assert.Equal(expected, SoundController.PickMatch(matches, u));
    }

    [Fact]
    public void Unknown_name_logs_one_error_line_and_plays_nothing()
    {
        using var stage = new GameStage();
        stage.RunFrames(1);

        Assert.False(stage.Sounds.Play("nothing"));
        // Gives a delayed sound time to start, so the empty list means that nothing was queued
        // either.
        stage.RunFrames(2);

        Assert.Equal(["((.))SoundsSoundController:No audio %nothing%"], stage.Log.Messages(LogLevel.Error));
        Assert.Empty(stage.Played);
    }

    [Fact]
    public void Two_requests_before_the_delay_passes_both_play_the_later_entry()
    {
        using var stage = new GameStage();
        stage.RunFrames(1);
        // A draw of 0 picks impacto_1 and a draw of 1 picks impacto_2. Both requests are still
        // waiting when the second draw is made, and the entry it picks is the one both of them
        // play.
        stage.Sounds.uniform = () => 0f;

        stage.Sounds.Play("impacto");
        stage.Sounds.uniform = () => 1f;
        stage.Sounds.Play("impacto");
        Assert.Empty(stage.Played);
        stage.RunFrames(1);

        Assert.Equal(["impacto_2", "impacto_2"], stage.Played);
    }

    [Fact]
    public void Delay_and_volume_apply_to_named_requests_but_not_to_play_at()
    {
        using var stage = new GameStage();
        stage.CoinSound.Enabled = false; // the coin settling on the table would request impacts meanwhile
        // 0.25 s is 16 frames, so the named request is still waiting after the first frame and has
        // played after the 17 frames run in total.
        stage.Sounds.audios[0].delay = 0.25f;
        stage.RunFrames(1);
        stage.Sounds.SetVol(0);

        stage.Sounds.Play("coin");
        stage.Sounds.PlayAt("coin", default, System.Numerics.Quaternion.Identity);
        stage.RunFrames(1);
        // Only the PlayAt request has sounded by now, since it ignores the delay.
        Assert.Equal(["coin"], stage.Played.Where(c => c == "coin"));
        stage.RunFrames(16);

        // The clip lasts 32 frames, so both emitters are still active and can be found at frame
        // 17. The silent one is the named request; PlayAt kept full volume.
        var volumes = stage.Host.Scene.FindComponents<AudioSource>()
            .Where(s => s.Clip!.Name == "coin").Select(s => s.Volume).Order().ToArray();
        Assert.Equal([0f, 1f], volumes);
        Assert.Equal(["coin", "coin"], stage.Played.Where(c => c == "coin"));
    }

    [Fact]
    public void Emitter_goes_idle_the_frame_after_its_clip_ends_and_the_next_sound_reuses_it()
    {
        using var stage = new GameStage();
        stage.CoinSound.Enabled = false; // only the sounds asked for here
        stage.RunFrames(1);
        // Taken before any sound is played, so the count at the end shows that two sounds added
        // just one object.
        var objectsBefore = stage.Host.Scene.Objects.Count;

        stage.Sounds.Play(0); // "coin": 0.5 s
        stage.RunFrames(1);
        var emitter = Assert.Single(stage.Host.Scene.FindComponents<SoundEmitter>(), e => e.GetComponent<AudioSource>()!.Clip!.Name == "coin");
        stage.RunFrames(32); // 0.5 s later: the clip has ended at this frame's start
        Assert.False(emitter.GetComponent<AudioSource>()!.IsPlaying);
        Assert.True(emitter.GameObject.ActiveSelf);
        // The end of the clip and the switching off are a frame apart: the emitter first sees that
        // playback has stopped, then deactivates its object.
        stage.RunFrames(1);
        Assert.False(emitter.GameObject.ActiveSelf);
        // The search skips inactive objects. The idle emitter is still in the scene, ready for the
        // next sound.
        Assert.Empty(stage.Host.Scene.FindComponents<SoundEmitter>());

        stage.Sounds.Play(0);
        stage.RunFrames(1);

        Assert.Same(emitter, Assert.Single(stage.Host.Scene.FindComponents<SoundEmitter>()));
        Assert.True(emitter.GetComponent<AudioSource>()!.IsPlaying);
        Assert.Equal(objectsBefore + 1, stage.Host.Scene.Objects.Count);
        Assert.Equal(["coin", "coin"], stage.Played);
    }

    [Fact]
    public void Index_requests_out_of_range_are_refused()
    {
        using var stage = new GameStage();
        stage.RunFrames(1);

        // The stage has three entries, so -1 and 3 are the nearest indexes outside the valid 0 to
        // 2. A refused request leaves indexPlaying at -1.
        Assert.False(stage.Sounds.Play(-1));
        Assert.False(stage.Sounds.Play(3));
        Assert.Equal(-1, stage.Sounds.indexPlaying);
    }

    [Fact]
    public void Entries_without_a_name_take_their_clip_name()
    {
        // The name is blanked before the first frame, so start-up finds it empty and fills in the
        // clip's name, "coin".
        using var stage = new GameStage(configure: s => s.Sounds.audios[0].name = "");
        stage.RunFrames(1);

        Assert.True(stage.Sounds.Play("coin"));
    }

    [Fact]
    public void The_sound_setting_mutes_everything_at_once_and_holds_after_a_restart()
    {
        // The test owns this folder because both stages must use it; a stage does not delete a
        // folder it was given.
        var folder = Directory.CreateTempSubdirectory("cointoss-sound-").FullName;
        try
        {
            // The block disposes the first stage before the second opens the same folder, as a
            // real restart would.
            using (var first = new GameStage(folder))
            {
                first.RunFrames(1);
                Assert.False(first.Host.Runtime.Audio.Muted); // a fresh install plays sound

                first.Sounds.Play(0);
                first.RunFrames(2);
                GameSettins_model.GetInstance().sound = false;

                Assert.True(first.Host.Runtime.Audio.Muted);
                // The emitter sounding when the setting changed keeps running, unheard, to its end.
                Assert.Contains(first.Host.Scene.FindComponents<AudioSource>(), source => source.IsPlaying);
            }

            // Disposed at the end of the try block, so the host is gone before finally deletes the
            // folder.
            using var second = new GameStage(folder);
            second.RunFrames(1);
            Assert.True(second.Host.Runtime.Audio.Muted);
            GameSettins_model.GetInstance().sound = true;
            Assert.False(second.Host.Runtime.Audio.Muted);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
