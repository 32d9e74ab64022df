using CoinToss.Engine.Diagnostics;

namespace CoinToss.Engine.Preferences;

/// <summary>
/// One file of values, all held in memory; every change rewrites the whole file (a store is a few hundred bytes,
/// so one small atomic write per change is cheaper than any journal).
/// </summary>
internal sealed class PreferenceSection : IPreferences
{
    private readonly Dictionary<string, PreferenceValue> _values = new(StringComparer.Ordinal);
    private readonly PreferencesFileFormat _format = new();
    private readonly Lock _gate = new();
    private readonly IPreferenceCodec _codec;
    private readonly ILog _log;
    private readonly TimeProvider _time;
    private bool _persisting;
    private bool _lastWriteFailed;
    private bool _holding;
    private bool _heldChange;

    /// <param name="path">The section's file.</param>
    /// <param name="codec">How the file's bytes are sealed; null keeps the section in memory only.</param>
    public PreferenceSection(string path, IPreferenceCodec? codec, ILog log, TimeProvider time)
    {
        FilePath = path;
        _codec = codec ?? PlainCodec.Instance;
        _log = log;
        _time = time;
        _persisting = codec is not null && Load();
    }

    public string FilePath { get; }

    /// <summary>False when the file could neither be read nor moved aside; changes then stay in memory.</summary>
    public bool IsPersisting
    {
        get
        {
            lock (_gate)
            {
                return _persisting;
            }
        }
    }

    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, PreferenceKind.Int, out var value) ? value.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, PreferenceKind.Float, out var value) ? value.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        TryGet(key, PreferenceKind.String, out var value) ? value.Text! : defaultValue;

    public void SetInt(string key, int value) => Set(key, PreferenceValue.FromInt(value));

    public void SetFloat(string key, float value) => Set(key, PreferenceValue.FromFloat(value));

    public void SetString(string key, string value) => Set(key, PreferenceValue.FromString(value ?? string.Empty));

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return _values.ContainsKey(key);
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_values.Remove(key))
            {
                Save();
            }
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            if (_values.Count > 0)
            {
                _values.Clear();
                Save();
            }
        }
    }

    private bool TryGet(string key, PreferenceKind kind, out PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return _values.TryGetValue(key, out value) && value.Kind == kind;
        }
    }

    private void Set(string key, PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            // The file already holds this exact value; the write would change nothing.
            if (_values.TryGetValue(key, out var current) && current.IsSameAs(value))
            {
                return;
            }

            _values[key] = value;
            Save();
        }
    }

    /// <summary>Changes from now on stay in memory until <see cref="WriteHeld"/>.</summary>
    public void HoldWrites()
    {
        lock (_gate)
        {
            _holding = true;
        }
    }

    /// <summary>Writes what changed while held, in one write, and writes every change again from now on.</summary>
    public void WriteHeld()
    {
        lock (_gate)
        {
            _holding = false;
            if (_heldChange)
            {
                _heldChange = false;
                Save();
            }
        }
    }

    private void Save()
    {
        if (!_persisting)
        {
            return;
        }

        if (_holding)
        {
            _heldChange = true;
            return;
        }

        try
        {
            var document = _format.Encode(_values);
            DurableFile.WriteAtomically(FilePath, _codec.Seal(document.Span));
            if (_lastWriteFailed)
            {
                _lastWriteFailed = false;
                _log.Info("Preferences: " + FilePath + " is written again.");
            }
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            // Said once per run of failures: a counter written on every toss would flood the log otherwise.
            if (!_lastWriteFailed)
            {
                _lastWriteFailed = true;
                _log.Error("Preferences: cannot write " + FilePath + " (" + exception.Message + "); the value is kept in memory and written with the next change.");
            }
        }
    }

    /// <summary>Reads the file into memory; false when the section has to run in memory only.</summary>
    private bool Load()
    {
        DiscardUnfinishedWrite();
        if (!File.Exists(FilePath))
        {
            return true;
        }

        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            return MoveAside("cannot be read (" + exception.Message + ")");
        }

        try
        {
            foreach (var (key, value) in PreferencesFileFormat.Decode(_codec.Open(bytes)))
            {
                _values[key] = value;
            }

            return true;
        }
        catch (InvalidDataException exception)
        {
            return MoveAside("is damaged (" + exception.Message + ")");
        }
    }

    private bool MoveAside(string problem)
    {
        try
        {
            var movedTo = DurableFile.MoveAside(FilePath, _time.GetUtcNow());
            _log.Error("Preferences: " + FilePath + " " + problem + "; moved aside to " + movedTo + ". Starting from empty preferences.");
            return true;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            // Writing now would overwrite the only copy of what may be readable later.
            _log.Error("Preferences: " + FilePath + " " + problem + " and cannot be moved aside (" + exception.Message
                       + "); starting from empty preferences kept in memory only, the file is left untouched.");
            return false;
        }
    }

    private void DiscardUnfinishedWrite()
    {
        var temporary = DurableFile.TemporaryPathOf(FilePath);
        if (!File.Exists(temporary))
        {
            return;
        }

        try
        {
            // The rename never happened, so the real file still holds the last complete write.
            File.Delete(temporary);
            _log.Warning("Preferences: discarded an unfinished write " + temporary + " left by an earlier run.");
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            _log.Warning("Preferences: cannot remove unfinished write " + temporary + " (" + exception.Message + ").");
        }
    }
}
