using System.Globalization;
using CoinToss.Engine.Diagnostics;
using CoinToss.Engine.Preferences;

namespace Zelqo;

public partial class HTTPServer
{
    // Preference keys of the credentials; kept in the protected (encrypted) section of the store.
    public const string PlayerTokenKey = "pTH2";
    public const string PlayerNameKey = "Cp1No";
    public const string SessionTokenKey = "tJm8";

    private bool _isConnect;
    private string _playerToken = "0";
    private string _playerName = string.Empty;
    private string _sessionToken = string.Empty;
    private int _serverKey = -1;
    private int _clientKey = -1;

    public bool isConnect => _isConnect;
    public string GAME_SERVER_NAME => _GAME_SERVER_NAME;
    public string playerToken => _playerToken;
    public string playerName => _playerName;
    public string sessionToken => _sessionToken;
    public int serverKey => _serverKey;
    public int clientKey => _clientKey;

    public Info info => new()
    {
        GAME_SERVER_NAME = _GAME_SERVER_NAME,
        playerToken = _playerToken,
        playerName = _playerName,
        isConnect = _isConnect,
        isBussy = _isBussy,
        clientKey = _clientKey,
        serverKey = _serverKey,
        token = _sessionToken,
    };

    private IPreferences Credentials => Runtime.Preferences.Protected;

    public void SetGameServerName(string value) => _GAME_SERVER_NAME = value ?? string.Empty;

    /// <summary>The next Connect presents this token.</summary>
    public void setPlayerToken(string value) => _playerToken = value ?? "0";

    /// <summary>Logs in with the player token ("0" makes the server create a player); sent even while connected.</summary>
    public bool ConnectToServer(HTTPServer_result? result)
    {
        if (debug)
        {
            Log.Info("@@@HTTPServer.ConnectToServer isConnect:" + _isConnect);
        }

        result ??= new HTTPServer_result();
        if (!CallToServer(ConnectCommand, null, _GAME_SERVER_NAME, OnConnectToServer, result))
        {
            Log.Error("!!! Bussy...");
            return false;
        }

        return true;
    }

    /// <summary>Reply "x|playerToken|sessionToken|serverKey^clientKey^playerName".</summary>
    private void OnConnectToServer(HTTPServer_result result)
    {
        if (debug)
        {
            Log.Info("@@@HTTPServer.OnConnectToServer error:" + result.error + " data:" + MaskConnectReply(result.data));
        }

        if (!IsErrorReply(result) && TryParseConnectReply(result.data, out var reply))
        {
            _playerToken = reply.PlayerToken;
            _sessionToken = reply.SessionToken;
            _serverKey = reply.ServerKey;
            _clientKey = reply.ClientKey;
            _playerName = reply.PlayerName;
            if (autoSaveLocalData)
            {
                SaveLocalData();
            }

            _isConnect = true;
            result.success = true;
        }
        else
        {
            _isConnect = false;
            if (debug)
            {
                Log.Info("@@@HTTPServer.OnConnectToServer " + MaskConnectReply(GetError(result)));
            }

            result.success = false;
        }

        SetBussy(false);
        Event_OnConnect?.Invoke(result.success);
        if (!result.success && IsUnknownPlayer(result))
        {
            // Said always: without it a game whose server lost its database stays disconnected without a word.
            Log.Error("!!! HTTPServer.OnConnectToServer " + UnknownPlayerReply + ": the server does not know the stored player");
            Event_LostCredentials?.Invoke();
        }

        if (isReconecting)
        {
            isReconecting = false;
            if (result.success)
            {
                Log.Error("Reconecting ok. do previous call");
                ReplayPendingCall();
            }
        }
    }

    /// <summary>The server's answer to a Connect whose player token it does not know (its database was reset, or it is another server).</summary>
    public const string UnknownPlayerReply = "ERROR 403 UnknownPlayer";

    // A guest Connect ("0") cannot lose credentials; a network failure says nothing about them.
    private bool IsUnknownPlayer(HTTPServer_result result) =>
        result.reply.Is(403, "UnknownPlayer") && _playerToken != "0";

    private readonly record struct ConnectReply(string PlayerToken, string SessionToken, int ServerKey, int ClientKey, string PlayerName);

