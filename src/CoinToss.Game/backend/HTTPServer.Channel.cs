using System.Collections;
using CoinToss.Engine.Diagnostics;
using CoinToss.Contract;

namespace Zelqo;

public partial class HTTPServer
{
    public const string LostConnectionReply = "ERROR 599 LostConnection";

    /// <summary>The reply that starts an automatic reconnection (when that is switched on).</summary>
    public const string ReconnectReply = "ERROR LostConnection";

    private const string ConnectCommand = Commands.Connect;

    private bool _isBussy;

    // Requests in a row that got no answer; only the first of a run is logged, so a backend that stays away
    // while the game tries again does not fill the log.
    private int _unansweredInARow;

    public bool isReconecting;
    private string? _pending_commnad;
    private string? _pending_dataCripted;
    private string? _pending_vars;
    private OnCallResult? _pending_onCallResult;
    private HTTPServer_result? _pending_result;

    // The payload before encryption: a reconnection may bring another server key, so a replay encrypts it afresh.
    private string? _pending_dataPlain;

    public bool isBussy => _isBussy;

    private void SetBussy(bool value)
    {
        if (_isBussy == value)
        {
            return;
        }

        _isBussy = value;
        Event_OnBussyChange?.Invoke();
    }

    /// <summary>False, doing nothing, while a call is in flight.</summary>
    /// <param name="dataPlain">The Base64 text that <paramref name="dataCripted"/> encrypts, kept for a replay after reconnecting.</param>
    private bool CallToServer(string command, string? dataCripted, string? vars, OnCallResult? onCallResult, HTTPServer_result result, string? dataPlain = null)
    {
        if (_isBussy)
        {
            return false;
        }

        SetBussy(true);
        StartRoutine(CallToServerCoroutine(command, dataCripted, vars, onCallResult, result, dataPlain));
        return true;
    }

    private IEnumerator CallToServerCoroutine(string command, string? dataCripted, string? vars, OnCallResult? onCallResult, HTTPServer_result result, string? dataPlain = null)
    {
        var isConnect = string.Equals(command, ConnectCommand, StringComparison.Ordinal);
        var fields = new List<KeyValuePair<string, string>>(4)
        {
            isConnect ? new("i", _playerToken) : new("t", _sessionToken),
            new("c", command),
        };
        if (dataCripted is not null)
        {
            fields.Add(new("d", dataCripted));
        }

        var vars_send = string.Empty;
        if (vars is not null)
        {
            vars_send = vars;
            fields.Add(new("v", vars_send));
        }

        if (debug)
        {
            Log.Info("@@@HTTPServer.CallToServerCoroutine " + _serverPath + command
                     + (isConnect ? "\n_playerToken:" : "\ntoken:") + Masked
                     + " command:" + command + " vars_send:" + vars_send + " dataCripted:" + (CarriesAdminPass(command) ? Masked : dataCripted));
        }

        bool error;
        string data;
        TimeSpan? timeout = requestTimeout > 0f ? TimeSpan.FromSeconds(requestTimeout) : null;
        using (var request = Runtime.Web.PostForm(_serverPath + command, fields, timeout))
        {
            yield return request;
            if (!request.Succeeded)
            {
                if (_unansweredInARow++ == 0)
                {
                    Log.Error("!!! HTTPServer.CallToServerCoroutine ERROR " + request.Error);
                }

                error = true;
                data = request.Error;
            }
            else
            {
                _unansweredInARow = 0;
                error = false;
                data = request.Text;
                if (debug)
                {
                    Log.Info("@@@HTTPServer.CallToServerCoroutine SERVER:" + (isConnect ? MaskConnectReply(data) : data));
                }

                if (autoReconectOnLostConnection && string.Equals(data, ReconnectReply, StringComparison.Ordinal))
                {
                    Log.Error("RE-CONNECT");
                    isReconecting = true;
                    _pending_commnad = command;
                    _pending_dataCripted = dataCripted;
                    _pending_dataPlain = dataPlain;
                    _pending_vars = vars;
                    _pending_onCallResult = onCallResult;
                    _pending_result = result;
                    StartRoutine(Reconect_coroutine());
                    yield break;
                }
            }
        }

        result.error = error;
        result.data = data;
        result.reply = ServerReply.Parse(error, data);
        result.vars_send = vars_send;
        onCallResult?.Invoke(result);
    }

    private IEnumerator Reconect_coroutine()
    {
        Log.Error("@@@RECONECT");
        var result = new HTTPServer_result();
        // Run directly: the interrupted call still holds the busy flag.
        yield return StartRoutine(CallToServerCoroutine(ConnectCommand, null, _GAME_SERVER_NAME, OnConnectToServer, result));
    }

    /// <summary>Replays the call that a lost connection interrupted, once the reconnection has succeeded.</summary>
    private void ReplayPendingCall()
    {
        if (_pending_commnad is null || _pending_result is null)
        {
            return;
        }

        var dataCripted = _pending_dataCripted;
        if (_pending_dataPlain is not null)
        {
            if (!HTTPServer_Crypt.TryEncrypt(_pending_dataPlain, _serverKey, out var encrypted))
            {
                LogNoServerKey(_pending_commnad);
                return;
            }

            dataCripted = encrypted;
        }

        CallToServer(_pending_commnad, dataCripted, _pending_vars, _pending_onCallResult, _pending_result, _pending_dataPlain);
    }

    /// <summary>The refusal's text for a trace, or "ERROR UNKNOWN" for a reply that is none.</summary>
    private static string GetError(HTTPServer_result result) =>
        result.reply.Kind == ReplyKind.Refused ? result.reply.Text : "ERROR UNKNOWN";

    private static bool IsErrorReply(HTTPServer_result result) => !result.reply.IsAccepted;

    private void CheckLostConnection(HTTPServer_result result)
    {
        if (result.reply.Is(599, "LostConnection") && Event_LostConnection is { } lost)
        {
            _isConnect = false;
            lost();
        }
    }

    /// <summary>Commands whose payload is the encrypted admin pass phrase: a trace of it would be a key to them.</summary>
    private static bool CarriesAdminPass(string command) =>
        string.Equals(command, Commands.LevelStatistics, StringComparison.Ordinal) || string.Equals(command, Commands.GameNewTest, StringComparison.Ordinal);

    /// <summary>A Connect reply with its player and session tokens (fields 2 and 3) replaced by "***".</summary>
    internal static string MaskConnectReply(string? data)
    {
        if (string.IsNullOrEmpty(data))
        {
            return data ?? string.Empty;
        }

        var fields = data.Split('|');
        for (var i = 1; i < fields.Length && i <= 2; i++)
        {
            fields[i] = Masked;
        }

        return string.Join('|', fields);
    }

    private void LogNoServerKey(string command) =>
        Log.Error("!!! HTTPServer." + command + " server key " + _serverKey + " is not in the key table");
}
