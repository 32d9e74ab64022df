using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using CoinToss.Contract;

namespace CoinToss.Server.Tests.Support;

/// <summary>
/// A client written from the wire format alone: form posts to base URL + command, payloads as
/// Base64 of UTF-8 JSON cut into 100-character pieces, each RSA-encrypted (PKCS#1 v1.5) with the
/// server public key that Connect assigned, Base64-encoded and joined with ",".
/// </summary>
public sealed class WireClient(HttpClient http, Uri baseUrl, IReadOnlyList<string> serverPublicKeys)
{
    public string PlayerToken { get; set; } = "0";

    public string SessionToken { get; set; } = "";

    public string Name { get; private set; } = "";

    public int ServerKey { get; private set; } = -1;

    public int ClientKey { get; private set; } = -1;

    /// <summary>The player id: the name without its five-character prefix.</summary>
    public string Id => Name[5..];

    public async Task<string> ConnectAsync(string gameServerName = "SampleGame")
    {
        var reply = await PostAsync(Commands.Connect, [new("i", PlayerToken), new("c", Commands.Connect), new("v", gameServerName)]);
        var fields = reply.Split('|');
        if (!reply.Contains("ERROR", StringComparison.Ordinal) && fields.Length == 4)
        {
            var sub = fields[3].Split('^');
            PlayerToken = fields[1];
            SessionToken = fields[2];
            ServerKey = int.Parse(sub[0]);
            ClientKey = int.Parse(sub[1]);
            Name = sub[2];
        }

        return reply;
    }

    /// <summary>Sends a command with the session token; <paramref name="payload"/> is plain text to encrypt.</summary>
    public Task<string> CommandAsync(string command, string? variables, string? payload = null)
    {
        var fields = new List<KeyValuePair<string, string>> { new("t", SessionToken), new("c", command) };
        if (payload is not null)
        {
            fields.Add(new("d", Encrypt(Convert.ToBase64String(Encoding.UTF8.GetBytes(payload)))));
        }

        if (variables is not null)
        {
            fields.Add(new("v", variables));
        }

        return PostAsync(command, fields);
    }

    public async Task<string> PostAsync(string command, IEnumerable<KeyValuePair<string, string>> fields)
    {
        using var content = new FormUrlEncodedContent(fields);
        using var response = await http.PostAsync(new Uri(baseUrl, command), content);
        Assert.Equal(System.Net.HttpStatusCode.OK, response.StatusCode);
        return await response.Content.ReadAsStringAsync();
    }

    /// <summary>The client's chunked encryption of an already Base64 text.</summary>
    public string Encrypt(string text)
    {
        if (text.Length == 0)
        {
            return "";
        }

        using var rsa = RSA.Create();
        rsa.FromXmlString(serverPublicKeys[ServerKey]);
        var pieces = new List<string>();
        for (var start = 0; start < text.Length; start += 100)
        {
            var piece = text.Substring(start, Math.Min(100, text.Length - start));
            pieces.Add(Convert.ToBase64String(rsa.Encrypt(Encoding.UTF8.GetBytes(piece), RSAEncryptionPadding.Pkcs1)));
        }

        return string.Join(",", pieces);
    }

    /// <summary>One block of exactly <paramref name="plain"/> (empty too), as a stranger who has the public key can make.</summary>
    public string EncryptBlock(string plain)
    {
        using var rsa = RSA.Create();
        rsa.FromXmlString(serverPublicKeys[ServerKey]);
        return Convert.ToBase64String(rsa.Encrypt(Encoding.UTF8.GetBytes(plain), RSAEncryptionPadding.Pkcs1));
    }

    // ---- the commands, as the game's client sends them ----

    public Task<string> LevelSaveAsync(int levelId, int points, string stateText = "Random", int intvar = 700, float floatvar = 2.5f) =>
        CommandAsync(Commands.LevelSave, null, LevelJson(levelId, points, stateText, intvar, floatvar));

    public static string LevelJson(int levelId, int points, string stateText = "Random", int intvar = 700, float floatvar = 2.5f) =>
        new JsonObject
        {
            ["id"] = levelId,
            ["playerName"] = null,
            ["points"] = points,
            ["date"] = "0001-01-01T00:00:00",
            ["state"] = new JsonObject { ["stringvar"] = stateText, ["intvar"] = intvar, ["floatvar"] = floatvar },
        }.ToJsonString();

    public static string GameStateJson(int[] board, string text = "Random", int intvar = 600, float floatvar = 1.25f) =>
        new JsonObject
        {
            ["stringvar"] = text,
            ["intvar"] = intvar,
            ["floatvar"] = floatvar,
            ["tablero"] = new JsonArray(board.Select(c => (JsonNode?)c).ToArray()),
            ["winMove"] = new JsonArray(),
        }.ToJsonString();

    public Task<string> GamePlayAsync(string gsn, long gameId, int status, int[] board) =>
        CommandAsync(Commands.GamePlay, $"{gsn},{gameId},{status}", GameStateJson(board));

    public static JsonNode Json(string reply)
    {
        Assert.DoesNotContain("ERROR", reply, StringComparison.Ordinal);
        return JsonNode.Parse(reply) ?? throw new JsonException("null reply");
    }
}
