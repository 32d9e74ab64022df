/*
 * Holds the server and client RSA key pairs and keeps them in two text files under "keys" in the
 * data folder. LoadOrCreate is the way in: it generates both files when neither exists, refuses
 * when only one does, then reads them and validates the result before handing it out. A key's
 * index is its position in its file, so reordering lines changes which key an index selects.
 * Export writes the tables a client needs, which include the client private keys.
 */
using System.Security.Cryptography;
using System.Text;

namespace CoinToss.Server.Crypto;

/// <summary>
/// The ten server key pairs and ten client key pairs (1024-bit RSA as XML RSAKeyValue documents).
/// Made once, at first start, into the data folder and never made again: clients carry the public
/// tables, so new keys would lock every shipped client out.
/// </summary>
public sealed class KeyRing
{
    public const int Count = 10;
    public const int KeyBits = 1024;
    public const string ServerKeysFile = "server-keys.txt";
    public const string ClientKeysFile = "client-keys.txt";
    public const string ExportServerPublicFile = "server-public-keys.txt";
    public const string ExportClientKeysFile = "client-keys.txt";

    private KeyRing(string[] serverPrivate, string[] clientPublic, string[] clientPrivate)
    {
        ServerPrivateKeys = serverPrivate;
        ClientPublicKeys = clientPublic;
        ClientPrivateKeys = clientPrivate;
        // Derived from the private documents, so the server file needs to store only those and the
        // two server lists cannot disagree.
        ServerPublicKeys = serverPrivate.Select(PublicOf).ToArray();
    }

    internal IReadOnlyList<string> ServerPrivateKeys { get; }

    public IReadOnlyList<string> ServerPublicKeys { get; }

    public IReadOnlyList<string> ClientPublicKeys { get; }

    public IReadOnlyList<string> ClientPrivateKeys { get; }

    /// <summary>Line i: public document of client pair i, a tab, its private document.</summary>
    public IReadOnlyList<string> ClientKeyLines =>
        ClientPublicKeys.Zip(ClientPrivateKeys, (pub, priv) => pub + "\t" + priv).ToArray();

    public static KeyRing LoadOrCreate(string dataDirectory)
    {
        var folder = Path.Combine(dataDirectory, "keys");
        var serverPath = Path.Combine(folder, ServerKeysFile);
        var clientPath = Path.Combine(folder, ClientKeysFile);
        var serverExists = File.Exists(serverPath);
        var clientExists = File.Exists(clientPath);
        if (!serverExists && !clientExists)
        {
            Create(folder, serverPath, clientPath);
        }
        else if (!serverExists || !clientExists)
        {
            throw new InvalidOperationException(
                $"The key folder {folder} holds only one of {ServerKeysFile} and {ClientKeysFile}. " +
                "Keys are never made again once clients carry them: restore the missing file from a backup.");
        }

        // A set created just above is read back here too, so new and old keys pass the same
        // parsing and checks.
        var serverLines = ReadLines(serverPath);
        var clientLines = ReadLines(clientPath);
        var clientPublic = new string[Count];
        var clientPrivate = new string[Count];
        for (var i = 0; i < Count; i++)
        {
            var parts = clientLines[i].Split('\t');
            if (parts.Length != 2)
            {
                throw new InvalidOperationException($"Line {i + 1} of {clientPath} is not 'public<TAB>private'.");
            }

            clientPublic[i] = parts[0];
            clientPrivate[i] = parts[1];
        }

        var ring = new KeyRing(serverLines, clientPublic, clientPrivate);
        ring.Validate();
        return ring;
    }

    /// <summary>Writes the client's tables: server public keys, and client pairs as "public\tprivate".</summary>
    public void Export(string directory)
    {
        Directory.CreateDirectory(directory);
        WriteLines(Path.Combine(directory, ExportServerPublicFile), ServerPublicKeys, privateFile: false);
        WriteLines(Path.Combine(directory, ExportClientKeysFile), ClientKeyLines, privateFile: true);
    }

    /// <summary>
    /// ToXmlString(false) leaves the private parts out. Validate compares this exact text with the
    /// stored public documents.
    /// </summary>
    internal static string PublicOf(string privateDocument)
    {
        using var rsa = RSA.Create();
        rsa.FromXmlString(privateDocument);
        return rsa.ToXmlString(false);
    }

