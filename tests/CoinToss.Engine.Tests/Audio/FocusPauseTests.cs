using CoinToss.Engine.Audio;
using CoinToss.Engine.Diagnostics;

namespace CoinToss.Engine.Tests.Audio;

/// <summary>Behaviour: sounds hold while the window is away and go on from where they were when it comes back.</summary>
public sealed class FocusPauseTests
{
    /// <summary>Notes what the engine asks of the sound card, voice by voice.</summary>
    private sealed class JournalDevice : IAudioDevice
    {
        private int _next;

        public List<string> Calls { get; } = [];

        public bool IsReady => true;

        public int Start(AudioClip clip, float volume)
        {
            Calls.Add("start " + clip.Name);
            return ++_next;
        }

        public void SetVolume(int handle, float volume) { }

        public void Stop(int handle) => Calls.Add("stop " + handle);

        public void Pause(int handle) => Calls.Add("pause " + handle);

        public void Resume(int handle) => Calls.Add("resume " + handle);
    }

    [Fact]
    public void Losing_the_focus_pauses_playing_and_scheduled_sounds_and_regaining_it_resumes_them_where_they_were()
    {
        var device = new JournalDevice();
        AudioSource? clip = null, delayed = null;
        var scenes = new SceneCatalog().Add("s", scene =>
        {
            clip = scene.CreateObject("a").AddComponent<AudioSource>();
            clip.Clip = AudioClip.FromSamples("one-second", new float[8000], 8000);
            delayed = scene.CreateObject("b").AddComponent<AudioSource>();
            delayed.Clip = AudioClip.FromSamples("later", new float[800], 8000);
        });
        using var runtime = new GameRuntime(new RuntimeOptions { Log = new MemoryLog(), AudioDevice = device, Scenes = scenes });
        runtime.LoadScene("s");
        Frames(runtime, 1);
        clip!.Play();
        delayed!.PlayDelayed(0.5f);
        Frames(runtime, 16); // a quarter second in

        runtime.NotifyFocus(false);
        Frames(runtime, 128); // two seconds away: longer than the clip
        Assert.True(clip.IsPlaying, "a paused clip must not end while the window is away");
        Assert.Equal(["start one-second", "pause 1"], device.Calls);

        runtime.NotifyFocus(true);
        Assert.Equal("resume 1", device.Calls[^1]);
        // The delayed clip had a quarter second to go, the first clip three quarters.
        Frames(runtime, 15);
        Assert.Equal("resume 1", device.Calls[^1]);
        Frames(runtime, 1);
        Assert.Equal("start later", device.Calls[^1]);
        Frames(runtime, 31);
        Assert.True(clip.IsPlaying);
        Frames(runtime, 1);
        Assert.False(clip.IsPlaying);
    }

    // 1/64 s steps keep game-time sums exact.
    private static void Frames(GameRuntime runtime, int count)
    {
        for (var i = 0; i < count; i++)
        {
            runtime.RunFrame(1f / 64f);
        }
    }
}
