/*
 * Creates RSA key tables for the tests and plays the server's part in reading what the client
 * encrypted. The tables are built on first use and then shared, so a payload can be opened at any
 * later point in the run. Install gives the client code the public server keys and the client
 * lines, while the private server keys are only used here, by Decrypt under the same index.
 */
using System.Security.Cryptography;
using Zelqo;

namespace CoinToss.Game.Tests.Backend;

/// <summary>Ten server pairs and ten client pairs made once per test run, in the exported table form.</summary>
internal static class TestKeys
{
    /// <summary>
    /// Lazy runs its factory once even when several threads ask together, so the public and private
    /// halves always come from the same set.
    /// </summary>
    private static readonly Lazy<(string[] ServerPrivate, string[] ServerPublic, string[] ClientLines)> Keys = new(Make);

    public static string[] ServerPrivate => Keys.Value.ServerPrivate;

    public static string[] ServerPublic => Keys.Value.ServerPublic;

    public static string[] ClientLines => Keys.Value.ClientLines;

    public static void Install() => Assert.True(HTTPServer_Crypt.LoadKeyTables(ServerPublic, ClientLines, null));

    /// <summary>What the server does with "d": decrypt each block with server key <paramref name="key"/> and join.</summary>
    public static string Decrypt(string payload, int key)
    {
        using var rsa = RSA.Create();
        rsa.FromXmlString(ServerPrivate[key]);
        // Each block is decoded to text on its own before joining, so a character of several bytes
        // must not be split between two blocks.
        return string.Concat(payload.Split(',').Select(block =>
            System.Text.Encoding.UTF8.GetString(rsa.Decrypt(Convert.FromBase64String(block), RSAEncryptionPadding.Pkcs1))));
    }

    /// <summary>
    /// The Base64 text may span several blocks, so it is joined first and decoded only afterwards.
    /// </summary>
    public static string DecryptBase64(string payload, int key) =>
        System.Text.Encoding.UTF8.GetString(Convert.FromBase64String(Decrypt(payload, key)));

    private static (string[], string[], string[]) Make()
    {
        var serverPrivate = new string[10];
        var serverPublic = new string[10];
        var clientLines = new string[10];
        for (var i = 0; i < 10; i++)
        {
            // With PKCS#1 padding, a 1024-bit key takes at most 117 bytes per block (128 minus
            // 11).
            using var server = RSA.Create(1024);
            serverPrivate[i] = server.ToXmlString(true);
            serverPublic[i] = server.ToXmlString(false);
            using var client = RSA.Create(1024);
            clientLines[i] = client.ToXmlString(false) + "\t" + client.ToXmlString(true);
        }

        return (serverPrivate, serverPublic, clientLines);
    }
}
