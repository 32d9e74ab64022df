using CoinToss.Engine;
using CoinToss.Engine.Rendering;
using Zelqo;

namespace CoinToss.Game;

/// <summary>The coin designs of the game, the selected one (kept across restarts) and its materials.</summary>
public class Coin_model : Component
{
    /// <summary>Preference key of the selected design's id.</summary>
    public const string SelectedKey = "coinSelected";

    public event Action? EVENT_COIN_SELECTED;

    public List<CoinData> coinData = [];

    private string? _coinSelected;

    public string? coinSelected => _coinSelected;

    protected override void Awake()
    {
        var store = Runtime.Preferences;
        if (store.HasKey(SelectedKey))
        {
            SelectCoin(store.GetString(SelectedKey));
        }

        foreach (var data in coinData)
        {
            data.LoadStatics();
        }
    }

    public void SelectCoin(string idcoin)
    {
        _coinSelected = idcoin;
        Runtime.Preferences.SetString(SelectedKey, idcoin);
        EVENT_COIN_SELECTED?.Invoke();
    }

    public CoinData? GetCoinDatabyId(string idcoin)
    {
        foreach (var data in coinData)
        {
            if (string.Equals(data.id, idcoin, StringComparison.Ordinal))
            {
                return data;
            }
        }

        return null;
    }

    /// <summary>The selected design; a selection naming no design falls back to the first, in memory only.</summary>
    public CoinData selectCoinData
    {
        get
        {
            if (_coinSelected is not null && GetCoinDatabyId(_coinSelected) is { } selected)
            {
                return selected;
            }

            var first = coinData[0];
            _coinSelected = first.id;
            return first;
        }
    }

    /// <summary>A new array in the coin mesh's slot order: edge, heads, tails.</summary>
    public Material[] selectMaterials
    {
        get
        {
            var data = selectCoinData;
            return [data.m_borde!, data.m_cara!, data.m_cruz!];
        }
    }

    /// <summary>The counters the backend keeps, one record per design in list order.</summary>
    public List<CoinFlip_state> GetStatistics()
    {
        var statistics = new List<CoinFlip_state>(coinData.Count);
        foreach (var data in coinData)
        {
            statistics.Add(new CoinFlip_state(data.id, data.flipCount, data.selectcount, data.intresticialShow, data.videoShow));
        }

        return statistics;
    }
}
