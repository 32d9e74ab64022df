using System.Text;
using CoinToss.Server.Protocol;
using CoinToss.Server.Wire;

namespace CoinToss.Server.Rules;

/// <summary>
/// The most a stored player record may hold. Updates append coins the record does not list yet, so
/// without a cap one player could grow it until every save of it rewrites megabytes on the writer.
/// </summary>
internal sealed record PlayerRecordCap(int MaxCoins, int MaxBytes)
{
    /// <summary>Refuses, before anything is written, a record to store that is beyond the cap.</summary>
    public void Check(PlayerStateRecord record, string json)
    {
        if ((record.CoinFlipStates?.Count ?? 0) > MaxCoins || Encoding.UTF8.GetByteCount(json) > MaxBytes)
        {
            throw Refusal.RecordTooLarge.Raise();
        }
    }
}
