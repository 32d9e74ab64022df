/*
 * Shared steps for sending a command: refuse when disconnected, encode and encrypt the payload,
 * then hand it to CallToServer. Each step that fails returns false and records the reason in
 * _lastRefusal, which a successful Send resets to None.
 */
using System.Globalization;
using System.Text;
using CoinToss.Engine.Diagnostics;

namespace Zelqo;

public partial class HTTPServer
{
    /// <summary>Why the last command was not sent; waiting routines retry only a busy or disconnected refusal.</summary>
    private enum Refusal
    {
        None,
        NotConnected,
        Bussy,
        NoServerKey,
    }

    private Refusal _lastRefusal;

    private bool RefuseNotConnected()
    {
        Log.Error("NOT CONNECTED!!!");
        _lastRefusal = Refusal.NotConnected;
        return false;
    }

    /// <summary>Encrypts <paramref name="base64"/> under the session's server key; a missing key fails the command.</summary>
    private bool TryEncryptPayload(string command, string base64, HTTPServer_result result, out string dataCripted)
    {
        if (HTTPServer_Crypt.TryEncrypt(base64, _serverKey, out dataCripted))
        {
            return true;
        }

        LogNoServerKey(command);
        // The handler does not run for a command that was never sent, so the failure is written
        // into the result here.
        result.error = true;
        result.data = "ERROR NoServerKey";
        result.reply = ServerReply.Parse(unreachable: true, result.data);
        result.success = false;
        _lastRefusal = Refusal.NoServerKey;
        return false;
    }

    private bool Send(string command, string? dataCripted, string? vars, OnCallResult handler, HTTPServer_result result, string? dataPlain = null)
    {
        // A busy refusal leaves the result untouched. dataPlain goes along so that a replay can
        // encrypt again under a new server key.
        if (!CallToServer(command, dataCripted, vars, handler, result, dataPlain))
        {
            Log.Error("!!! Bussy...");
            _lastRefusal = Refusal.Bussy;
            return false;
        }

        _lastRefusal = Refusal.None;
        return true;
    }

    private static string WithoutBlanks(string? text) => (text ?? string.Empty).Replace(" ", string.Empty, StringComparison.Ordinal);

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// UTF-8 comes first, so non-ASCII text survives: "é" becomes two bytes and then "w6k=".
    /// </summary>
    private static string Base64Of(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));
}
