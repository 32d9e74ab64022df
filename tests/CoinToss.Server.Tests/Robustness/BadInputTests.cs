/*
 * Sends the server requests it must refuse, then encrypted payloads cut at unusual places that it
 * must accept. The seeded test starts a server of its own, builds its cases, dumps the store,
 * sends the cases in parallel and compares a second dump table by table. The other tests take
 * their server from the class fixture and connect a new guest per case, so each judges the outcome
 * by what that guest can load back. Refusals arrive as text under HTTP 200, so the checks read the
 * reply body and not just the status. Raw and Send exist for requests whose fields or content must
 * reach the wire exactly as written.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text.RegularExpressions;
using System.Text;
using CoinToss.Server.Tests.Robustness.BadInput;
using CoinToss.Server.Tests.Support;
using Xunit.Abstractions;
using CoinToss.Contract;

namespace CoinToss.Server.Tests.Robustness;

/// <summary>
/// Bad input from a stranger: thousands of seeded malformed requests of every command, then a table of named
/// malformed requests from a connected player; each refused with its exact reply, nothing stored.
/// </summary>
public sealed partial class BadInputTests(ServerFixture fixture, ITestOutputHelper output) : IClassFixture<ServerFixture>
{
    private const int SeededCases = 10_000;

    /// <summary>
    /// The seed fixes the order and choice of cases, and it is written to the test output, so a
    /// failing run can be repeated with the same provider and seed. Each provider has its own seed
    /// and so gets a different sequence.
    /// </summary>
    [SkippableTheory]
    [InlineData(Providers.Sqlite, 20261223)]
    [InlineData(Providers.Postgres, 20261224)]
    public async Task Malformed_requests_of_every_command_are_refused_and_store_nothing(string provider, int seed)
    {
        // A server of its own rather than the fixture's: the test compares whole tables, so
        // another test's writes would look like a malformed request that got stored.
        await using var server = await TestServer.StartAsync(provider, new Dictionary<string, string?>
        {
            // Wrong passes queue one at a time; a short delay keeps the run short, the queue limit still applies.
            ["Admin:WrongPassDelay"] = "00:00:00.001",
            // The world's bad session keys are written into the sessions table behind the server's back,
            // which a SQLite store holding its sessions in memory would not see.
            ["Storage:CachedPlayers"] = "0",
        });
        // Must come before the first dump, because setting up the world itself writes to the
        // store.
        var world = await FuzzWorld.CreateAsync(server);
        var generator = new RequestGenerator(seed, world);
        // ToList runs the generator here, on one thread. Left lazy, the cases would be generated
        // while the requests are already being sent, after the first dump.
        var cases = Enumerable.Range(0, SeededCases).Select(_ => generator.Next()).ToList();
        // The server may keep a session alive by writing its last use; that is not the command's doing.
        string[] touched = ["sessions.last_seen_ms"];
        // The ignored column has to be the same in both dumps, or the comparison at the end would
        // differ by that column alone.
        var before = await StoreDump.ReadAsync(server, touched);

        // Up to sixteen callbacks add to these two collections at once, hence the concurrent
        // types. Failures are gathered instead of asserted on the spot, so one run shows every
        // kind that went wrong.
        var failures = new ConcurrentQueue<string>();
        var byKind = new ConcurrentDictionary<string, int>(StringComparer.Ordinal);
        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = 16 };
        // A request that hangs for a minute throws a cancellation, which SendAsync does not catch,
        // so it ends the run as a failure instead of stalling it.
        using var http = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(60) };
        await Parallel.ForEachAsync(cases, new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (fuzz, cancellation) =>
        {
            byKind.AddOrUpdate(fuzz.Kind, 1, (_, n) => n + 1);
            var (status, reply) = await SendAsync(http, server.Backend.BaseUrl, fuzz, cancellation);
            // A case may list several acceptable replies, and the body must equal one of them in
            // full; a refusal with a different code or word counts as a failure.
            if (status != HttpStatusCode.OK || !fuzz.Expected.Contains(reply, StringComparer.Ordinal))
            {
                // The kind, never the body: bodies carry session tokens.
                failures.Enqueue($"{fuzz.Kind}: HTTP {(int)status} \"{Shorten(reply)}\", expected {string.Join(" or ", fuzz.Expected)}");
            }
        });

        output.WriteLine($"bad input on {provider}: {cases.Count} malformed requests (seed {seed}) over {byKind.Count} kinds, {failures.Count} answered wrongly");
        // Checked before the store, so a wrongly accepted request is reported by its kind rather
        // than as a puzzling table difference. Distinct folds repeats of one message, and thirty
        // are enough to read.
        Assert.True(failures.IsEmpty, string.Join("\n", failures.Distinct().Take(30)));
        var after = await StoreDump.ReadAsync(server, touched);
        foreach (var table in StoreDump.Tables)
        {
            Assert.Equal(before[table], after[table]);
        }

        // The server must still work after the flood: a score saved earlier loads, a new client
        // connects and a known one reconnects. These calls come after the second dump because
        // connecting may write sessions. The seven characters compared are exactly {"id":7, so an
        // error reply fails here.
        Assert.Equal("{\"id\":7", (await world.Alice.CommandAsync(Commands.LevelLoad, "7"))[..7]);
        Assert.StartsWith("ok|", await server.Client().ConnectAsync(), StringComparison.Ordinal);
        Assert.StartsWith("ok|", await world.Alice.ConnectAsync(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Serves both as the sign that a case expects the size refusal and as the reply reported when
    /// the connection breaks first, so it must match the generator's expected text exactly.
    /// </summary>
    private const string TooLarge = "ERROR 413 BodyTooLarge";

    /// <summary>
    /// Only a broken transfer on a case that expects the size refusal is turned into a reply. The
    /// filter lets everything else through, such as a refused connection, whose inner exception is
    /// a SocketException and not an IOException, and that fails the test.
    /// </summary>
    private static async Task<(HttpStatusCode, string)> SendAsync(HttpClient http, Uri baseUrl, FuzzCase fuzz, CancellationToken cancellation)
    {
        try
        {
            return await SendOnceAsync(http, baseUrl, fuzz, cancellation);
        }
        catch (HttpRequestException e) when (fuzz.Expected.Contains(TooLarge, StringComparer.Ordinal) && e.InnerException is IOException)
        {
            // The server answers an oversized upload and closes the connection without reading the rest; a client
            // still writing then sees the connection go ("Broken pipe", "reset by peer"). That is the refusal too.
            return (HttpStatusCode.OK, TooLarge);
        }
    }

    private static async Task<(HttpStatusCode, string)> SendOnceAsync(HttpClient http, Uri baseUrl, FuzzCase fuzz, CancellationToken cancellation)
    {
        // Neither content class sets a Content-Type by itself, so a case with a null type really
        // goes out without the header.
        HttpContent content = fuzz.Chunked ? new StreamContent(new MemoryStream(fuzz.Body)) : new ByteArrayContent(fuzz.Body);
        using (content)
        {
            if (fuzz.ContentType is not null)
            {
                // Skips HttpClient's own parsing, which would reject a malformed media type before
                // the server ever saw it.
                content.Headers.TryAddWithoutValidation("Content-Type", fuzz.ContentType);
            }

            // Escaping keeps odd characters inside one path segment: a command "a/b" is sent as
            // "a%2Fb" and not as two segments, and a "?" does not start a query.
            using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(baseUrl, Uri.EscapeDataString(fuzz.Command))) { Content = content };
            if (fuzz.Chunked)
            {
                // A MemoryStream has a known length, so without this flag the body would go out
                // with a Content-Length, just like the byte array variant.
                request.Headers.TransferEncodingChunked = true;
            }

            using var response = await http.SendAsync(request, cancellation);
            return (response.StatusCode, await response.Content.ReadAsStringAsync(cancellation));
        }
    }

    /// <summary>A reply fit for the test log: an accepted Connect would show tokens.</summary>
    private static string Shorten(string reply) =>
        reply.StartsWith("ok|", StringComparison.Ordinal) ? "ok|(tokens)" : reply.Length <= 120 ? reply : reply[..120] + "…";

    /// <summary>
    /// Only a prefix: the test appends the guest's id, so guest 12 plays "MalformedGame12" and its
    /// game cannot be joined by, or mixed with, that of another case.
    /// </summary>
    private const string Gsn = "MalformedGame";
    /// <summary>
    /// Several requests below spell this id out as a literal 7. Changing the constant alone would
    /// make the closing level load look at a level those requests never named.
    /// </summary>
    private const int Level = 7;

    /// <summary>
    /// Checks the shape only: three digits, one word and at most one lowercase letter after it.
    /// "ERROR 413 BodyTooLarge" matches, an "ok" or a JSON reply does not. The named cases do not
    /// pin down which code or word they get.
    /// </summary>
    [GeneratedRegex("^ERROR [0-9]{3} [A-Za-z0-9]+( [a-z])?$")]
    private static partial Regex ErrorReply();

    /// <summary>Each row: a request made from a connected client and its game; every one must be refused.</summary>
    public static TheoryData<string, string> NamedCases()
    {
        // Rows hold names, not requests, because a request needs the session and game of a client
        // that exists only once the test runs. Each name must match an arm of the switch in the
        // test exactly; an unknown one throws there. The 31 names times two providers give 62
        // rows.
        var data = new TheoryData<string, string>();
        string[] names =
        [
            "save without payload", "save without reset flag", "save with a bad reset flag", "payload not base64",
            "payload block of the wrong size", "payload block that does not decrypt", "payload json broken",
            "payload json of the wrong shape", "payload plain text", "level id zero", "level points not a number",
            "unknown command", "command field differs from path", "duplicate field", "level load without variables",
            "level load id not a number", "rivals without range separator", "rivals negative range", "game play bad status",
            "game play unknown game", "game play without payload", "game new three players", "game new missing fields",
            "games load bad flag", "game end id not a number", "statistics without pass", "statistics bad level",
            "game new test bad ended flag", "game new test unknown player", "wrong content type", "body over the limit",
        ];
        foreach (var name in names)
        {
            foreach (var provider in new[] { Providers.Sqlite, Providers.Postgres })
            {
                data.Add(provider, name);
            }
        }

        return data;
    }

    [SkippableTheory]
    [MemberData(nameof(NamedCases))]
    public async Task Each_malformed_request_gets_an_error_reply_and_writes_nothing(string provider, string name)
    {
        var server = await fixture.GetAsync(provider);
        var client = await server.GuestAsync();
        // The known state that the checks after the request compare with: one saved language and
        // one two-player game without a move. No level score is saved, so an empty level reply
        // later proves that nothing was stored.
        Assert.Equal("ok", await client.CommandAsync(Commands.Save, "1", """{"language":"before"}"""));
        var gameId = (long)WireClient.Json(await client.CommandAsync(Commands.GameNew, $"{Gsn}{client.Id},g,2"))["id"]!;
        var gsn = Gsn + client.Id;
        // A valid encrypted save of 5 points for the level. It follows the undecryptable block in
        // one case, so a server that skipped the bad block and used the rest would leave a score
        // behind.
        var blocks = client.Encrypt(Convert.ToBase64String(Encoding.UTF8.GetBytes(WireClient.LevelJson(Level, 5))));

        // Where a request could be accepted by mistake, its values are chosen to show up
        // afterwards: "after" as language, a score on level 7, or a game under this guest's own
        // name. Arms using Raw send the d field as given, which lets them break the encryption or
        // encoding itself.
        var reply = name switch
        {
            "save without payload" => await client.CommandAsync(Commands.Save, "1"),
            "save without reset flag" => await client.CommandAsync(Commands.Save, null, """{"language":"after"}"""),
            "save with a bad reset flag" => await client.CommandAsync(Commands.Save, "2", """{"language":"after"}"""),
            "payload not base64" => await Raw(client, Commands.LevelSave, ("d", "***not base64***")),
            "payload block of the wrong size" => await Raw(client, Commands.LevelSave, ("d", Convert.ToBase64String(new byte[100]))),
            "payload block that does not decrypt" => await Raw(client, Commands.LevelSave, ("d", Convert.ToBase64String(new byte[128]) + "," + blocks)),
            "payload json broken" => await client.CommandAsync(Commands.LevelSave, null, """{"id":7,"points":"""),
            "payload json of the wrong shape" => await client.CommandAsync(Commands.LevelSave, null, """{"id":"seven","points":5}"""),
            "payload plain text" => await Raw(client, Commands.LevelSave, ("d", client.Encrypt("hello world"))),
            "level id zero" => await client.CommandAsync(Commands.LevelSave, null, WireClient.LevelJson(0, 5)),
            "level points not a number" => await client.CommandAsync(Commands.LevelSave, null, """{"id":7,"points":1.5}"""),
            "unknown command" => await client.CommandAsync("Frobnicate", "1"),
            "command field differs from path" => await client.PostAsync(Commands.LevelLoad, [new("t", client.SessionToken), new("c", Commands.LevelsLoad), new("v", "7")]),
            "duplicate field" => await Raw(client, Commands.LevelLoad, ("v", "7"), ("v", "8")),
            "level load without variables" => await client.CommandAsync(Commands.LevelLoad, null),
            "level load id not a number" => await client.CommandAsync(Commands.LevelLoad, "seven"),
            "rivals without range separator" => await client.CommandAsync(Commands.RivalsLoad, "7"),
            "rivals negative range" => await client.CommandAsync(Commands.RivalsLoad, "7,-3"),
            "game play bad status" => await client.CommandAsync(Commands.GamePlay, $"{gsn},{gameId},x", WireClient.GameStateJson(new int[9])),
            "game play unknown game" => await client.GamePlayAsync(gsn, gameId + 1000, 1, new int[9]),
            "game play without payload" => await client.CommandAsync(Commands.GamePlay, $"{gsn},{gameId},1"),
            "game new three players" => await client.CommandAsync(Commands.GameNew, $"{gsn},g,3"),
            "game new missing fields" => await client.CommandAsync(Commands.GameNew, gsn),
            "games load bad flag" => await client.CommandAsync(Commands.GamesLoad, $"{gsn},yes"),
            "game end id not a number" => await client.CommandAsync(Commands.GameEnd, $"{gsn},abc"),
            "statistics without pass" => await client.CommandAsync(Commands.LevelStatistics, "7"),
            "statistics bad level" => await client.CommandAsync(Commands.LevelStatistics, "x", server.Backend.AdminPassPhrase),
            "game new test bad ended flag" => await client.CommandAsync(Commands.GameNewTest, $"yes,0,.1.2.,a.b,T,1,{gsn}", server.Backend.AdminPassPhrase),
            "game new test unknown player" => await client.CommandAsync(Commands.GameNewTest, $"False,0,.{client.Id}.999999.,{client.Name}.Guest999999,T,{client.Id},{gsn}", server.Backend.AdminPassPhrase),
            "wrong content type" => await Send(server, client, new StringContent($"t={client.SessionToken}&v=7", Encoding.UTF8, "text/plain"), Commands.LevelLoad),
            "body over the limit" => await Send(server, client, new StringContent($"t={client.SessionToken}&v=7&x=" + new string('a', 70_000), Encoding.UTF8, "application/x-www-form-urlencoded"), Commands.LevelLoad),
            _ => throw new ArgumentOutOfRangeException(nameof(name)),
        };

        Assert.Matches(ErrorReply(), reply);
        Assert.Equal("""{"language":"before","unityVersion":null,"deviceModel":null,"deviceName":null,"deviceType":null,"coinFlip_states":null}""",
            await client.CommandAsync(Commands.Load, ""));
        Assert.Equal("{}", await client.CommandAsync(Commands.LevelLoad, Level.ToString()));
        // Single also fails on a second game, so it catches a refused "new game" request that
        // created one anyway. Status 0 shows that no move was taken.
        var game = WireClient.Json(await client.CommandAsync(Commands.GamesLoad, $"{gsn},1"))["game_data"]!.AsArray();
        Assert.Equal(gameId, (long)game.Single()!["id"]!);
        Assert.Equal(0, (int)game.Single()!["status"]!);
        Assert.Equal("ok", await server.Http.GetStringAsync(new Uri(server.Backend.OperatorUrl!, "/health")));
    }

    /// <summary>
    /// The JSON frame takes 15 characters, so 75 leaves 60 for the x run. 75 bytes become 100
    /// base64 characters, which fit one encrypted block; 76 bytes become 104 and need two, joined
    /// by a comma. The assertions before the save confirm that the lengths really fall on either
    /// side. Each block is 128 bytes, or 172 base64 characters.
    /// </summary>
    [SkippableTheory]
    [InlineData(Providers.Sqlite, 75)]
    [InlineData(Providers.Sqlite, 76)]
    [InlineData(Providers.Postgres, 75)]
    [InlineData(Providers.Postgres, 76)]
    public async Task Payloads_on_both_sides_of_a_block_boundary_decrypt(string provider, int jsonLength)
    {
        var server = await fixture.GetAsync(provider);
        var client = await server.GuestAsync();
        var json = "{\"language\":\"" + new string('x', jsonLength - 15) + "\"}";
        Assert.Equal(jsonLength, json.Length);
        var base64 = Convert.ToBase64String(Encoding.UTF8.GetBytes(json));
        var payload = client.Encrypt(base64);
        Assert.Equal(jsonLength == 75 ? 100 : 104, base64.Length);
        Assert.Equal(jsonLength == 75 ? 0 : 1, payload.Count(c => c == ','));
        Assert.All(payload.Split(','), block => Assert.Equal(172, block.Length));

        Assert.Equal("ok", await Raw(client, Commands.Save, ("v", "1"), ("d", payload)));

        // Finding the whole run of x shows that the blocks were joined in order with nothing lost
        // at the cut.
        Assert.Contains(new string('x', jsonLength - 15), await client.CommandAsync(Commands.Load, ""), StringComparison.Ordinal);
    }

    /// <summary>
    /// 15 characters of frame and 135 of text make 150 bytes, or 200 base64 characters, cut here
    /// into 101 and 99. Neither piece is a multiple of four, so the server must join the decrypted
    /// pieces before decoding base64; decoding each alone would fail.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task A_block_of_101_characters_decrypts_too(string provider)
    {
        var server = await fixture.GetAsync(provider);
        var client = await server.GuestAsync();
        var base64 = Convert.ToBase64String(Encoding.UTF8.GetBytes("{\"language\":\"" + new string('y', 135) + "\"}"));
        Assert.Equal(200, base64.Length);
        using var rsa = System.Security.Cryptography.RSA.Create();
        // The blocks are built by hand with the public key selected by this client's ServerKey,
        // since client.Encrypt chooses its own cut. PKCS#1 padding takes 11 bytes of a 128-byte
        // block, leaving 117, so 101 characters still fit.
        rsa.FromXmlString(server.Backend.ServerPublicKeys[client.ServerKey]);
        string Block(string piece) => Convert.ToBase64String(rsa.Encrypt(Encoding.UTF8.GetBytes(piece), System.Security.Cryptography.RSAEncryptionPadding.Pkcs1));

        var payload = Block(base64[..101]) + "," + Block(base64[101..]);

        Assert.Equal("ok", await Raw(client, Commands.Save, ("v", "1"), ("d", payload)));
        Assert.Contains(new string('y', 135), await client.CommandAsync(Commands.Load, ""), StringComparison.Ordinal);
    }

    /// <summary>
    /// Fields travel as a sequence of pairs, not a dictionary, so the same name can be sent twice,
    /// as the duplicate field case needs. The session token and command come first, and values are
    /// not encrypted here.
    /// </summary>
    private static Task<string> Raw(WireClient client, string command, params (string Name, string Value)[] fields) =>
        client.PostAsync(command, new[] { ("t", client.SessionToken), ("c", command) }.Concat(fields).Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2)));

    /// <summary>
    /// Takes over the content and disposes it. For requests whose content type or size is the
    /// point, so the caller builds the body, token included. It insists on HTTP 200, as the refusal
    /// is expected in the returned text.
    /// </summary>
    private static async Task<string> Send(TestServer server, WireClient client, HttpContent content, string command)
    {
        using (content)
        using (var response = await server.Http.PostAsync(new Uri(server.Backend.BaseUrl, command), content))
        {
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            return await response.Content.ReadAsStringAsync();
        }
    }
}