    private bool TryParseConnectReply(string? data, out ConnectReply reply)
    {
        reply = default;
        var fields = (data ?? string.Empty).Split('|');
        if (fields.Length != 4)
        {
            return false;
        }

        var keys = fields[3].Split('^');
        if (keys.Length != 3
            || !int.TryParse(keys[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var serverKey)
            || !int.TryParse(keys[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var clientKey))
        {
            return false;
        }

        // Indices select rows of the ten-entry key tables; any other value could only fail later, at every command.
        if (serverKey is < 0 or >= HTTPServer_Crypt.KeyCount || clientKey is < 0 or >= HTTPServer_Crypt.KeyCount)
        {
            Log.Error("!!! HTTPServer.OnConnectToServer key index outside the key tables: serverKey:" + serverKey + " clientKey:" + clientKey);
            return false;
        }

        reply = new ConnectReply(fields[1], fields[2], serverKey, clientKey, keys[2]);
        return true;
    }

    public void LoadFromLocalData()
    {
        var store = Credentials;
        _playerToken = store.GetString(PlayerTokenKey, "0");
        _playerName = store.GetString(PlayerNameKey, string.Empty);
        _sessionToken = store.GetString(SessionTokenKey, string.Empty);
        if (debug)
        {
            Log.Info("@@@HTTPServer.LoadFromLocalData  token:" + Masked + " _playerId:" + Masked + " _playerName:" + _playerName);
        }
    }

    public void SaveLocalData()
    {
        if (debug)
        {
            Log.Info("@@@HTTPServer.SaveLocalData  token:" + Masked + " _playerId:" + Masked + " _playerName:" + _playerName);
        }

        var store = Credentials;
        store.SetString(PlayerTokenKey, _playerToken);
        store.SetString(SessionTokenKey, _sessionToken);
        store.SetString(PlayerNameKey, _playerName);
    }

    /// <summary>Forgets the player: the next Connect makes a new one. The connection flag is left as it is.</summary>
    public void ResetLocalData()
    {
        ForgetCredentials();
        var store = Credentials;
        store.SetString(PlayerTokenKey, "0");
        store.SetString(PlayerNameKey, string.Empty);
        store.SetString(SessionTokenKey, string.Empty);
        if (debug)
        {
            Log.Info("@@@HTTPServer.ResetLocalData  token:" + Masked + " _playerId:" + Masked + " _playerName:" + _playerName
                     + " _serverKey:" + _serverKey + " _clientKey:" + _clientKey);
        }
    }

    /// <summary>Abandons any call in flight (its handler never runs), disconnects and forgets the player.</summary>
    public void ResetAll()
    {
        StopAllRoutines();
        _isConnect = false;
        SetBussy(false);
        if (debug)
        {
            Log.Info("@@@HTTPServer.ResetLocalData  isConnect:" + _isConnect + " isBussy:" + _isBussy);
        }

        ResetLocalData();
    }

    /// <summary>As <see cref="ResetAll"/>, but the stored credentials stay and nothing is logged.</summary>
    public void ClearConnectData()
    {
        StopAllRoutines();
        _isConnect = false;
        SetBussy(false);
        ForgetCredentials();
    }

    private void ForgetCredentials()
    {
        _playerToken = "0";
        _playerName = string.Empty;
        _sessionToken = string.Empty;
        _serverKey = 0;
        _clientKey = 0;
    }

    /// <summary>A snapshot of the connection, for comparing clients.</summary>
    public sealed class Info
    {
        public string GAME_SERVER_NAME = string.Empty;
        public string playerToken = "0";
        public string playerName = string.Empty;
        public bool isConnect;
        public bool isBussy;
        public int clientKey;
        public int serverKey;
        public string token = string.Empty;

        /// <summary>Same game server, player token and player name; the rest is ignored.</summary>
        public bool SameAs(Info? other) =>
            other is not null
            && string.Equals(GAME_SERVER_NAME, other.GAME_SERVER_NAME, StringComparison.Ordinal)
            && string.Equals(playerToken, other.playerToken, StringComparison.Ordinal)
            && string.Equals(playerName, other.playerName, StringComparison.Ordinal);

        public bool isConnected() =>
            !isBussy && isConnect && playerToken != "0" && playerName.Length > 0 && serverKey >= 0 && clientKey >= 0 && token.Length > 0;

        public override string ToString() =>
            GAME_SERVER_NAME + " playerId:" + Masked + " playerName:" + playerName + " isConnect:" + isConnect + " isBussy:" + isBussy
            + " clientKey:" + clientKey + " serverKey:" + serverKey + " token:" + Masked;
    }
}
