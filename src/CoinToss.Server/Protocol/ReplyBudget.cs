namespace CoinToss.Server.Protocol;

/// <summary>
/// The bytes one list reply (LevelsLoad, RivalsLoad, GamesLoad) may take. The store charges each row as
/// it reads it, so a reply that would pass the budget is refused before it is built, whatever the
/// database holds (rows stored before the budgets existed included); the written reply is checked last.
/// </summary>
internal sealed class ReplyBudget(long maxBytes)
{
    private readonly long _max = maxBytes;

    /// <summary>What a row costs beside its texts: keys, numbers, a date, quotes (about 110 bytes, rounded up).</summary>
    public const int RowBytes = 128;

    private long _left = maxBytes;

    /// <summary>Charges a row with its texts' lengths, or refuses the reply with "ERROR 413 ReplyTooLarge".</summary>
    public void Take(params ReadOnlySpan<string?> texts)
    {
        long cost = RowBytes;
        foreach (var text in texts)
        {
            cost += text?.Length ?? 0;
        }

        _left -= cost;
        if (_left < 0)
        {
            throw Refusal.ReplyTooLarge.Raise();
        }
    }

    /// <summary>The reply as written, within the budget in UTF-8 bytes.</summary>
    public string Checked(string reply) =>
        System.Text.Encoding.UTF8.GetByteCount(reply) <= _max ? reply : throw Refusal.ReplyTooLarge.Raise();
}
