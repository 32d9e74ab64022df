/*
 * Checks that payloads are cut into blocks, encrypted under a numbered key and joined with commas,
 * and that the key tables load from files. The tables are static and shared, and one test clears
 * and reloads them, so the constructor installs the test keys again before each case. TestKeys
 * holds the matching keys that let a test decrypt what the client encrypts.
 */
using CoinToss.Engine.Diagnostics;
using Zelqo;

namespace CoinToss.Game.Tests.Backend;

/// <summary>Chunked RSA of payloads and the key tables it runs on.</summary>
public sealed class CryptTests
{
    public CryptTests() => TestKeys.Install();

    /// <summary>
    /// The count is the length divided by 100, rounded up: 101 characters need 2 blocks and 250
    /// need 3. Each encoded block is 172 long however little text it holds.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(100, 1)]
    [InlineData(101, 2)]
    [InlineData(250, 3)]
    public void Messages_are_cut_into_blocks_of_one_hundred_characters(int length, int blocks)
    {
        var message = new string(Enumerable.Range(0, length).Select(i => (char)('A' + i % 26)).ToArray());

        var encrypted = HTTPServer_Crypt.Encrypt(message, 4);

        // Splitting an empty string yields one empty part, so zero blocks needs its own case.
        var parts = encrypted.Length == 0 ? [] : encrypted.Split(',');
        Assert.Equal(blocks, parts.Length);
        Assert.All(parts, p => Assert.Equal(172, p.Length));
        if (length > 0)
        {
            Assert.Equal(message, TestKeys.Decrypt(encrypted, 4));
        }
    }

    /// <summary>
    /// Random padding changes the output on each call, so a test must decrypt it and cannot compare
    /// it with a fixed text.
    /// </summary>
    [Fact]
    public void The_same_text_encrypts_differently_each_time()
    {
        Assert.NotEqual(HTTPServer_Crypt.Encrypt("same", 0), HTTPServer_Crypt.Encrypt("same", 0));
    }

    [Fact]
    public void Decypt_reads_one_block_under_the_client_private_key()
    {
        using var rsa = System.Security.Cryptography.RSA.Create();
        // A client line holds two keys separated by a tab; the first encrypts here what Decypt
        // opens with the same index, 2.
        rsa.FromXmlString(TestKeys.ClientLines[2].Split('\t')[0]);
        var block = Convert.ToBase64String(rsa.Encrypt("héllo"u8.ToArray(), System.Security.Cryptography.RSAEncryptionPadding.Pkcs1));

        Assert.Equal("héllo", HTTPServer_Crypt.Decypt(block, 2));
    }

    /// <summary>
    /// Valid indexes run from 0 to 9. Encrypt returns an empty text both for a bad key and for an
    /// empty message; TryEncrypt reports the bad key by returning false.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(10)]
    [InlineData(int.MaxValue)]
    public void An_index_outside_the_tables_gives_nothing_and_throws_nothing(int key)
    {
        Assert.False(HTTPServer_Crypt.TryEncrypt("abc", key, out var encrypted));
        Assert.Equal("", encrypted);
        Assert.Equal("", HTTPServer_Crypt.Encrypt("abc", key));
        Assert.Equal("", HTTPServer_Crypt.Decypt("abc", key));
    }

    [Fact]
    public void Key_files_in_the_exported_form_load_and_bad_ones_are_refused()
    {
        var folder = Directory.CreateTempSubdirectory("cointoss-keys-").FullName;
        try
        {
            File.WriteAllLines(Path.Combine(folder, HTTPServer_Crypt.ServerPublicKeysFile), TestKeys.ServerPublic);
            File.WriteAllLines(Path.Combine(folder, HTTPServer_Crypt.ClientKeysFile), TestKeys.ClientLines);
            // Without this the keys from the constructor would satisfy the assertions even if
            // nothing were loaded.
            HTTPServer_Crypt.ClearKeyTables();
            var log = new MemoryLog();

            Assert.True(HTTPServer_Crypt.LoadKeyFiles(folder, log));
            Assert.Equal(TestKeys.ServerPublic[9], HTTPServer_Crypt.serverKeys[9]);
            Assert.Equal(TestKeys.ClientLines[9].Split('\t')[1], HTTPServer_Crypt.clientKeys[9, 1]);

            File.WriteAllLines(Path.Combine(folder, HTTPServer_Crypt.ClientKeysFile), TestKeys.ClientLines.Take(9));
            Assert.False(HTTPServer_Crypt.LoadKeyFiles(folder, log));
            Assert.False(HTTPServer_Crypt.LoadKeyFiles(Path.Combine(folder, "missing"), log));
            // A refused load, here for nine lines instead of ten and for a missing folder, leaves
            // the earlier tables in place.
            Assert.True(HTTPServer_Crypt.HasServerKey(9));
            // The D element of an RSA key in XML form is the private exponent, which must not
            // reach the log.
            Assert.DoesNotContain(log.Entries, e => e.Message.Contains("<D>", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
