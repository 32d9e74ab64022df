using CoinToss.Engine.Diagnostics;
using CoinToss.Engine.Platform;

namespace CoinToss.Engine.Preferences;

/// <summary>
/// The game's preferences: <see cref="FileName"/> in the data folder, human-readable JSON, and a
/// <see cref="Protected"/> section for secrets (tokens), sealed with AES-GCM under a key kept in the platform's
/// secret store (or, where none answers, in a key file only the user may read).
/// </summary>
/// <remarks>
/// Every set writes the file at once through a temporary file and an atomic rename, so a crash leaves the old
/// or the new file. A file that cannot be read or decoded is logged at error level and renamed
/// "name.corrupt-&lt;UTC time&gt;"; the store then starts empty. Values never appear in the log.
/// Safe to call from any thread.
/// </remarks>
public sealed class PreferencesStore : IPreferences
{
    public const string FileName = "preferences.json";
    public const string ProtectedFileName = "protected.json";
    public const string KeyFileName = "protected.key";

    private readonly PreferenceSection _plain;
    private readonly PreferenceSection _protected;

    /// <param name="folder">Folder of the store's files; created (owner only) when missing.</param>
    /// <param name="log">Where damaged files and failed writes are reported.</param>
    /// <param name="time">Source of the time stamp of moved-aside files; the system clock when null.</param>
    /// <param name="secrets">
    /// The platform's secret store for the protected section's key; where it does not answer, the key file is used
    /// with one warning. Null keeps the key in the file (tests, and folders that are meant to travel whole).
    /// </param>
    public PreferencesStore(string folder, ILog log, TimeProvider? time = null, ISecretStore? secrets = null)
    {
        Folder = folder;
        time ??= TimeProvider.System;
        var folderReady = true;
        try
        {
            DataFolder.Ensure(folder);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            folderReady = false;
            log.Error("Preferences: cannot create " + folder + " (" + exception.Message + "); preferences are kept in memory only this session.");
        }

        _plain = new PreferenceSection(Path.Combine(folder, FileName), folderReady ? PlainCodec.Instance : null, log, time);
        byte[]? key = null;
        KeyLocation = "memory only";
        if (folderReady)
        {
            (key, KeyLocation) = ProtectedKeyPlace.Load(Path.GetFullPath(folder), secrets, log, time);
        }

        _protected = new PreferenceSection(Path.Combine(folder, ProtectedFileName), key is null ? null : new SealedCodec(key), log, time);
    }

    /// <summary>The store in the user's data folder, its key in the platform's secret store where there is one.</summary>
    public static PreferencesStore OpenDefault(ILog log) => new(DataFolder.Resolve(), log, secrets: SecretStores.PlatformSecretStore.ForThisMachine());

    public string Folder { get; }

    /// <summary>Where the protected section's key is kept: the secret store's name, the key file's path, or "memory only".</summary>
    public string KeyLocation { get; }

    /// <summary>Secrets: the same operations, encrypted at rest. Its keys are apart from the plain store's.</summary>
    public IPreferences Protected => _protected;

    /// <summary>False when the plain file was unusable and could not be moved aside; changes then stay in memory.</summary>
    public bool IsPersisting => _plain.IsPersisting;

    public int GetInt(string key, int defaultValue = 0) => _plain.GetInt(key, defaultValue);
    public void SetInt(string key, int value) => _plain.SetInt(key, value);
    public float GetFloat(string key, float defaultValue = 0f) => _plain.GetFloat(key, defaultValue);
    public void SetFloat(string key, float value) => _plain.SetFloat(key, value);
    public string GetString(string key, string defaultValue = "") => _plain.GetString(key, defaultValue);
    public void SetString(string key, string value) => _plain.SetString(key, value);
    public bool HasKey(string key) => _plain.HasKey(key);
    public void DeleteKey(string key) => _plain.DeleteKey(key);

    /// <summary>Removes every plain key; the protected section keeps its own (see <see cref="Protected"/>).</summary>
    public void DeleteAll() => _plain.DeleteAll();

    /// <summary>
    /// Keeps changes in memory until <see cref="WriteHeld"/>: each write waits for the disk (4-8 ms here), and a
    /// launch should not wait for that before its first frame.
    /// </summary>
    public void HoldWrites()
    {
        _plain.HoldWrites();
        _protected.HoldWrites();
    }

    /// <summary>Writes what changed while held (durably, as any change) and every change again from now on.</summary>
    public void WriteHeld()
    {
        _plain.WriteHeld();
        _protected.WriteHeld();
    }
}
