using System.Security.Cryptography;
using System.Text;
using CoinToss.Engine.Diagnostics;

namespace Zelqo;

/// <summary>
/// Chunked RSA (PKCS#1 v1.5) of the payloads, under the ten server public keys; the ten client pairs are
/// kept for <see cref="Decypt"/>. The tables come from the files the server's "keys export" writes, or are
/// handed over by an embedded server (<see cref="LoadKeyTables"/>).
/// </summary>
public class HTTPServer_Crypt
{
    public const int KeyCount = 10;

    /// <summary>Characters per RSA block: Base64 text is one byte per character, within the 117 bytes of a 1024-bit block.</summary>
    public const int ChunkLength = 100;

    public const string ServerPublicKeysFile = "server-public-keys.txt";
    public const string ClientKeysFile = "client-keys.txt";

    /// <summary>Row i: public document (column 0) and private document (column 1) of client pair i.</summary>
    public static string?[,] clientKeys { get; private set; } = new string?[KeyCount, 2];

    /// <summary>Public document of server key i.</summary>
    public static string?[] serverKeys { get; private set; } = new string?[KeyCount];

    public static bool HasServerKey(int key) => key is >= 0 and < KeyCount && serverKeys[key] is not null;

    /// <summary>
    /// Takes the tables: ten server public documents and ten "public TAB private" client lines.
    /// Nothing changes when any entry is not a key document; the fault goes to <paramref name="log"/>, never the key.
    /// </summary>
    public static bool LoadKeyTables(IReadOnlyList<string> serverPublicKeys, IReadOnlyList<string> clientKeyLines, ILog? log)
    {
        ArgumentNullException.ThrowIfNull(serverPublicKeys);
        ArgumentNullException.ThrowIfNull(clientKeyLines);
        if (serverPublicKeys.Count != KeyCount || clientKeyLines.Count != KeyCount)
        {
            log?.Error("HTTPServer_Crypt: key tables need " + KeyCount + " entries each, got " + serverPublicKeys.Count + " server keys and " + clientKeyLines.Count + " client pairs");
            return false;
        }

        var server = new string?[KeyCount];
        var client = new string?[KeyCount, 2];
        for (var i = 0; i < KeyCount; i++)
        {
            var pair = clientKeyLines[i].Split('\t');
            if (pair.Length != 2 || !IsKeyDocument(serverPublicKeys[i], needsPrivate: false) || !IsKeyDocument(pair[0], needsPrivate: false) || !IsKeyDocument(pair[1], needsPrivate: true))
            {
                log?.Error("HTTPServer_Crypt: key entry " + i + " is not a usable RSA key document");
                return false;
            }

            server[i] = serverPublicKeys[i];
            client[i, 0] = pair[0];
            client[i, 1] = pair[1];
        }

        serverKeys = server;
        clientKeys = client;
        return true;
    }

    /// <summary>Reads <see cref="ServerPublicKeysFile"/> and <see cref="ClientKeysFile"/> from <paramref name="folder"/>.</summary>
    public static bool LoadKeyFiles(string folder, ILog? log)
    {
        try
        {
            var server = ReadLines(Path.Combine(folder, ServerPublicKeysFile));
            var client = ReadLines(Path.Combine(folder, ClientKeysFile));
            return LoadKeyTables(server, client, log);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            log?.Error("HTTPServer_Crypt: cannot read the key files in " + folder + ": " + exception.Message);
            return false;
        }
    }

    /// <summary>Forgets the tables (tests, or a client switching servers).</summary>
    public static void ClearKeyTables()
    {
        serverKeys = new string?[KeyCount];
        clientKeys = new string?[KeyCount, 2];
    }

    /// <summary>"" for an empty message, and for a key index without a key (logged as an error).</summary>
    public static string Encrypt(string msg, int key)
    {
        if (TryEncrypt(msg, key, out var encrypted))
        {
            return encrypted;
        }

        BackendRuntime.Log?.Error("HTTPServer_Crypt.Encrypt: no server key " + key);
        return string.Empty;
    }

    /// <summary>Blocks of <see cref="ChunkLength"/> characters, each encrypted and Base64-encoded (172 characters), joined by ",".</summary>
    public static bool TryEncrypt(string msg, int key, out string encrypted)
    {
        encrypted = string.Empty;
        if (!HasServerKey(key))
        {
            return false;
        }

        if (string.IsNullOrEmpty(msg))
        {
            return true;
        }

        using var rsa = RSA.Create();
        rsa.FromXmlString(serverKeys[key]!);
        var text = new StringBuilder((msg.Length / ChunkLength + 1) * 173);
        for (var start = 0; start < msg.Length; start += ChunkLength)
        {
            var piece = msg.Substring(start, Math.Min(ChunkLength, msg.Length - start));
            if (start > 0)
            {
                text.Append(',');
            }

            text.Append(Convert.ToBase64String(rsa.Encrypt(Encoding.UTF8.GetBytes(piece), RSAEncryptionPadding.Pkcs1)));
        }

        encrypted = text.ToString();
        return true;
    }

    /// <summary>One Base64 block under the private key of client pair <paramref name="key"/>; "" when it cannot be decrypted (logged).</summary>
    public static string Decypt(string msg, int key)
    {
        if (key is < 0 or >= KeyCount || clientKeys[key, 1] is not { } privateDocument)
        {
            BackendRuntime.Log?.Error("HTTPServer_Crypt.Decypt: no client key " + key);
            return string.Empty;
        }

        try
        {
            using var rsa = RSA.Create();
            rsa.FromXmlString(privateDocument);
            return Encoding.UTF8.GetString(rsa.Decrypt(Convert.FromBase64String(msg), RSAEncryptionPadding.Pkcs1));
        }
        catch (Exception exception) when (exception is FormatException or CryptographicException)
        {
            BackendRuntime.Log?.Error("HTTPServer_Crypt.Decypt: not a block of client key " + key);
            return string.Empty;
        }
    }

    private static bool IsKeyDocument(string document, bool needsPrivate)
    {
        try
        {
            using var rsa = RSA.Create();
            rsa.FromXmlString(document);
            if (!needsPrivate)
            {
                return true;
            }

            return rsa.ExportParameters(includePrivateParameters: true).D is { Length: > 0 };
        }
        catch (Exception exception) when (exception is CryptographicException or FormatException or System.Xml.XmlException)
        {
            return false;
        }
    }

    private static string[] ReadLines(string path) =>
        File.ReadAllLines(path, Encoding.UTF8).Where(static line => line.Length > 0).ToArray();
}
