/*
 * Sends the server requests that are wrong in one way each and checks that the reply is a protocol
 * error and that the player's stored data is unchanged. Cases supplies the names, and the first
 * test maps each name to its request. The other two tests cover the opposite side: encrypted
 * payloads with unusual block lengths that must still be accepted. The cases share a server
 * fixture, so each test works with a guest of its own.
 */
using System.Net;
using System.Text;
using System.Text.RegularExpressions;
using CoinToss.Server.Tests.Support;

namespace CoinToss.Server.Tests.Robustness;

public sealed partial class MalformedRequestTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// A prefix only: the test appends the guest's id, so its game list holds no games of other
    /// cases.
    /// </summary>
    private const string Gsn = "MalformedGame";
    /// <summary>
    /// The payload literals below repeat this id, and the final check loads this level; change them
    /// together.
    /// </summary>
    private const int Level = 7;

    /// <summary>
    /// Anchored at both ends, so a reply with an exception text or further lines fails. "ERROR 400
    /// BadForm" matches, and so would the same reply followed by a space and one lowercase letter.
    /// </summary>
    [GeneratedRegex("^ERROR [0-9]{3} [A-Za-z0-9]+( [a-z])?$")]
    private static partial Regex ErrorReply();

    /// <summary>Each row: a request made from a connected client and its game; every one must be refused.</summary>
    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        // Each name must equal an arm of the switch in the test below: a name without an arm
        // throws there, and an arm without a name here is never run.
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
    [MemberData(nameof(Cases))]
    public async Task Each_malformed_request_gets_an_error_reply_and_writes_nothing(string provider, string name)
    {
        var server = await fixture.GetAsync(provider);
        var client = await server.GuestAsync();
        // The known state to compare with afterwards: the malformed saves carry "after" where they
        // carry a language, so one that got through would show in the final Load.
        Assert.Equal("ok", await client.CommandAsync("Save", "1", """{"language":"before"}"""));
        var gameId = (long)WireClient.Json(await client.CommandAsync("GameNew", $"{Gsn}{client.Id},g,2"))["id"]!;
        var gsn = Gsn + client.Id;
        // A valid encrypted level save. One case puts an undecryptable block of the right size in
        // front of it, so the refusal must come from that first block.
        var blocks = client.Encrypt(Convert.ToBase64String(Encoding.UTF8.GetBytes(WireClient.LevelJson(Level, 5))));

        // Only the matching arm runs, so each case sends one bad request. Raw and Send serve the
        // cases whose form fields, encryption or content type must be wrong, which need control
        // over the request itself.
        var reply = name switch
        {
            "save without payload" => await client.CommandAsync("Save", "1"),
            "save without reset flag" => await client.CommandAsync("Save", null, """{"language":"after"}"""),
            "save with a bad reset flag" => await client.CommandAsync("Save", "2", """{"language":"after"}"""),
            "payload not base64" => await Raw(client, "LevelSave", ("d", "***not base64***")),
            "payload block of the wrong size" => await Raw(client, "LevelSave", ("d", Convert.ToBase64String(new byte[100]))),
            "payload block that does not decrypt" => await Raw(client, "LevelSave", ("d", Convert.ToBase64String(new byte[128]) + "," + blocks)),
            "payload json broken" => await client.CommandAsync("LevelSave", null, """{"id":7,"points":"""),
            "payload json of the wrong shape" => await client.CommandAsync("LevelSave", null, """{"id":"seven","points":5}"""),
            "payload plain text" => await Raw(client, "LevelSave", ("d", client.Encrypt("hello world"))),
            "level id zero" => await client.CommandAsync("LevelSave", null, WireClient.LevelJson(0, 5)),
            "level points not a number" => await client.CommandAsync("LevelSave", null, """{"id":7,"points":1.5}"""),
            "unknown command" => await client.CommandAsync("Frobnicate", "1"),
            "command field differs from path" => await client.PostAsync("LevelLoad", [new("t", client.SessionToken), new("c", "LevelsLoad"), new("v", "7")]),
            "duplicate field" => await Raw(client, "LevelLoad", ("v", "7"), ("v", "8")),
            "level load without variables" => await client.CommandAsync("LevelLoad", null),
            "level load id not a number" => await client.CommandAsync("LevelLoad", "seven"),
            "rivals without range separator" => await client.CommandAsync("RivalsLoad", "7"),
            "rivals negative range" => await client.CommandAsync("RivalsLoad", "7,-3"),
            "game play bad status" => await client.CommandAsync("GamePlay", $"{gsn},{gameId},x", WireClient.GameStateJson(new int[9])),
            "game play unknown game" => await client.GamePlayAsync(gsn, gameId + 1000, 1, new int[9]),
            "game play without payload" => await client.CommandAsync("GamePlay", $"{gsn},{gameId},1"),
            "game new three players" => await client.CommandAsync("GameNew", $"{gsn},g,3"),
            "game new missing fields" => await client.CommandAsync("GameNew", gsn),
            "games load bad flag" => await client.CommandAsync("GamesLoad", $"{gsn},yes"),
            "game end id not a number" => await client.CommandAsync("GameEnd", $"{gsn},abc"),
            "statistics without pass" => await client.CommandAsync("LevelStatistics", "7"),
            "statistics bad level" => await client.CommandAsync("LevelStatistics", "x", server.Backend.AdminPassPhrase),
            "game new test bad ended flag" => await client.CommandAsync("GameNewTest", $"yes,0,.1.2.,a.b,T,1,{gsn}", server.Backend.AdminPassPhrase),
            "game new test unknown player" => await client.CommandAsync("GameNewTest", $"False,0,.{client.Id}.999999.,{client.Name}.Guest999999,T,{client.Id},{gsn}", server.Backend.AdminPassPhrase),
            "wrong content type" => await Send(server, client, new StringContent($"t={client.SessionToken}&v=7", Encoding.UTF8, "text/plain"), "LevelLoad"),
            "body over the limit" => await Send(server, client, new StringContent($"t={client.SessionToken}&v=7&x=" + new string('a', 70_000), Encoding.UTF8, "application/x-www-form-urlencoded"), "LevelLoad"),
            _ => throw new ArgumentOutOfRangeException(nameof(name)),
        };

        Assert.Matches(ErrorReply(), reply);
        // Only the language was ever saved, so the other fields are still null.
        Assert.Equal("""{"language":"before","unityVersion":null,"deviceModel":null,"deviceName":null,"deviceType":null,"coinFlip_states":null}""",
            await client.CommandAsync("Load", ""));
        // An empty object means that no score was stored for the level.
        Assert.Equal("{}", await client.CommandAsync("LevelLoad", Level.ToString()));
        // Exactly one game, with its first id and status 0, shows that no case created, played or
        // ended a game under this name.
        var game = WireClient.Json(await client.CommandAsync("GamesLoad", $"{gsn},1"))["game_data"]!.AsArray();
        Assert.Equal(gameId, (long)game.Single()!["id"]!);
        Assert.Equal(0, (int)game.Single()!["status"]!);
        // The refusal must also leave the server healthy for the cases that follow.
        Assert.Equal("ok", await server.Http.GetStringAsync(new Uri(server.Backend.OperatorUrl!, "/health")));
    }

    /// <summary>
    /// Base64 turns 3 bytes into 4 characters, so 75 bytes give exactly 100 characters, which fit
    /// one block, while 76 give 104, which need a second block for the rest.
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
        // The JSON around the filler takes 15 characters, 13 before it and 2 after, so the text is
        // jsonLength long; being ASCII, it has as many bytes.
        var json = "{\"language\":\"" + new string('x', jsonLength - 15) + "\"}";
        Assert.Equal(jsonLength, json.Length);
        var base64 = Convert.ToBase64String(Encoding.UTF8.GetBytes(json));
        var payload = client.Encrypt(base64);
        Assert.Equal(jsonLength == 75 ? 100 : 104, base64.Length);
        Assert.Equal(jsonLength == 75 ? 0 : 1, payload.Count(c => c == ','));
        // 172 base64 characters are one 128-byte RSA block, whatever the length of the text
        // inside.
        Assert.All(payload.Split(','), block => Assert.Equal(172, block.Length));

        // Sent through Raw so that the payload just measured is the one the server receives.
        Assert.Equal("ok", await Raw(client, "Save", ("v", "1"), ("d", payload)));

        Assert.Contains(new string('x', jsonLength - 15), await client.CommandAsync("Load", ""), StringComparison.Ordinal);
    }

    /// <summary>
    /// The client helper cuts its text into shorter blocks, so this test encrypts by hand. A
    /// 128-byte key with PKCS#1 v1.5 padding holds up to 117 bytes, so 101 characters still fit.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task A_block_of_101_characters_decrypts_too(string provider)
    {
        var server = await fixture.GetAsync(provider);
        var client = await server.GuestAsync();
        // 135 filler characters and 15 around them make 150 bytes, hence 200 base64 characters.
        var base64 = Convert.ToBase64String(Encoding.UTF8.GetBytes("{\"language\":\"" + new string('y', 135) + "\"}"));
        Assert.Equal(200, base64.Length);
        using var rsa = System.Security.Cryptography.RSA.Create();
        // Must be the key this client is tied to, since the server has to decrypt with its private
        // half.
        rsa.FromXmlString(server.Backend.ServerPublicKeys[client.ServerKey]);
        string Block(string piece) => Convert.ToBase64String(rsa.Encrypt(Encoding.UTF8.GetBytes(piece), System.Security.Cryptography.RSAEncryptionPadding.Pkcs1));

        // Pieces of 101 and 99 characters. Neither length is a multiple of 4, so the server has to
        // join the decrypted pieces before it decodes the base64.
        var payload = Block(base64[..101]) + "," + Block(base64[101..]);

        Assert.Equal("ok", await Raw(client, "Save", ("v", "1"), ("d", payload)));
        Assert.Contains(new string('y', 135), await client.CommandAsync("Load", ""), StringComparison.Ordinal);
    }

    /// <summary>
    /// Posts the given fields unchanged after the session token and command. They stay a list of
    /// pairs, not a dictionary, so a name can occur twice, as "v" does in the duplicate field case.
    /// </summary>
    private static Task<string> Raw(WireClient client, string command, params (string Name, string Value)[] fields) =>
        client.PostAsync(command, new[] { ("t", client.SessionToken), ("c", command) }.Concat(fields).Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2)));

    /// <summary>
    /// Posts a ready-made body, so the caller chooses its content type and size, and disposes it
    /// afterwards.
    /// </summary>
    private static async Task<string> Send(TestServer server, WireClient client, HttpContent content, string command)
    {
        using (content)
        using (var response = await server.Http.PostAsync(new Uri(server.Backend.BaseUrl, command), content))
        {
            // Refusals travel in the body under HTTP 200, so another status would mean the request
            // never got a protocol reply.
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            return await response.Content.ReadAsStringAsync();
        }
    }
}
