/*
 * Describes one coin design and keeps its usage counters in memory and in the preferences store.
 * LoadStatics copies the stored values into the fields; after that the Add methods and Buy_Error
 * change a field and write it through at once, so there is no separate save step. Each key is the
 * design's id followed by a suffix, which keeps designs apart in the shared store.
 */
using CoinToss.Engine;
using CoinToss.Engine.Preferences;
using CoinToss.Engine.Rendering;

namespace CoinToss.Game;

/// <summary>
/// One coin design: its menu icon, its edge/heads/tails materials, and usage counters that are written to the
/// preferences store (under the design's id + a suffix) at every increment.
/// </summary>
public class CoinData : Model
{
    /// <summary>
    /// Prefix of every stored key, and compared ordinally when a design is looked up: changing it
    /// leaves the saved counters behind under the old keys.
    /// </summary>
    public string _id = "";
    public string _googleId = "";
    public string _iosId = "";
    public Texture? ico;
    public Material? m_borde;
    public Material? m_cara;
    public Material? m_cruz;
    public bool defaultBought;

    /// <summary>The English name the coins screen shows (and translates); the id when empty.</summary>
    public string displayName = "";

    private int _selectCount;
    private int _flipCount;
    private int _touchCount;
    private bool _isBought;
    private int _intresticialShow;
    private int _advNotShow;
    private int _videoShow;
    private int _buyError;

    /// <summary>
    /// These suffixes are part of the saved format: with id "gold", flips are stored under
    /// "gold_fc". Two equal suffixes would make two counters overwrite each other.
    /// </summary>
    private const string SelectSuffix = "_sc";
    private const string FlipSuffix = "_fc";
    private const string TouchSuffix = "_tc";
    private const string BoughtSuffix = "_ib";
    private const string InterstitialSuffix = "_int";
    private const string AdNotShownSuffix = "_adn";
    private const string VideoSuffix = "_vdo";
    private const string BuyErrorSuffix = "_buy";

    public string id => _id;
    public string name => displayName.Length > 0 ? displayName : _id;
    public string googleId => _googleId;
    public string iosId => _iosId;
    public int selectcount => _selectCount;
    public int flipCount => _flipCount;
    public int touchCount => _touchCount;
    public bool isBought => _isBought;
    public int intresticialShow => _intresticialShow;
    public int advNotShow => _advNotShow;
    public int videoShow => _videoShow;
    public int buyError => _buyError;

    /// <summary>
    /// Looked up on each use, so a runtime must be current before anything is loaded or counted.
    /// </summary>
    private static IPreferences Store => GameRuntime.Current.Preferences;

    /// <summary>Reads every stored counter; missing keys leave the counter as it is.</summary>
    public void LoadStatics()
    {
        // Must run before the first increment: with 7 flips stored and the field still 0, Add_flip
        // would write 1 over the 7.
        var store = Store;
        Load(store, SelectSuffix, ref _selectCount);
        Load(store, FlipSuffix, ref _flipCount);
        Load(store, TouchSuffix, ref _touchCount);
        if (store.HasKey(_id + BoughtSuffix))
        {
            // Only a stored 1 means bought; another number sets the flag to false.
            _isBought = store.GetInt(_id + BoughtSuffix) == 1;
        }

        Load(store, InterstitialSuffix, ref _intresticialShow);
        Load(store, AdNotShownSuffix, ref _advNotShow);
        Load(store, VideoSuffix, ref _videoShow);
        Load(store, BuyErrorSuffix, ref _buyError);
        // Comes last so that a stored value cannot take away a design that is owned by default.
        // The flag is set in memory only and not written to the store.
        if (defaultBought)
        {
            _isBought = true;
        }
    }

    public void Add_select() => Increment(SelectSuffix, ref _selectCount);
    public void Add_flip() => Increment(FlipSuffix, ref _flipCount);
    public void Add_touch() => Increment(TouchSuffix, ref _touchCount);
    public void Add_intresticialShow() => Increment(InterstitialSuffix, ref _intresticialShow);
    public void Add_advNoShow() => Increment(AdNotShownSuffix, ref _advNotShow);
    public void Add_videoShow() => Increment(VideoSuffix, ref _videoShow);
    public void Buy_Error() => Increment(BuyErrorSuffix, ref _buyError);

    public void Add_buy()
    {
        _isBought = true;
        Store.SetInt(_id + BoughtSuffix, 1);
    }

    private void Load(IPreferences store, string suffix, ref int counter)
    {
        var key = _id + suffix;
        if (store.HasKey(key))
        {
            counter = store.GetInt(key);
        }
    }

    private void Increment(string suffix, ref int counter)
    {
        // Wraps like the 32-bit counter it is; nobody tosses two billion times.
        counter = unchecked(counter + 1);
        // Stores the new total, not a step, so the field has to hold the loaded count already.
        Store.SetInt(_id + suffix, counter);
    }
}
