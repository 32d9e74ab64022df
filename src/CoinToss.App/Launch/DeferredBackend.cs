using CoinToss.App.Backend;
using CoinToss.Engine.Diagnostics;
using CoinToss.Engine.Web;
using Zelqo;

namespace CoinToss.App.Launch;

/// <summary>
/// The backend started on a worker once the window has shown its first frame, so that its start never competes
/// with the window's. Until it is ready the game's client talks to a stand-in address; its requests wait for the
/// real server (within their own timeouts) and then go to it, so a connect sent in the first frame is answered as
/// soon as the server is up.
/// </summary>
internal sealed class DeferredBackend : IAsyncDisposable
{
    /// <summary>Never resolves (the .invalid domain is reserved), so nothing sent to it can leave the machine.</summary>
    public const string StandInBaseUrl = "http://embedded-backend.invalid/api/";

    private readonly AppSettings _settings;
    private readonly string _dataFolder;
    private readonly ILog _log;
    private readonly TaskCompletionSource<BackendConnection> _connection = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly HttpFormPost _web;
    private int _started;

    private DeferredBackend(AppSettings settings, string dataFolder, ILog log)
    {
        _settings = settings;
        _dataFolder = dataFolder;
        _log = log;
        _web = new HttpFormPost(new StandInAddressHandler(StandInBaseUrl, BaseUrlAsync));
    }

    /// <summary>The client the runtime posts through: it forwards requests made to the stand-in address once the server is up.</summary>
    public IWebClient Web => _web;

    /// <summary>Points the game's client at the stand-in address; the server itself starts with <see cref="Start"/>.</summary>
    public static DeferredBackend Prepare(AppSettings settings, string dataFolder, ILog log)
    {
        // Before any scene is built: the game makes its backend client only when an address is set.
        HTTPServer.DefaultServerPath = StandInBaseUrl;
        HTTPServer.DefaultRequestTimeout = settings.RequestTimeoutSeconds;
        return new DeferredBackend(settings, dataFolder, log);
    }

    /// <summary>Starts the server on a worker; later calls do nothing. Safe from any thread.</summary>
    public void Start()
    {
        if (Interlocked.Exchange(ref _started, 1) != 0)
        {
            return;
        }

        _ = Task.Run(async () =>
        {
            try
            {
                LaunchTrace.Mark("backend: starting");
                _connection.SetResult(await BackendStarter.StartAsync(_settings, _dataFolder, _log).ConfigureAwait(false));
                LaunchTrace.Mark("backend: ready");
            }
            catch (Exception exception)
            {
                _log.Error("Backend: the embedded server did not start: " + exception.Message);
                _connection.SetException(exception);
            }
        });
    }

    private async Task<Uri> BaseUrlAsync(CancellationToken cancellation)
    {
        var connection = await _connection.Task.WaitAsync(cancellation).ConfigureAwait(false);
        return new Uri(connection.BaseUrl);
    }

    public async ValueTask DisposeAsync()
    {
        _web.Dispose();
        if (Volatile.Read(ref _started) == 0)
        {
            // The game ended before its first frame: no server was started.
            return;
        }

        BackendConnection connection;
        try
        {
            connection = await _connection.Task.ConfigureAwait(false);
        }
        catch (Exception)
        {
            // Already logged when the start failed; there is nothing to stop.
            return;
        }

        await connection.DisposeAsync().ConfigureAwait(false);
    }
}
