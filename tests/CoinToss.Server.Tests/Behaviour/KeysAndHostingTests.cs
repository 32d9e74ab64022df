using System.Security.Cryptography;
using CoinToss.Server.Crypto;
using CoinToss.Server.Hosting;
using CoinToss.Server.Protocol;
using CoinToss.Contract;

namespace CoinToss.Server.Tests.Behaviour;

public sealed class KeysAndHostingTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "cointoss-tests-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    [Fact]
    public void Keys_are_made_once_in_the_documented_form_and_never_again()
    {
        var first = KeyRing.LoadOrCreate(_folder);
        var again = KeyRing.LoadOrCreate(_folder);

        Assert.Equal(first.ServerPublicKeys, again.ServerPublicKeys);
        Assert.Equal(first.ClientKeyLines, again.ClientKeyLines);
        Assert.All(first.ServerPublicKeys.Concat(first.ClientPublicKeys), k => Assert.Equal(243, k.Length));
        Assert.All(first.ServerPrivateKeys.Concat(first.ClientPrivateKeys), k => Assert.Equal(915, k.Length));
        var moduli = first.ServerPublicKeys.Concat(first.ClientPublicKeys).Select(k =>
        {
            using var rsa = RSA.Create();
            rsa.FromXmlString(k);
            Assert.Equal(1024, rsa.KeySize);
            return Convert.ToBase64String(rsa.ExportParameters(false).Modulus!);
        });
        Assert.Equal(20, moduli.Distinct().Count());
        Assert.StartsWith("<RSAKeyValue><Modulus>", first.ServerPublicKeys[0], StringComparison.Ordinal);
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(_folder, "keys", KeyRing.ServerKeysFile)));
        }
    }

    [Fact]
    public void A_half_missing_key_set_stops_the_server_instead_of_being_replaced()
    {
        KeyRing.LoadOrCreate(_folder);
        File.Delete(Path.Combine(_folder, "keys", KeyRing.ClientKeysFile));

        Assert.Throws<InvalidOperationException>(() => KeyRing.LoadOrCreate(_folder));
    }

    [Theory]
    [InlineData(true, false)]  // a crash while the set was being written left its staging folder
    [InlineData(false, true)]  // an empty key folder, as an operator might create it
    public void An_unfinished_first_start_leaves_nothing_that_blocks_the_next(bool stagingDebris, bool emptyKeyFolder)
    {
        if (stagingDebris)
        {
            Directory.CreateDirectory(Path.Combine(_folder, "keys.staging"));
            File.WriteAllText(Path.Combine(_folder, "keys.staging", KeyRing.ServerKeysFile), "half written");
        }

        if (emptyKeyFolder)
        {
            Directory.CreateDirectory(Path.Combine(_folder, "keys"));
        }

        var ring = KeyRing.LoadOrCreate(_folder);

        Assert.Equal(10, ring.ServerPublicKeys.Count);
        Assert.True(File.Exists(Path.Combine(_folder, "keys", KeyRing.ClientKeysFile)));
        Assert.False(Directory.Exists(Path.Combine(_folder, "keys.staging")));
        Assert.Equal(ring.ServerPublicKeys, KeyRing.LoadOrCreate(_folder).ServerPublicKeys);
    }

    [Fact]
    public void Export_writes_the_clients_tables_line_by_key_index()
    {
        var keys = KeyRing.LoadOrCreate(_folder);
        var target = Path.Combine(_folder, "export");

        keys.Export(target);

        var serverLines = File.ReadAllLines(Path.Combine(target, "server-public-keys.txt"));
        var clientLines = File.ReadAllLines(Path.Combine(target, "client-keys.txt"));
        Assert.Equal(keys.ServerPublicKeys, serverLines);
        Assert.Equal(10, clientLines.Length);
        Assert.All(clientLines, l => Assert.Equal([243, 915], l.Split('\t').Select(p => p.Length)));
        var privateOfFirst = keys.ServerPrivateKeys[0];
        Assert.Equal(KeyRing.PublicOf(privateOfFirst), serverLines[0]);
    }

    [Fact]
    public void Generated_pass_phrase_is_44_characters_private_and_stable()
    {
        var first = AdminPassPhrase.Resolve(null, _folder).Value;

        Assert.Equal(44, first.Length);
        Assert.Equal(first, AdminPassPhrase.Resolve("", _folder).Value);
        Assert.Equal("set", AdminPassPhrase.Resolve("set", _folder).Value);
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(_folder, AdminPassPhrase.FileName)));
        }
    }

    [Fact]
    public async Task Embedded_backend_hands_over_its_url_keys_and_pass_phrase()
    {
        await using var backend = await EmbeddedBackend.StartAsync(_folder);

        Assert.EndsWith("/api/", backend.BaseUrl.AbsoluteUri, StringComparison.Ordinal);
        Assert.Equal("127.0.0.1", backend.BaseUrl.Host);
        Assert.Equal(10, backend.ServerPublicKeys.Count);
        Assert.Equal(10, backend.ClientKeyLines.Count);
        Assert.Equal(44, backend.AdminPassPhrase.Length);
        Assert.True(File.Exists(Path.Combine(_folder, "cointoss.db")));
        using var http = new HttpClient();
        using var content = new FormUrlEncodedContent([new("i", "0"), new("c", Commands.Connect), new("v", "SampleGame")]);
        using var response = await http.PostAsync(new Uri(backend.BaseUrl, Commands.Connect), content);
        Assert.StartsWith("ok|", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    [Fact]
    public void Payload_cipher_refuses_a_key_index_outside_the_tables()
    {
        using var cipher = new PayloadCipher(KeyRing.LoadOrCreate(_folder));

        var refused = Assert.Throws<ApiException>(() => cipher.Decrypt("abc", 10));

        Assert.Equal("ERROR 400 BadKeyIndex", refused.Reply);
    }
}
