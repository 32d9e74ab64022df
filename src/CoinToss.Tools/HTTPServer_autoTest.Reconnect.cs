using System.Collections;
using CoinToss.Engine.Diagnostics;

namespace Zelqo;

public partial class HTTPServer_autoTest
{
    /// <summary>
    /// Runs one command of a mass test. When the server had ended the client's session (idle, or a newer Connect of
    /// the same player elsewhere), the client reconnects as the same player and the command runs once more, so one
    /// ended session does not fail every later step of the run.
    /// </summary>
    internal IEnumerator WithReconnect(HTTPServer client, HTTPServer_result result, Func<HTTPServer_result, IEnumerator> command)
    {
        yield return command(result);
        if (!string.Equals(result.data, HTTPServer.LostConnectionReply, StringComparison.Ordinal))
        {
            yield break;
        }

        Log.Warning("MASS TEST LOST CONNECTION player:" + client.playerName + " reconnecting");
        var connect = new HTTPServer_result();
        yield return client.ConnectToServer_Coroutine(connect);
        if (!connect.success)
        {
            Log.Error("MASS TEST RECONNECT ERROR player:" + client.playerName);
            yield break;
        }

        Log.Info("MASS TEST RECONNECT OK player:" + client.playerName);
        result.Reset();
        yield return command(result);
    }
}
