using System.Numerics;
using CoinToss.Engine;
using CoinToss.Engine.Diagnostics;
using CoinToss.Engine.Routines;

namespace CoinToss.Game;

/// <summary>
/// Plays short named sounds: picks one of the table's entries of that name at random, waits its delay and
/// spawns a one-shot emitter from the template. The player's sound setting mutes the whole audio system, so
/// switching it off also silences emitters already playing.
/// </summary>
public class SoundController : Component
{
    public Transform? soundEmitterPrefab;
    public float soundVolumen = 1f;
    public AudioFile[] audios = [];

    private int _indexPlaying;
    private readonly SoundEmitterPool _emitters = new();
    private readonly List<DelayedCall> _playbacks = [];
    private Action? _playAudio;
    private GameSettins_model? _settings;

    /// <summary>Where the uniform draw in [0, 1] comes from; the runtime's seeded random unless a test sets it.</summary>
    internal Func<float>? uniform;

    public int Length => audios.Length;

    /// <summary>Writing schedules one playback of that entry after its delay (never inside the write, even for 0).</summary>
    public int indexPlaying
    {
        get => _indexPlaying;
        set
        {
            _indexPlaying = value;
            SchedulePlayAudio(audios[value].delay);
        }
    }

    protected override void Awake()
    {
        _indexPlaying = -1;
        foreach (var entry in audios)
        {
            if (entry.name.Length == 0 && entry.file is not null)
            {
                entry.name = entry.file.Name;
            }
        }

        _settings = GameSettins_model.GetInstance();
        _settings.Event_Changed += ApplySoundSetting;
        ApplySoundSetting();
    }

    protected override void OnDestroy()
    {
        if (_settings is not null)
        {
            _settings.Event_Changed -= ApplySoundSetting;
        }
    }

    private void ApplySoundSetting() => Runtime.Audio.Muted = !_settings!.sound;

    public bool Play(string audio_name)
    {
        var matches = 0;
        foreach (var entry in audios)
        {
            if (string.Equals(entry.name, audio_name, StringComparison.Ordinal))
            {
                matches++;
            }
        }

        if (matches == 0)
        {
            Log.Error("((.))" + Name + "SoundController:No audio %" + audio_name + "%");
            return false;
        }

        var k = PickMatch(matches, uniform?.Invoke() ?? (float)Runtime.Random.NextDouble());
        for (var i = 0; i < audios.Length; i++)
        {
            if (string.Equals(audios[i].name, audio_name, StringComparison.Ordinal) && k-- == 0)
            {
                indexPlaying = i;
                break;
            }
        }

        return true;
    }

    public bool Play(int index)
    {
        if (index < 0 || index >= Length)
        {
            return false;
        }

        indexPlaying = index;
        return true;
    }

    public bool PlayAt(string audio_name, Vector3 position, Quaternion rotation)
    {
        foreach (var entry in audios)
        {
            if (string.Equals(entry.name, audio_name, StringComparison.Ordinal))
            {
                Spawn(position, rotation).Play(entry.file!, 1f);
                return true;
            }
        }

        return false;
    }

    public void PlayAudio()
    {
        Spawn(Transform.Position, Quaternion.Identity).Play(audios[_indexPlaying].file!, soundVolumen);
    }

    public void SetVol(int vol) => soundVolumen = vol;

    /// <summary>Which of <paramref name="matches"/> entries a draw <paramref name="u"/> picks: round(u × (n − 1)), halves to even.</summary>
    internal static int PickMatch(int matches, float u) =>
        (int)MathF.Round(u * (matches - 1), MidpointRounding.ToEven);

    /// <summary>Schedules <see cref="PlayAudio"/> through a handle that has already run where there is one, so repeated impacts allocate nothing.</summary>
    private void SchedulePlayAudio(float delay)
    {
        foreach (var playback in _playbacks)
        {
            if (Runtime.DelayedCalls.Reschedule(playback, delay))
            {
                return;
            }
        }

        _playbacks.Add(Invoke(_playAudio ??= PlayAudio, delay));
    }

    private SoundEmitter Spawn(Vector3 position, Quaternion rotation) =>
        _emitters.Take(Scene, soundEmitterPrefab!.GameObject, position, rotation);
}
