using CoinToss.Engine;
using CoinToss.Engine.Preferences;

namespace CoinToss.Game;

/// <summary>
/// The player's sound and vibration settings, kept as 1/0 integers in the preferences store. Sound is on until
/// the player switches it off (a game that starts mute looks broken); vibration is off until switched on.
/// </summary>
public class GameSettins_model : Model
{
    private const string SoundKey = "sound";
    private const string VibrationKey = "vibration";

    private static GameSettins_model? _instance;

    private bool _sound;
    private bool _vibration;
    private readonly IPreferences _preferences;

    /// <summary>Reads both settings and registers itself as the singleton, replacing any earlier one.</summary>
    public GameSettins_model()
        : this(GameRuntime.Current.Preferences)
    {
    }

    internal GameSettins_model(IPreferences preferences)
    {
        _preferences = preferences;
        // Absent means a fresh install: sound on. Stored, only an exact 1 means on, so a damaged or foreign
        // value never switches sound on.
        _sound = !preferences.HasKey(SoundKey) || preferences.GetInt(SoundKey) == 1;
        _vibration = preferences.GetInt(VibrationKey) == 1;
        _instance = this;
    }

    /// <summary>
    /// The settings of the running game. One made over another runtime's store (an earlier game in the same
    /// process) is replaced, so a setting is never written to a store nobody reads.
    /// </summary>
    public static GameSettins_model GetInstance()
    {
        var instance = _instance;
        if (instance is null || (GameRuntime.HasCurrent && !ReferenceEquals(instance._preferences, GameRuntime.Current.Preferences)))
        {
            instance = new GameSettins_model();
        }

        return instance;
    }

    /// <summary>Forgets the singleton, so the next <see cref="GetInstance"/> reads the store again.</summary>
    internal static void ResetInstance() => _instance = null;

    public bool sound
    {
        get => _sound;
        set
        {
            _sound = value;
            _preferences.SetInt(SoundKey, value ? 1 : 0);
            Changed();
        }
    }

    public bool vibration
    {
        get => _vibration;
        set
        {
            _vibration = value;
            _preferences.SetInt(VibrationKey, value ? 1 : 0);
            Changed();
        }
    }
}
