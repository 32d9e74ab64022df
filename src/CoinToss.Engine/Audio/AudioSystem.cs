namespace CoinToss.Engine.Audio;

/// <summary>Runs the audio sources: starts voices on the device when their time comes and stops them when they end.</summary>
public sealed class AudioSystem(IAudioDevice device, Core.IClock clock)
{
    private readonly List<AudioSource> _active = [];
    private bool _muted;
    private float _pausedAt;

    public IAudioDevice Device { get; } = device;

    /// <summary>
    /// Silences every voice, those sounding now included, while sources keep their own volume and their
    /// timing: unmuting mid-clip lets a voice be heard again where it has got to.
    /// </summary>
    public bool Muted
    {
        get => _muted;
        set
        {
            if (_muted == value)
            {
                return;
            }

            _muted = value;
            for (var i = 0; i < _active.Count; i++)
            {
                ApplyVolume(_active[i]);
            }
        }
    }

    /// <summary>Sources scheduled or sounding.</summary>
    public int ActiveCount => _active.Count;

    /// <summary>Every voice is held where it is (the window lost the focus); the game clock runs on.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>
    /// Holds every voice, or lets them go on from where they were held. While paused nothing starts and nothing
    /// ends; on resuming, each source's schedule moves later by the time spent paused.
    /// </summary>
    public void SetPaused(bool paused)
    {
        if (paused == IsPaused)
        {
            return;
        }

        IsPaused = paused;
        if (paused)
        {
            _pausedAt = clock.Time;
        }

        var held = clock.Time - _pausedAt;
        foreach (var source in _active)
        {
            if (!paused)
            {
                source.Postpone(held);
            }

            if (source.Sounding)
            {
                if (paused)
                {
                    Device.Pause(source.DeviceHandle);
                }
                else
                {
                    Device.Resume(source.DeviceHandle);
                }
            }
        }
    }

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
        if (!IsPaused && source.IsPlaying && !source.Sounding && clock.Time >= source.StartTime && source.Clip is not null)
        {
            source.DeviceHandle = Device.Start(source.Clip, HeardVolume(source));
            source.Sounding = true;
        }
    }

    /// <summary>Tells the device the volume a sounding voice is heard at now.</summary>
    internal void ApplyVolume(AudioSource source)
    {
        if (source.Sounding)
        {
            Device.SetVolume(source.DeviceHandle, HeardVolume(source));
        }
    }

    private float HeardVolume(AudioSource source) => _muted ? 0f : source.Volume;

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
        if (IsPaused)
        {
            return;
        }

        var now = clock.Time;
        for (var i = 0; i < _active.Count; i++)
        {
            _active[i].Tick(now);
        }

        _active.RemoveAll(static s => !s.IsPlaying);
    }
}
