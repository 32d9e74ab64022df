using CoinToss.Engine.UI;
using CoinToss.Game;

namespace Parlim;

/// <summary>The translation table: English texts are the keys, <c>keys[i]</c> holds the translations of <c>keys_id[i]</c>.</summary>
public class LanguageData : Model
{
    public int status;
    public List<int>? selectedlanguages;
    public List<Text>? uiTexts;
    public List<string> keys_id = [];
    public List<LanguageKey> keys = [];
    public bool colaboration = true;
    public int colaboration_key;
    public string? colaboration_date;
    public string? changes_date;

    /// <summary>Adds a key with its Spanish and Catalan texts; keeps the two lists parallel.</summary>
    public LanguageData Add(string key, string spanish, string catalan)
    {
        keys_id.Add(key);
        keys.Add(new LanguageKey([spanish, catalan]));
        return this;
    }
}
