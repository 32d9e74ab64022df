/*
 * Checks muting through a fake sound card that records the volume last sent for each voice still
 * sounding. Sources are added to an empty scene in a headless host whose step is 1/64 second, so a
 * frame count translates exactly into playing time. The device numbers voices from 1 in the order
 * they start, and the tests look them up by that number.
 */
using CoinToss.Engine.Audio;
using CoinToss.Engine.Diagnostics;
using CoinToss.Engine.Hosting;

namespace CoinToss.Engine.Tests.Audio;

/// <summary>Behaviour: muting the audio system silences every voice at once, the ones already sounding too.</summary>
public sealed class MuteTests
{
    /// <summary>
    /// 8,000 samples at 8,000 Hz make one second, or 64 frames.
    /// </summary>
    private static readonly AudioClip Second = AudioClip.FromSamples("tick", new float[8000], 8000);

    private static AudioSource Source(HeadlessHost host, string name, float volume)
    {
        var source = host.Scene.CreateObject(name).AddComponent<AudioSource>();
        source.Clip = Second;
        source.Volume = volume;
        return source;
    }

    [Fact]
    public void Muting_silences_sounding_and_later_voices_and_unmuting_restores_their_own_volume()
    {
        var device = new RecordingAudioDevice();
        using var host = new HeadlessHost(new MemoryLog(), step: 1f / 64f, audioDevice: device);
        host.Load("s", _ => { });
        var early = Source(host, "early", 0.8f);
        early.Play();
        host.RunFrames(2);

        host.Runtime.Audio.Muted = true;
        var late = Source(host, "late", 0.5f);
        late.Play();
        // The volume changes while muted: the device must keep hearing 0, yet the source has to
        // remember 0.6 for the unmuting.
        late.Volume = 0.6f;
        host.RunFrames(2);

        Assert.Equal(0f, device.Volumes[1]);
        Assert.Equal(0f, device.Volumes[2]);
        Assert.True(early.IsPlaying && late.IsPlaying);

        host.Runtime.Audio.Muted = false;

        Assert.Equal(0.8f, device.Volumes[1]);
        Assert.Equal(0.6f, device.Volumes[2]);
    }

    [Fact]
    public void A_muted_voice_keeps_its_timing()
    {
        var device = new RecordingAudioDevice();
        using var host = new HeadlessHost(new MemoryLog(), step: 1f / 64f, audioDevice: device);
        host.Load("s", _ => { });
        host.Runtime.Audio.Muted = true;
        var source = Source(host, "muted", 1f);
        source.Play();

        // 63 frames are 63/64 of a second, just short of the end; two more pass it.
        host.RunFrames(63);
        Assert.True(source.IsPlaying);
        host.RunFrames(2);

        Assert.False(source.IsPlaying);
        // Stop removes a voice's entry, so an empty table shows that the finished voice was also
        // stopped on the device.
        Assert.Empty(device.Volumes);
    }

    /// <summary>Keeps the volume each voice is heard at, from its start until it is stopped.</summary>
    private sealed class RecordingAudioDevice : IAudioDevice
    {
        private int _next;

        public Dictionary<int, float> Volumes { get; } = [];

        public bool IsReady => true;

        public int Start(AudioClip clip, float volume)
        {
            // The counter is raised before use, so the first handle is 1.
            Volumes[++_next] = volume;
            return _next;
        }

        public void SetVolume(int handle, float volume) => Volumes[handle] = volume;

        public void Stop(int handle) => Volumes.Remove(handle);
    }
}
