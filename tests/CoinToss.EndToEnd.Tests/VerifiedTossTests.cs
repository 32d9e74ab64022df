/*
 * Runs the game's toss verification and streak standing against a live server, or with none,
 * without anyone playing. StartGame loads the key tables and builds a small scene in a headless
 * host, where the verifier, the standing and the controller share one HTTP client. A test then
 * throws through ThrowOne, which takes a commitment, reports throw and landing, and pumps frames
 * until the reveal is judged. Rivals bypass the game and speak the wire protocol directly, and a
 * middleware can falsify reveals. The temporary folder holds the preferences, so it has to outlive
 * the host.
 */
using CoinToss.EndToEnd.Tests.Support;
using CoinToss.Engine.Diagnostics;
using CoinToss.Engine.Hosting;
using CoinToss.Engine.Physics;
using CoinToss.Engine.Preferences;
using CoinToss.Engine.Rendering;
using CoinToss.Game;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Zelqo;

namespace CoinToss.EndToEnd.Tests;

/// <summary>
/// The game against the real server: commitments fetched ahead, a toss thrown from one, its reveal after rest
/// and the game's check of the revealed seed; a server that reveals another seed than it committed to; and the
/// best streak of verified tosses, saved and shown with its standing among other players.
/// </summary>
public sealed class VerifiedTossTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("cointoss-verify-").FullName;
    private readonly MemoryLog _log = new();
    private HeadlessHost? _host;
    /// <summary>
    /// This and the standing are set by StartGame's scene callback, so a test must call StartGame
    /// before it touches either.
    /// </summary>
    private TossVerifier _verifier = null!;
    private StreakStanding _standing = null!;

    public void Dispose()
    {
        // The host goes first, since its preferences live in the folder deleted last. The key
        // tables are static and would otherwise carry over into the next test.
        _host?.Dispose();
        HTTPServer_Crypt.ClearKeyTables();
        Directory.Delete(_folder, recursive: true);
    }

    [SkippableTheory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task A_toss_thrown_from_a_commitment_fetched_ahead_is_revealed_after_rest_and_verified(string provider)
    {
        await using var server = await LiveServer.StartAsync(provider);
        StartGame(server);

        var verdict = ThrowOne(CoinFace.Heads);

        Assert.Equal(TossVerdict.Verified, verdict);
        Assert.Equal(VerificationProblem.None, VerificationCode.TryCheck(_verifier.lastVerificationCode!, 0, out var checkedToss));
        // The toss's own seed travels, never the player's.
        Assert.Equal(TossSeeds.TossSeed(_verifier.playerSeed, checkedToss!.Counter), checkedToss.TossSeed);
        Assert.NotEqual(_verifier.playerSeed, checkedToss.TossSeed);
        // A single heads was thrown on this test's server, so both the total and the heads count
        // are 1.
        Assert.Equal((1L, 1L), (_verifier.world!.total, _verifier.world.heads));
        // The next toss has its commitment ready again without waiting for the press.
        Pump(() => _verifier.readyCount == _verifier.ahead, "the commitments fetched again");
    }

    [SkippableTheory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task A_server_that_reveals_another_seed_than_it_committed_to_is_caught_by_the_game_and_by_the_code(string provider)
    {
        // The middleware leaves the commitment alone and alters only the reveal, so the two no
        // longer match.
        await using var server = await LiveServer.StartAsync(provider, app => app.Use(SwapRevealedSeed));
        StartGame(server);

        var verdict = ThrowOne(CoinFace.Tails);

        Assert.Equal(TossVerdict.SeedMismatch, verdict);
        // The verification code carries what the server revealed, so checking it apart from the
        // game finds the same mismatch.
        Assert.Equal(VerificationProblem.SeedMismatch, VerificationCode.TryCheck(_verifier.lastVerificationCode!, 0, out _));
    }

    [Fact]
    public void Offline_a_toss_is_thrown_at_once_and_marked_not_verified()
    {
        StartGame(null);

        // Without a server there is no commitment to take, hence null, and the throw below uses a
        // fixed 5 in its place. The verdict is settled as soon as the coin lands, so no frames
        // need pumping.
        Assert.Null(_verifier.TakeRandomPart());
        _verifier.Thrown(new TossInput(0, 5, 60, false, 0, 1000, 1000, 2000, 2000));
        _verifier.Landed(CoinFace.Heads);

        Assert.Equal(TossVerdict.NotVerified, _verifier.verdict);
        Assert.Null(_verifier.lastVerificationCode);
    }

    [SkippableTheory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task The_best_streak_is_saved_and_stands_among_the_players_just_above_and_below(string provider)
    {
        await using var server = await LiveServer.StartAsync(provider);
        using var http = new HttpClient();
        // The rivals' streaks of 5 and 1 enclose the 2 the player is about to reach, which puts
        // one neighbour on each side.
        var above = await RivalAsync(http, server, 5);
        var below = await RivalAsync(http, server, 1);
        StartGame(server);

        // Heads, heads, tails: the tails ends the run of two, but the best stays at 2 with heads
        // as its face.
        Assert.Equal(TossVerdict.Verified, ThrowOne(CoinFace.Heads));
        Assert.Equal(TossVerdict.Verified, ThrowOne(CoinFace.Heads));
        Assert.Equal(TossVerdict.Verified, ThrowOne(CoinFace.Tails));
        _standing.Refresh();
        Pump(() => _standing.state == StandingState.Shown, "the standing shown");

        Assert.Equal((2, (CoinFace?)CoinFace.Heads), (_standing.streak.Best, _standing.streak.BestFace));
        Assert.Equal(2, _standing.storedPoints);
        // One of the three players' streaks is shorter: the server's share.
        Assert.Equal(33, _standing.aheadOfPercent);
        // Rivals are listed from the longest streak down with the player among them, so the
        // player's own row is at index 1.
        Assert.Equal([above.Name, _standing.playerName, below.Name], _standing.rivals.Select(r => r.playerName));
        Assert.Equal([5, 2, 1], _standing.rivals.Select(r => r.points));
        Assert.True(_standing.IsMine(_standing.rivals[1]));

        // Preferences that lost the best (a reset, another machine) take the server's back with its standing.
        _standing.streak.Forget();
        _standing.Refresh();
        Pump(() => _standing.state == StandingState.Shown, "the standing shown again");
        Assert.Equal((2, 2, 33), (_standing.streak.Best, _standing.storedPoints, _standing.aheadOfPercent));
    }

    [SkippableTheory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task A_best_kept_in_preferences_that_the_players_reveals_do_not_prove_is_refused_and_forgotten(string provider)
    {
        await using var server = await LiveServer.StartAsync(provider);
        // A separate store on the same folder writes the 7 before the game opens its own, so the
        // game starts with a best for which no toss was ever revealed.
        new PreferencesStore(_folder, _log).SetInt(VerifiedStreak.BestKey, 7);
        StartGame(server);
        // Refresh waits for the connection; without one the standing could report being offline
        // instead of asking the server about the 7.
        Pump(() => _standing.httpserver!.isConnect, "connected");

        _standing.Refresh();
        Pump(() => _standing.state == StandingState.NoStreak, "the standing without a streak");

        // The refusal also clears the local value: the best goes from 7 to 0, so the claim is not
        // kept for a later refresh.
        Assert.Equal(0, _standing.streak.Best);
        Assert.True(_log.Contains(LogLevel.Warning, "finds no run of 7 verified tosses"), "no warning of the refused best");
    }

    [Fact]
    public void Offline_the_standing_says_so()
    {
        StartGame(null);

        _standing.Refresh();
        // No reply is awaited here, so a fixed handful of frames is enough.
        _host!.RunFrames(3);

        Assert.Equal(StandingState.Offline, _standing.state);
        Assert.True(_log.Contains(LogLevel.Information, "Standing: offline"), "the standing did not log that it is offline");
    }

    /// <summary>Another player with a proven streak of <paramref name="length"/> heads, saved on the streak level.</summary>
    private static async Task<WireClient> RivalAsync(HttpClient http, LiveServer server, int length)
    {
        var rival = new WireClient(http, server.Backend.BaseUrl, server.Backend.ServerPublicKeys);
        Assert.StartsWith("ok|", await rival.ConnectAsync(), StringComparison.Ordinal);
        // Each round names heads, so the reveals form one unbroken run of the wanted length.
        for (var i = 0; i < length; i++)
        {
            // The first two fields of the commit reply go back with the reveal to name the toss it
            // settles. A reply of five fields is the successful form, the same count
            // SwapRevealedSeed looks for.
            var commitment = (await rival.CommandAsync(CoinToss.Contract.Commands.TossCommit, "")).Split('|');
            Assert.Equal(5, (await rival.CommandAsync(CoinToss.Contract.Commands.TossReveal, $"{commitment[0]},{commitment[1]},heads,00ff,")).Split('|').Length);
        }

        // The save comes after the reveals because the server accepts a streak only when they
        // prove it.
        Assert.Contains("\"levelId\"", await rival.LevelSaveAsync(CoinToss.Contract.ReservedLevels.VerifiedStreak, length), StringComparison.Ordinal);
        return rival;
    }

    /// <summary>
    /// Plays one complete toss and returns its final verdict. It needs a started game with a
    /// server, since without one no commitment would ever become ready and the first wait would run
    /// into the frame cap.
    /// </summary>
    private TossVerdict ThrowOne(CoinFace face)
    {
        // Waiting for the full stock guarantees that TakeRandomPart has a commitment to hand out;
        // null would mean an unverified toss.
        Pump(() => _verifier.readyCount == _verifier.ahead, "the commitments fetched ahead");
        var part = _verifier.TakeRandomPart();
        Assert.NotNull(part);
        // The commitment's part goes into the toss input, which ties the throw to that commitment.
        // Landing must follow the throw, as it supplies the face that is checked.
        _verifier.Thrown(new TossInput(0, part.Value, 60, false, 0, 1000, 1000, 2000, 2000));
        _verifier.Landed(face);
        // No frame has run since the landing, so the reveal cannot have been answered and the
        // verdict must still be pending.
        Assert.Equal(TossVerdict.Checking, _verifier.verdict);
        Pump(() => _verifier.verdict != TossVerdict.Checking, "the reveal");
        return _verifier.verdict;
    }

    /// <summary>A dishonest server: its TossReveal replies carry SHA-256 of the seed instead of the seed.</summary>
    private static async Task SwapRevealedSeed(HttpContext context, RequestDelegate next)
    {
        // Every other command, the commitment included, passes through with its body untouched.
        if (!context.Request.Path.Value!.EndsWith("/TossReveal", StringComparison.Ordinal))
        {
            await next(context);
            return;
        }

        // The reply is caught in memory because bytes written to the real body may already be on
        // their way to the client and could not be changed.
        var original = context.Response.Body;
        using var buffer = new MemoryStream();
        context.Response.Body = buffer;
        await next(context);
        var reply = System.Text.Encoding.UTF8.GetString(buffer.ToArray());
        var fields = reply.Split('|');
        // Only a successful reveal has five fields; a reply of another shape is forwarded as it
        // came.
        if (fields.Length == 5)
        {
            // The hash is still valid hex, so the reply parses and it is the comparison with the
            // commitment that fails.
            fields[0] = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(Convert.FromHexString(fields[0])));
            reply = string.Join('|', fields);
        }

        var bytes = System.Text.Encoding.UTF8.GetBytes(reply);
        // The real body is put back before writing, and the length is set anew because the
        // rewritten reply may differ in size from the one the handler produced.
        context.Response.Body = original;
        context.Response.ContentLength = bytes.Length;
        await original.WriteAsync(bytes);
    }

    /// <summary>
    /// Builds the game scene, with null standing for offline play. The callback runs during Load,
    /// so the verifier and the standing are usable as soon as this returns, before any frame.
    /// </summary>
    private void StartGame(LiveServer? server)
    {
        if (server is not null)
        {
            // The client's key tables must match this server's keys, so they are loaded before the
            // scene creates the client. Offline play skips the step.
            Assert.True(HTTPServer_Crypt.LoadKeyTables(server.Backend.ServerPublicKeys, server.Backend.ClientKeyLines, _log));
        }

        _host = new HeadlessHost(_log, preferences: new PreferencesStore(_folder, _log));
        _host.Load("game", scene =>
        {
            var managerObject = scene.CreateObject("GameManager");
            var manager = managerObject.AddComponent<GameManager>();
            var coins = managerObject.AddComponent<Coin_model>();
            coins.coinData = [new CoinData { _id = "euro", m_borde = new Material("e"), m_cara = new Material("h"), m_cruz = new Material("t") }];

            var play = scene.CreateObject("Game");
            var coin = scene.CreateObject("Coin", play);
            coin.AddComponent<CylinderCollider>();
            var body = coin.AddComponent<Rigidbody>();
            // The coin is kinematic because no physical flight is wanted; the tests report throw
            // and landing themselves.
            body.IsKinematic = true;
            var controller = scene.CreateObject("GameController").AddComponent<GameController>();
            controller.coin = body;
            controller.coinRenderer = coin.AddComponent<MeshRenderer>();
            controller.touchForce_texture = scene.CreateObject("Indicator", play);
            controller.cubeTection = scene.CreateObject("Touch", play).Transform;
            // Offline the controller's client stays unset, and the verifier and the standing below
            // receive that same missing client.
            if (server is not null)
            {
                var client = scene.CreateObject("HTTPServer").AddComponent<HTTPServer>();
                client.serverPath = server.BaseUrl;
                controller.httpserver = client;
            }

            manager.gameController = controller;
            manager.game_go = play;
            manager.coinModel = coins;
            _verifier = scene.CreateObject("TossVerifier").AddComponent<TossVerifier>();
            _verifier.httpserver = controller.httpserver;
            _verifier.controller = controller;
            _standing = scene.CreateObject("StreakStanding").AddComponent<StreakStanding>();
            _standing.httpserver = controller.httpserver;
            _standing.verifier = _verifier;
        });
    }

    /// <summary>
    /// Each frame also takes a millisecond of real time, because the network does not advance with
    /// the game clock. The frame cap turns a reply that never comes into a failure that names what
    /// was awaited.
    /// </summary>
    private void Pump(Func<bool> done, string what) => _host!.RunUntil(what, done, Players.FrameCap, realTimePerFrame: TimeSpan.FromMilliseconds(1));
}
