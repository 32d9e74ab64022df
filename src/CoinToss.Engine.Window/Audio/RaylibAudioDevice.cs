using CoinToss.Engine.Audio;
using CoinToss.Engine.Diagnostics;
using Raylib_cs;

namespace CoinToss.Engine.Window.Audio;

/// <summary>
/// Sounds voices through raylib. Each clip is decoded once; a clip sounding several times at once plays
/// through aliases of that one sound (they share the samples). Without a sound card raylib's device does not
/// start: every call then succeeds silently, as on the headless host.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    private readonly ILog? _log;
    private readonly Dictionary<AudioClip, ClipVoices?> _clips = [];
    private readonly Dictionary<int, (ClipVoices Clip, int Slot)> _voices = [];
    private int _nextHandle;
    private bool _disposed;

    public RaylibAudioDevice(ILog? log = null)
    {
        _log = log;
    }

    /// <summary>
    /// Starts the sound card's device. Needs no window, so the host runs it on a worker while the window opens
    /// (a sound server can take a while to answer); nothing else may use the device until it returns.
    /// </summary>
    public void Open()
    {
        AlsaMessages.Silence();
        Raylib.InitAudioDevice();
        IsReady = Raylib.IsAudioDeviceReady();
        if (!IsReady)
        {
            _log?.Warning("No audio device: the game runs without sound.");
        }
    }

    public bool IsReady { get; private set; }

    public int Start(AudioClip clip, float volume)
    {
        var handle = ++_nextHandle;
        if (!IsReady || _disposed)
        {
            return handle;
        }

        var voices = GetVoices(clip);
        if (voices is null)
        {
            return handle;
        }

        var slot = voices.TakeSlot(handle, _voices);
        var sound = voices.Sounds[slot];
        Raylib.SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(sound);
        _voices[handle] = (voices, slot);
        return handle;
    }

    public void SetVolume(int handle, float volume)
    {
        if (_voices.TryGetValue(handle, out var voice))
        {
            Raylib.SetSoundVolume(voice.Clip.Sounds[voice.Slot], Math.Clamp(volume, 0f, 1f));
        }
    }

    public void Stop(int handle)
    {
        if (_voices.Remove(handle, out var voice))
        {
            Raylib.StopSound(voice.Clip.Sounds[voice.Slot]);
            voice.Clip.Owners[voice.Slot] = 0;
        }
    }

    public void Pause(int handle)
    {
        if (_voices.TryGetValue(handle, out var voice))
        {
            Raylib.PauseSound(voice.Clip.Sounds[voice.Slot]);
        }
    }

    public void Resume(int handle)
    {
        if (_voices.TryGetValue(handle, out var voice))
        {
            Raylib.ResumeSound(voice.Clip.Sounds[voice.Slot]);
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _voices.Clear();
        foreach (var voices in _clips.Values)
        {
            voices?.Unload();
        }

        _clips.Clear();
        if (IsReady)
        {
            Raylib.CloseAudioDevice();
        }
    }

    private ClipVoices? GetVoices(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var cached))
        {
            return cached;
        }

        var wave = Raylib.LoadWaveFromMemory(clip.Format, clip.Data);
        ClipVoices? voices = null;
        if (wave.SampleCount > 0)
        {
            var sound = Raylib.LoadSoundFromWave(wave);
            if (sound.FrameCount > 0)
            {
                voices = new ClipVoices(sound);
            }
        }

        Raylib.UnloadWave(wave);

        if (voices is null)
        {
            _log?.Warning("Cannot decode sound " + clip.Name + clip.Format + "; it stays silent.");
        }

        // A clip that failed is remembered too, so the warning appears once.
        _clips[clip] = voices;
        return voices;
    }

    /// <summary>The base sound of a clip (slot 0) and its aliases, each owned by at most one voice.</summary>
    private sealed class ClipVoices(Sound baseSound)
    {
        public List<Sound> Sounds { get; } = [baseSound];

        /// <summary>Handle of the voice using each slot; 0 when free.</summary>
        public List<int> Owners { get; } = [0];

        public int TakeSlot(int handle, Dictionary<int, (ClipVoices Clip, int Slot)> voices)
        {
            for (var slot = 0; slot < Sounds.Count; slot++)
            {
                var owner = Owners[slot];
                // A voice the engine has not stopped yet but that has played out frees its slot.
                if (owner == 0 || !Raylib.IsSoundPlaying(Sounds[slot]))
                {
                    if (owner != 0)
                    {
                        voices.Remove(owner);
                    }

                    Owners[slot] = handle;
                    return slot;
                }
            }

            Sounds.Add(Raylib.LoadSoundAlias(Sounds[0]));
            Owners.Add(handle);
            return Sounds.Count - 1;
        }

        public void Unload()
        {
            for (var slot = Sounds.Count - 1; slot > 0; slot--)
            {
                Raylib.UnloadSoundAlias(Sounds[slot]);
            }

            Raylib.UnloadSound(Sounds[0]);
        }
    }
}
