using System.Numerics;
using System.Security.Cryptography;

namespace CoinToss.Engine.Preferences.SecretStores;

/// <summary>
/// The Secret Service's "dh-ietf1024-sha256-aes128-cbc-pkcs7" transfer encryption: a Diffie-Hellman agreement in
/// the 1024-bit group of RFC 2409, HKDF-SHA256 of the shared value (no salt, no info) to a 128-bit AES key, and
/// AES-CBC with PKCS#7 padding and a fresh IV per secret. It keeps the secret off the bus in the clear.
/// </summary>
internal sealed class SecretSessionCrypto
{
    public const string Algorithm = "dh-ietf1024-sha256-aes128-cbc-pkcs7";

    private const int GroupBytes = 128;

    // RFC 2409, section 6.2: the Second Oakley Group; generator 2.
    private static readonly BigInteger Prime = BigInteger.Parse(
        "00FFFFFFFFFFFFFFFFC90FDAA22168C234C4C6628B80DC1CD129024E088A67CC74020BBEA63B139B22514A08798E3404DD"
        + "EF9519B3CD3A431B302B0A6DF25F14374FE1356D6D51C245E485B576625E7EC6F44C42E9A637ED6B0BFF5CB6F406B7ED"
        + "EE386BFB5A899FA5AE9F24117C4B1FE649286651ECE65381FFFFFFFFFFFFFFFF",
        System.Globalization.NumberStyles.HexNumber,
        System.Globalization.CultureInfo.InvariantCulture);

    private readonly BigInteger _private;
    private byte[]? _key;

    public SecretSessionCrypto()
    {
        _private = new BigInteger(RandomNumberGenerator.GetBytes(GroupBytes), isUnsigned: true, isBigEndian: true) % (Prime - 2) + 1;
        PublicKey = ToGroupBytes(BigInteger.ModPow(2, _private, Prime));
    }

    /// <summary>Our public value, big-endian, as OpenSession takes it.</summary>
    public byte[] PublicKey { get; }

    /// <summary>Derives the session key from the service's public value.</summary>
    public void Agree(byte[] servicePublic)
    {
        var other = new BigInteger(servicePublic, isUnsigned: true, isBigEndian: true);
        if (other <= 1 || other >= Prime - 1)
        {
            throw new InvalidDataException("the Secret Service sent an unusable public value");
        }

        var shared = ToGroupBytes(BigInteger.ModPow(other, _private, Prime));
        _key = HKDF.DeriveKey(HashAlgorithmName.SHA256, shared, 16, salt: [], info: []);
        CryptographicOperations.ZeroMemory(shared);
    }

    /// <summary>The IV (as the secret's parameters) and the encrypted value.</summary>
    public (byte[] Parameters, byte[] Value) Seal(byte[] secret)
    {
        using var aes = Aes();
        var iv = RandomNumberGenerator.GetBytes(16);
        return (iv, aes.EncryptCbc(secret, iv, PaddingMode.PKCS7));
    }

    public byte[] Open(byte[] parameters, byte[] value)
    {
        if (parameters.Length != 16)
        {
            throw new InvalidDataException("the Secret Service sent a secret without its IV");
        }

        using var aes = Aes();
        return aes.DecryptCbc(value, parameters, PaddingMode.PKCS7);
    }

    private Aes Aes()
    {
        var aes = System.Security.Cryptography.Aes.Create();
        aes.Key = _key ?? throw new InvalidOperationException("no session key agreed yet");
        return aes;
    }

    // Left-padded to the group's size, as the service writes and expects it.
    private static byte[] ToGroupBytes(BigInteger value)
    {
        var bytes = value.ToByteArray(isUnsigned: true, isBigEndian: true);
        if (bytes.Length == GroupBytes)
        {
            return bytes;
        }

        var padded = new byte[GroupBytes];
        bytes.CopyTo(padded, GroupBytes - bytes.Length);
        return padded;
    }
}
