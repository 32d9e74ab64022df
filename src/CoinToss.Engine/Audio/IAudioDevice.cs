namespace CoinToss.Engine.Audio;

/// <summary>
/// What actually makes a sound. The engine decides when a voice starts and ends by the game clock; the
/// device only sounds it, so a missing or too-fast sound card never changes the game's timing.
/// </summary>
public interface IAudioDevice
{
    bool IsReady { get; }

    /// <summary>Starts sounding a voice; the returned handle identifies it for <see cref="Stop"/>.</summary>
    int Start(AudioClip clip, float volume);

    void SetVolume(int handle, float volume);

    void Stop(int handle);

    /// <summary>Holds a voice where it is, to be resumed from there.</summary>
    void Pause(int handle)
    {
    }

    void Resume(int handle)
    {
    }
}

/// <summary>The device of the headless host and of machines without a sound card: same timing, no sound.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    private int _next;

    public bool IsReady => false;

    public int Start(AudioClip clip, float volume) => ++_next;

    public void SetVolume(int handle, float volume) { }

    public void Stop(int handle) { }
}
