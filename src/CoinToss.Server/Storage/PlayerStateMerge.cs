using CoinToss.Server.Wire;

namespace CoinToss.Server.Storage;

/// <summary>
/// Save with "v" = "0" updates the stored player record: device fields that the new record has
/// replace the stored ones, and its coin counters replace those of the same coin id while
/// counters of coins it does not mention are kept. ("v" = "1" replaces the record whole.)
/// </summary>
internal static class PlayerStateMerge
{
    public static PlayerStateRecord Update(PlayerStateRecord stored, PlayerStateRecord update)
    {
        var merged = new PlayerStateRecord
        {
            Language = update.Language ?? stored.Language,
            UnityVersion = update.UnityVersion ?? stored.UnityVersion,
            DeviceModel = update.DeviceModel ?? stored.DeviceModel,
            DeviceName = update.DeviceName ?? stored.DeviceName,
            DeviceType = update.DeviceType ?? stored.DeviceType,
            CoinFlipStates = stored.CoinFlipStates,
        };

        if (update.CoinFlipStates is null)
        {
            return merged;
        }

        var coins = new List<CoinFlipStateRecord?>();
        var byId = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var coin in (stored.CoinFlipStates ?? []).Concat(update.CoinFlipStates))
        {
            if (coin is null)
            {
                continue;
            }

            var id = coin.Id ?? "";
            if (byId.TryGetValue(id, out var index))
            {
                coins[index] = coin;
            }
            else
            {
                byId[id] = coins.Count;
                coins.Add(coin);
            }
        }

        merged.CoinFlipStates = coins;
        return merged;
    }
}
