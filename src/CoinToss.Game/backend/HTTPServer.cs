using CoinToss.Engine.Diagnostics;

using CoinToss.Engine;

namespace Zelqo;

/// <summary>
/// The backend client: one call at a time over HTTP form posts, the player's stored credentials, and the
/// player, level and turn-based game commands. Every command has a waiting routine named after it with
/// "_Coroutine". Traces ("@@@" in methods, ":::" in waiting routines) never show a token: "***" stands in.
/// </summary>
public partial class HTTPServer : Component
{
    public delegate void OnCallResult(HTTPServer_result result);

    /// <summary>Base URL that new clients take when their scene does not set one (the App sets it at start-up).</summary>
    public static string DefaultServerPath { get; set; } = string.Empty;

    /// <summary>Seconds a request may take before it fails like a network error; what new clients take (the App sets it from its settings).</summary>
    public static float DefaultRequestTimeout { get; set; } = 30f;

    /// <summary>Stands in for every token in a trace.</summary>
    internal const string Masked = "***";

    public bool debug;

    /// <summary>Reconnect and replay the interrupted call on the reply "ERROR LostConnection"; off unless a caller turns it on.</summary>
    public bool autoReconectOnLostConnection;

    /// <summary>
    /// Seconds a request may take; past that it fails like a network error, so a server that stops answering cannot
    /// hold the channel busy for good. Zero or less waits for as long as the request takes.
    /// </summary>
    public float requestTimeout = DefaultRequestTimeout;

    public bool autoLoadLocalData = true;
    public bool autoSaveLocalData = true;

    private string _serverPath = DefaultServerPath;
    private string _GAME_SERVER_NAME = "SampleGame";

    /// <summary>Base URL of the API, ending in "api/"; a command is posted to this followed by its name.</summary>
    public string serverPath
    {
        get => _serverPath;
        set => _serverPath = value ?? string.Empty;
    }

    protected override void Awake()
    {
        if (debug)
        {
            Log.Info("@@@HTTPServer.Start");
        }

        _playerToken = "0";
        if (autoLoadLocalData)
        {
            LoadFromLocalData();
        }
    }

    // A copy made from a template must not share the template's subscribers or a call in flight.
    protected override void OnCloned()
    {
        ClearEvents();
        _isBussy = false;
        _isConnect = false;
        isReconecting = false;
        _pending_commnad = null;
        _pending_dataCripted = null;
        _pending_dataPlain = null;
        _pending_vars = null;
        _pending_onCallResult = null;
        _pending_result = null;
    }
}
