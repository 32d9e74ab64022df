using System.Security.Cryptography;
using System.Text;
using CoinToss.Server.Crypto;
using CoinToss.Server.Protocol;

namespace CoinToss.Server.Tests.Robustness;

/// <summary>A payload that cannot be valid is refused from its text alone, before memory is taken for its blocks.</summary>
public sealed class PayloadShapeTests : IClassFixture<PayloadShapeTests.Keys>
{
    private readonly Keys _keys;

    public PayloadShapeTests(Keys keys) => _keys = keys;

    public static TheoryData<string, string> Shapes() => new()
    {
        { "65,000 commas", new string(',', 65_000) },
        { "short pieces", string.Join(",", Enumerable.Repeat("QUFB", 13_000)) },
        { "one good block, then commas", "{good}" + new string(',', 60_000) },
        { "a block cut short", "{good}," + new string('A', 171) },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Impossible_shapes_are_refused_without_allocating_per_block(string name, string shape)
    {
        using var cipher = new PayloadCipher(_keys.Ring);
        var good = _keys.Block("QUJD");
        var payload = shape.Replace("{good}", good, StringComparison.Ordinal);
        // Warm up: the thread's RSA object and the first-call costs are not the decoder's per-request allocation.
        Assert.Equal("ABC", cipher.Decrypt(good, 0));

        var before = GC.GetAllocatedBytesForCurrentThread();
        var refused = Assert.Throws<ApiException>(() => cipher.Decrypt(payload, 0));
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal("ERROR 400 BadBase64", refused.Reply);
        Assert.True(allocated < 32 * 1024, $"{name}: {allocated} bytes allocated for a payload of {payload.Length} characters");
    }

    /// <summary>The server keys, made once for the class (twenty RSA keys take a moment).</summary>
    public sealed class Keys : IDisposable
    {
        private readonly string _folder = Path.Combine(Path.GetTempPath(), "cointoss-tests-" + Guid.NewGuid().ToString("N"));

        public Keys() => Ring = KeyRing.LoadOrCreate(_folder);

        public KeyRing Ring { get; }

        /// <summary>One block as the game makes it: Base64 text encrypted under server key 0.</summary>
        public string Block(string base64Text)
        {
            using var rsa = RSA.Create();
            rsa.FromXmlString(Ring.ServerPublicKeys[0]);
            return Convert.ToBase64String(rsa.Encrypt(Encoding.ASCII.GetBytes(base64Text), RSAEncryptionPadding.Pkcs1));
        }

        public void Dispose() => Directory.Delete(_folder, recursive: true);
    }
}
