namespace CoinToss.Engine.Audio;

/// <summary>Runs the audio sources: starts voices on the device when their time comes and stops them when they end.</summary>
public sealed class AudioSystem(IAudioDevice device, Core.IClock clock)
{
    private readonly List<AudioSource> _active = [];

    public IAudioDevice Device { get; } = device;

    /// <summary>Sources scheduled or sounding.</summary>
    public int ActiveCount => _active.Count;

    internal void Track(AudioSource source)
    {
        if (!_active.Contains(source))
        {
            _active.Add(source);
        }
    }

    /// <summary>Starts the device voice once the source's start time has come.</summary>
    internal void Refresh(AudioSource source)
    {
        if (source.IsPlaying && !source.Sounding && clock.Time >= source.StartTime && source.Clip is not null)
        {
            source.DeviceHandle = Device.Start(source.Clip, source.Volume);
            source.Sounding = true;
        }
    }

    internal void Silence(AudioSource source)
    {
        if (source.Sounding)
        {
            Device.Stop(source.DeviceHandle);
            source.Sounding = false;
            source.DeviceHandle = 0;
        }
    }

    internal void Tick()
    {
        var now = clock.Time;
        for (var i = 0; i < _active.Count; i++)
        {
            _active[i].Tick(now);
        }

        _active.RemoveAll(static s => !s.IsPlaying);
    }
}
