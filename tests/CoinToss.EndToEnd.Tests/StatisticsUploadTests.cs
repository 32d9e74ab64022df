/*
 * Runs the whole game scene headless and checks when its coin statistics arrive at the server.
 * StartGame builds the scene and records each finished save in _saves, Pump advances frames until
 * a condition holds, and Stored reads the player's record back through a second client. Key tables
 * and any stored credentials must be in place before StartGame, because the game connects on its
 * own as frames run. The game, the prepared credentials and the reader all meet in the preferences
 * folder.
 */
using CoinToss.EndToEnd.Tests.Support;
using CoinToss.Engine.Diagnostics;
using CoinToss.Engine.Hosting;
using CoinToss.Engine.Physics;
using CoinToss.Engine.Preferences;
using CoinToss.Engine.Rendering;
using CoinToss.Game;
using Zelqo;

namespace CoinToss.EndToEnd.Tests;

/// <summary>The game's coin statistics reach the real server after every successful connection, and never after a failed one.</summary>
public sealed class StatisticsUploadTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so no credentials carry over from one case
    /// to the next.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("cointoss-upload-").FullName;
    private readonly MemoryLog _log = new();
    private HeadlessHost? _host;
    private GameController _controller = null!;
    private Coin_model _coins = null!;
    /// <summary>
    /// One flag per finished player save, in order; the tests wait on the count and then read the
    /// outcome.
    /// </summary>
    private readonly List<bool> _saves = [];

    /// <summary>
    /// The host goes first, while the key tables and folder its clients use still exist. It is null
    /// when a test was skipped or failed before StartGame. The key tables are static, so they are
    /// cleared for the tests that follow.
    /// </summary>
    public void Dispose()
    {
        _host?.Dispose();
        HTTPServer_Crypt.ClearKeyTables();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>The game's start-up with two designs and a backend client at <paramref name="baseUrl"/>.</summary>
    private void StartGame(string baseUrl, bool traces = false)
    {
        // Opens its own store over the folder, so credentials that a test wrote there beforehand
        // are what the game finds at start-up.
        _host = new HeadlessHost(_log, preferences: new PreferencesStore(_folder, _log));
        _host.Load("game", scene =>
        {
            var managerObject = scene.CreateObject("GameManager");
            var manager = managerObject.AddComponent<GameManager>();
            _coins = managerObject.AddComponent<Coin_model>();
            _coins.coinData = [Design("euro"), Design("gold")];

            var play = scene.CreateObject("Game");
            var coin = scene.CreateObject("Coin", play);
            coin.AddComponent<CylinderCollider>();
            var body = coin.AddComponent<Rigidbody>();
            body.IsKinematic = true;
            var client = scene.CreateObject("HTTPServer").AddComponent<HTTPServer>();
            client.serverPath = baseUrl;
            client.debug = traces;
            // Subscribed while the scene is still being built, so the start-up upload cannot
            // finish unseen.
            client.Event_OnPlayerSave += _saves.Add;

            _controller = scene.CreateObject("GameController").AddComponent<GameController>();
            _controller.coin = body;
            _controller.coinRenderer = coin.AddComponent<MeshRenderer>();
            _controller.touchForce_texture = scene.CreateObject("Indicator", play);
            _controller.cubeTection = scene.CreateObject("Touch", play).Transform;
            _controller.httpserver = client;
            manager.gameController = _controller;
            manager.game_go = play;
            manager.coinModel = _coins;
        });
    }

    private static CoinData Design(string id) => new() { _id = id, m_borde = new Material("e"), m_cara = new Material("h"), m_cruz = new Material("t") };

    /// <summary>
    /// Each frame is given a millisecond of real time because replies arrive by wall clock, not by
    /// game clock. The cap of 60,000 frames therefore allows about a minute.
    /// </summary>
    private void Pump(Func<bool> done, string what) => _host!.RunUntil(what, done, Players.FrameCap, realTimePerFrame: TimeSpan.FromMilliseconds(1));

    /// <summary>What the server keeps for the game's player, read by a second client with the game's stored credentials.</summary>
    private Player_state Stored(string baseUrl)
    {
        var reader = _host!.Scene.CreateObject("reader").AddComponent<HTTPServer>();
        reader.serverPath = baseUrl;
        // Without this the reader's own session token would overwrite the game's in the shared
        // store.
        reader.autoSaveLocalData = false;
        var connected = new HTTPServer_result();
        var loaded = new HTTPServer_result();
        var routine = reader.StartRoutine(Sequence(reader, connected, loaded));
        Pump(() => !routine.IsRunning, "the reader's connect and load");
        Assert.True(loaded.success, loaded.data);
        return loaded.player_state!;
    }

    /// <summary>
    /// The load needs the session that the connect opens, so the second routine is yielded only
    /// after the first has ended. A failed connect shows up in the caller as a failed load.
    /// </summary>
    private static System.Collections.IEnumerator Sequence(HTTPServer reader, HTTPServer_result connected, HTTPServer_result loaded)
    {
        yield return reader.ConnectToServer_Coroutine(connected);
        yield return reader.PlayerLoad_Coroutine("", loaded);
    }

    [SkippableTheory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task Start_up_uploads_one_entry_per_design_and_a_later_connection_the_new_counters(string provider)
    {
        await using var server = await LiveServer.StartAsync(provider);
        // Must come before StartGame, whose client needs the tables for its first request.
        Assert.True(HTTPServer_Crypt.LoadKeyTables(server.Backend.ServerPublicKeys, server.Backend.ClientKeyLines, _log));
        StartGame(server.BaseUrl);

        Pump(() => _saves.Count == 1, "the start-up upload");
        Assert.True(_saves[0]);
        var first = Stored(server.BaseUrl).coinFlip_states!;
        Assert.Equal(["euro", "gold"], first.Select(s => s.id));
        // A design that was never used is still uploaded, with all its counters at zero.
        Assert.All(first, s => Assert.Equal((0, 0, 0, 0), (s.flipCount, s.selectCount, s.interestitialCount, s.videoRewardCount)));

        // Ten flips on the first design and one video on the second give the entries different
        // numbers, so swapped or merged entries would fail the checks below.
        for (var i = 0; i < 10; i++)
        {
            _coins.coinData[0].Add_flip();
        }

        _coins.coinData[1].Add_videoShow();
        // The test asks for no save: the successful connection itself leads to the second upload.
        // Reading the record in Stored logged the same player in again, which ended the game's
        // earlier session.
        _controller.httpserver!.ConnectToServer(null);
        Pump(() => _saves.Count == 2, "the upload after the new connection");

        var second = Stored(server.BaseUrl).coinFlip_states!;
        Assert.Equal((10, 0), (second[0].flipCount, second[1].flipCount));
        Assert.Equal(1, second[1].videoRewardCount);
        Assert.Empty(_log.Messages(LogLevel.Error));
    }

    [SkippableTheory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task A_player_the_server_forgot_comes_back_as_a_new_guest_and_uploads_its_statistics(string provider)
    {
        await using var server = await LiveServer.StartAsync(provider);
        Assert.True(HTTPServer_Crypt.LoadKeyTables(server.Backend.ServerPublicKeys, server.Backend.ClientKeyLines, _log));
        // What a game keeps after its server's database was reset, or after it switched to another server.
        const string forgottenToken = "5f0c2b9e4d7a41e8b3c6a9d2e1f04b7c";
        // Written before the game starts, so that its client loads these as the credentials of an
        // earlier run.
        var stored = new PreferencesStore(_folder, _log).Protected;
        stored.SetString(HTTPServer.PlayerTokenKey, forgottenToken);
        stored.SetString(HTTPServer.SessionTokenKey, "0a1b2c3d4e5f60718293a4b5c6d7e8f9");
        stored.SetString(HTTPServer.PlayerNameKey, "Guest999");
        // Traces are on so that the secret check at the end also searches the client's debug
        // output.
        StartGame(server.BaseUrl, traces: true);
        var connects = new List<bool>();
        _controller.httpserver!.Event_OnConnect += connects.Add;

        Pump(() => _saves.Count == 1, "the start-up upload");

        // The stored token is refused first, then the game connects as a new guest without any
        // further call from the test.
        Assert.Equal([false, true], connects);
        Assert.True(_saves[0]);
        var client = _controller.httpserver;
        Assert.NotEqual(forgottenToken, client.playerToken);
        Assert.NotEqual("Guest999", client.playerName);
        // A fresh store reads what is in the folder, which shows that the new credentials were
        // saved and not merely held by the client.
        var reopened = new PreferencesStore(_folder, new MemoryLog()).Protected;
        Assert.Equal((client.playerToken, client.playerName), (reopened.GetString(HTTPServer.PlayerTokenKey), reopened.GetString(HTTPServer.PlayerNameKey)));
        Assert.Equal(["euro", "gold"], Stored(server.BaseUrl).coinFlip_states!.Select(s => s.id));
        Assert.Single(_log.Messages(LogLevel.Warning), m => m.Contains("new guest", StringComparison.Ordinal));
        Assert.Single(_log.Messages(LogLevel.Error), m => m.Contains(HTTPServer.UnknownPlayerReply, StringComparison.Ordinal));
        foreach (var secret in new[] { forgottenToken, client.playerToken, client.sessionToken })
        {
            Assert.DoesNotContain(_log.Entries, e => e.Message.Contains(secret, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void An_unreachable_server_gets_no_upload_and_the_game_plays_on()
    {
        StartGame("http://127.0.0.1:9/api/");
        var connects = new List<bool>();
        _controller.httpserver!.Event_OnConnect += connects.Add;

        Pump(() => connects.Count == 1, "the failed connect");
        // Gives an upload that came late after the failed connect 30 frames in which to show
        // itself, before its absence is checked.
        _host!.RunFrames(30);

        Assert.False(connects[0]);
        Assert.Empty(_saves);
        Assert.Equal(GameManager.State.PLAY, GameManager.GetInstance()!.state);
    }
}
