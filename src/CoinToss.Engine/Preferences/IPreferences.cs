namespace CoinToss.Engine.Preferences;

/// <summary>
/// A persistent key-value store of integers, floats and strings. A key holds one value of one type:
/// setting it with another type replaces it, and reading it as another type gives the default.
/// Every set is on disk when the call returns; a failed write is logged and the value stays in memory.
/// </summary>
public interface IPreferences
{
    /// <summary>The integer under <paramref name="key"/>, or <paramref name="defaultValue"/> when the key is missing or holds another type.</summary>
    int GetInt(string key, int defaultValue = 0);

    void SetInt(string key, int value);

    /// <summary>The float under <paramref name="key"/>, bit for bit as set, or <paramref name="defaultValue"/>.</summary>
    float GetFloat(string key, float defaultValue = 0f);

    void SetFloat(string key, float value);

    /// <summary>The string under <paramref name="key"/>, or <paramref name="defaultValue"/>.</summary>
    string GetString(string key, string defaultValue = "");

    /// <summary>Stores <paramref name="value"/>; null is stored as the empty string.</summary>
    void SetString(string key, string value);

    /// <summary>True when <paramref name="key"/> holds a value of any type.</summary>
    bool HasKey(string key);

    void DeleteKey(string key);

    /// <summary>Removes every key of this store (a protected section is a store of its own).</summary>
    void DeleteAll();
}
