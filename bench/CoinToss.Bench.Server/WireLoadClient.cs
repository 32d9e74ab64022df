using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using CoinToss.Contract;

namespace CoinToss.Bench.Server;

/// <summary>The game client's side of the wire, reduced to what the load needs: prebuilt form bodies.</summary>
internal sealed class WireLoadClient(HttpClient http, Uri baseUrl, IReadOnlyList<string> serverPublicKeys)
{
    private static readonly MediaTypeHeaderValue FormType = new("application/x-www-form-urlencoded");

    // Importing a key costs far more than using it: each thread keeps one RSA object per server key.
    private readonly ThreadLocal<RSA?[]> _publicKeys = new(() => new RSA?[serverPublicKeys.Count]);

    public static byte[] Form(params (string Name, string Value)[] fields) =>
        Encoding.UTF8.GetBytes(string.Join("&", fields.Select(f => f.Name + "=" + Uri.EscapeDataString(f.Value))));

    public async Task<string> PostAsync(string command, byte[] body)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(baseUrl, command));
        request.Content = new ByteArrayContent(body);
        request.Content.Headers.ContentType = FormType;
        using var response = await http.SendAsync(request);
        return await response.Content.ReadAsStringAsync();
    }

    public async Task<Session> ConnectAsync(string playerToken = "0")
    {
        var reply = await PostAsync(Commands.Connect, Form(("i", playerToken), ("c", Commands.Connect), ("v", "SampleGame")));
        var fields = reply.Split('|');
        if (fields.Length != 4)
        {
            throw new InvalidOperationException("Connect failed: " + reply);
        }

        var keys = fields[3].Split('^');
        return new Session(fields[1], fields[2], int.Parse(keys[0], System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>Base64 of the UTF-8 JSON, cut into 100-character pieces, each encrypted with PKCS#1 v1.5 and joined by ",".</summary>
    public string Encrypt(string json, int serverKey)
    {
        var text = Convert.ToBase64String(Encoding.UTF8.GetBytes(json));
        var keys = _publicKeys.Value!;
        var rsa = keys[serverKey];
        if (rsa is null)
        {
            rsa = RSA.Create();
            rsa.FromXmlString(serverPublicKeys[serverKey]);
            keys[serverKey] = rsa;
        }

        var pieces = new List<string>();
        for (var start = 0; start < text.Length; start += 100)
        {
            var piece = text.Substring(start, Math.Min(100, text.Length - start));
            pieces.Add(Convert.ToBase64String(rsa.Encrypt(Encoding.UTF8.GetBytes(piece), RSAEncryptionPadding.Pkcs1)));
        }

        return string.Join(",", pieces);
    }

    internal sealed record Session(string PlayerToken, string SessionToken, int ServerKey);
}

/// <summary>One simulated player saving scores: on a fixed level, or on levels 1 to 9.</summary>
internal sealed record Saver(WireLoadClient.Session Session, int? Level, int MinPoints, Random Random);