    private static void Create(string folder, string serverPath, string clientPath)
    {
        // The set is written into a staging folder that becomes the key folder in one rename: a crash
        // part-way leaves no key folder with half a set (which would refuse to start), only staging
        // debris that the next start clears. Callers hold the provisioning lock, so nobody races us.
        var staging = folder + ".staging";
        if (Directory.Exists(staging))
        {
            Directory.Delete(staging, recursive: true);
        }

        Hosting.DataFolder.Create(staging);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var server = new string[Count];
        var client = new string[Count];
        for (var i = 0; i < Count * 2; i++)
        {
            using var rsa = RSA.Create(KeyBits);
            var privateDocument = rsa.ToXmlString(true);
            var modulus = Convert.ToBase64String(rsa.ExportParameters(false).Modulus!);
            if (!seen.Add(modulus))
            {
                // Undoes the loop's i++, so a repeated modulus is dropped and the same slot is
                // filled by a fresh pair.
                i--;
                continue;
            }

            // The first ten pairs go to the server and the next ten to the client: i = 13 fills
            // client[3].
            if (i < Count)
            {
                server[i] = privateDocument;
            }
            else
            {
                client[i - Count] = rsa.ToXmlString(false) + "\t" + privateDocument;
            }
        }

        WriteLines(Path.Combine(staging, Path.GetFileName(serverPath)), server, privateFile: true);
        WriteLines(Path.Combine(staging, Path.GetFileName(clientPath)), client, privateFile: true);
        // Directory.Move fails when the target exists, so an empty key folder has to go first. The
        // non-recursive delete throws rather than remove anything found inside.
        if (Directory.Exists(folder))
        {
            // Only ever empty here: neither key file exists (checked by the caller).
            Directory.Delete(folder, recursive: false);
        }

        Directory.Move(staging, folder);
    }

    /// <summary>
    /// Rejects a loaded set with a wrong key size, a shared modulus or a client pair whose halves
    /// differ. The constructor has already parsed the server documents, so malformed XML there
    /// throws before this runs.
    /// </summary>
    private void Validate()
    {
        var moduli = new HashSet<string>(StringComparer.Ordinal);
        foreach (var document in ServerPrivateKeys.Concat(ClientPrivateKeys))
        {
            using var rsa = RSA.Create();
            rsa.FromXmlString(document);
            if (rsa.KeySize != KeyBits)
            {
                throw new InvalidOperationException($"A stored key has {rsa.KeySize} bits, not {KeyBits}.");
            }

            moduli.Add(Convert.ToBase64String(rsa.ExportParameters(false).Modulus!));
        }

        // The set drops duplicates: 20 distinct keys leave 20 entries, while one key used twice,
        // even once for the server and once for a client, leaves 19.
        if (moduli.Count != Count * 2)
        {
            throw new InvalidOperationException("Two stored keys share a modulus.");
        }

        for (var i = 0; i < Count; i++)
        {
            // Compares text, not key values, so a public document for the right key but with added
            // spaces or another element order fails too.
            if (!string.Equals(PublicOf(ClientPrivateKeys[i]), ClientPublicKeys[i], StringComparison.Ordinal))
            {
                throw new InvalidOperationException($"Client pair {i}: public and private documents do not match.");
            }
        }
    }

    private static string[] ReadLines(string path)
    {
        // Empty lines are dropped before counting, so a blank line at the end does not matter, but
        // a line of spaces counts as a key.
        var lines = File.ReadAllLines(path, Encoding.UTF8).Where(l => l.Length > 0).ToArray();
        if (lines.Length != Count)
        {
            throw new InvalidOperationException($"{path} holds {lines.Length} keys, not {Count}.");
        }

        return lines;
    }

    private static void WriteLines(string path, IEnumerable<string> lines, bool privateFile)
    {
        // The lines go to a temporary file beside the target, which replaces it only once
        // complete, so an interrupted write leaves an earlier file at that path intact.
        var temporary = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        // Setting UnixCreateMode throws on Windows. Elsewhere a private file is created with at
        // most mode 0600 and a public one with at most 0644.
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = privateFile
                ? UnixFileMode.UserRead | UnixFileMode.UserWrite
                : UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
        }

        using (var stream = new FileStream(temporary, options))
        using (var writer = new StreamWriter(stream, new UTF8Encoding(false)))
        {
            writer.NewLine = "\n";
            foreach (var line in lines)
            {
                writer.WriteLine(line);
            }

            // The writer's buffer must reach the stream before the stream is forced to disk, or
            // the last lines could miss that flush.
            writer.Flush();
            stream.Flush(flushToDisk: true);
        }

        File.Move(temporary, path, overwrite: true);
    }
}
