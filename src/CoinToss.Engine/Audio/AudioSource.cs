namespace CoinToss.Engine.Audio;

/// <summary>
/// Plays one clip at a time. <see cref="IsPlaying"/> follows the game clock: true from the (possibly delayed)
/// start until the clip's length has passed, or until stopped.
/// </summary>
public sealed class AudioSource : Component
{
    private float _volume = 1f;

    public AudioClip? Clip { get; set; }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            if (DeviceHandle != 0)
            {
                Runtime.Audio.ApplyVolume(this);
            }
        }
    }

    public bool Loop { get; set; }

    /// <summary>Start playing at once when the object wakes up.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>Scheduled or sounding.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Game time at which the current playback starts (or started).</summary>
    public float StartTime { get; private set; }

    internal int DeviceHandle { get; set; }

    internal bool Sounding { get; set; }

    public void Play() => PlayDelayed(0f);

    /// <summary>Starts the clip after <paramref name="delaySeconds"/> of game time.</summary>
    public void PlayDelayed(float delaySeconds)
    {
        Stop();
        if (Clip is null)
        {
            return;
        }

        StartTime = Clock.Time + Math.Max(0f, delaySeconds);
        IsPlaying = true;
        Runtime.Audio.Track(this);
        Runtime.Audio.Refresh(this);
    }

    public void Stop()
    {
        if (!IsPlaying)
        {
            return;
        }

        IsPlaying = false;
        Runtime.Audio.Silence(this);
    }

    protected override void Awake()
    {
        if (PlayOnAwake)
        {
            Play();
        }
    }

    protected override void OnDisable() => Stop();

    protected override void OnCloned()
    {
        IsPlaying = false;
        Sounding = false;
        DeviceHandle = 0;
    }

    /// <summary>Moves the schedule later by time the audio spent paused, so the clip ends as late as it was held.</summary>
    internal void Postpone(float seconds)
    {
        if (IsPlaying)
        {
            StartTime += seconds;
        }
    }

    /// <summary>Ends playback when its time is up; called by the audio system once per frame.</summary>
    internal void Tick(float now)
    {
        if (!IsPlaying || Clip is null)
        {
            return;
        }

        var end = StartTime + Clip.Length;
        if (now >= end)
        {
            if (Loop && Clip.Length > 0f)
            {
                Runtime.Audio.Silence(this);
                StartTime = end;
                IsPlaying = true;
            }
            else
            {
                IsPlaying = false;
                Runtime.Audio.Silence(this);
                return;
            }
        }

        Runtime.Audio.Refresh(this);
    }
}
