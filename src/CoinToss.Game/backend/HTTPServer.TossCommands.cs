/*
 * Runs the exchange for a toss agreed in advance, and fetches the world coin data. TossCommit must
 * come first, because TossReveal needs the id and counter of the commitment it delivered. Replies
 * are parsed by the FromReply method of their data type, and null means failure. Each handler then
 * stores success, calls SetBussy(false), raises its event and checks the connection.
 */
using CoinToss.Engine.Diagnostics;
using CoinToss.Contract;

namespace Zelqo;

public partial class HTTPServer
{
    public event Action<bool, TossCommitment_data?>? Event_OnTossCommit;

    /// <summary>The reveal's answer, or null with the server's refusal (or the network's failure) as the text.</summary>
    public event Action<TossReveal_data?, string>? Event_OnTossReveal;

    public event Action<bool, WorldCoin_data?>? Event_OnWorldCoin;

    /// <summary>Asks for the commitment of one toss ahead: its id, counter and the SHA-256 of a seed the server keeps.</summary>
    public bool TossCommit(HTTPServer_result? result)
    {
        if (!_isConnect)
        {
            return RefuseNotConnected();
        }

        return Send(Commands.TossCommit, null, string.Empty, OnTossCommit_event, result ?? new HTTPServer_result());
    }

    /// <summary>Reports how the committed toss landed; the reply reveals the server's seed. <paramref name="inputs"/> may hold commas.</summary>
    public bool TossReveal(TossCommitment_data commitment, string face, string playerSeed, string inputs, HTTPServer_result? result)
    {
        ArgumentNullException.ThrowIfNull(commitment);
        if (!_isConnect)
        {
            return RefuseNotConnected();
        }

        // The inputs go last because they alone may hold commas without shifting another field: id
        // 5, counter 2, face "f", seed "s" and inputs "a,b" give "5,2,f,s,a,b".
        var variables = string.Join(',', Number(commitment.id), Number(commitment.counter), face, playerSeed, inputs);
        return Send(Commands.TossReveal, null, variables, OnTossReveal_event, result ?? new HTTPServer_result());
    }

    public bool WorldCoin(HTTPServer_result? result)
    {
        if (!_isConnect)
        {
            return RefuseNotConnected();
        }

        return Send(Commands.WorldCoin, null, string.Empty, OnWorldCoin_event, result ?? new HTTPServer_result());
    }

    /// <summary>
    /// Uses the invariant culture so that the text sent does not vary with the machine's settings;
    /// the game and level commands write their numbers through it too.
    /// </summary>
    private static string Number(long value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private void OnTossCommit_event(HTTPServer_result result)
    {
        var commitment = IsErrorReply(result) ? null : TossCommitment_data.FromReply(result.data);
        result.success = commitment is not null;
        SetBussy(false);
        if (commitment is null && debug)
        {
            Log.Error("@@@HTTPServer.OnTossCommit_event " + result.data);
        }

        Event_OnTossCommit?.Invoke(result.success, commitment);
        // Called after every commit reply, not only failed ones as in HandleGame.
        CheckLostConnection(result);
    }

    private void OnTossReveal_event(HTTPServer_result result)
    {
        var reveal = IsErrorReply(result) ? null : TossReveal_data.FromReply(result.data);
        result.success = reveal is not null;
        SetBussy(false);
        // The text is passed on success as well, where it is the raw reply; subscribers should
        // decide by whether the reveal is null. Null data becomes an empty text.
        Event_OnTossReveal?.Invoke(reveal, result.data ?? string.Empty);
        CheckLostConnection(result);
    }

    private void OnWorldCoin_event(HTTPServer_result result)
    {
        var world = IsErrorReply(result) ? null : WorldCoin_data.FromReply(result.data);
        result.success = world is not null;
        SetBussy(false);
        Event_OnWorldCoin?.Invoke(result.success, world);
        CheckLostConnection(result);
    }
}
