using System.Runtime.Versioning;
using System.Security.Cryptography;
using System.Text;

namespace CoinToss.Engine.Preferences.SecretStores;

/// <summary>
/// Windows' DPAPI: the key is kept in the preferences folder encrypted under the user's Windows login, so a copy of
/// the folder on another machine or account cannot open it.
/// </summary>
[SupportedOSPlatform("windows")]
public sealed class DpapiSecretStore : ISecretStore
{
    public const string FileName = "protected.key.dpapi";

    // Ties the blob to this use, so another program of the same user that unprotects blobs blindly does not open it.
    private static readonly byte[] Entropy = Encoding.UTF8.GetBytes("CoinToss protected preferences key");

    public string Name => "DPAPI";

    public byte[]? Read(string folder)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            return File.Exists(path) ? ProtectedData.Unprotect(File.ReadAllBytes(path), Entropy, DataProtectionScope.CurrentUser) : null;
        }
        catch (Exception error) when (error is CryptographicException or IOException or UnauthorizedAccessException)
        {
            throw new SecretStoreUnavailableException("DPAPI cannot open " + path + ": " + error.GetType().Name, error);
        }
    }

    public void Write(string folder, byte[] secret)
    {
        try
        {
            DurableFile.WriteAtomically(Path.Combine(folder, FileName), ProtectedData.Protect(secret, Entropy, DataProtectionScope.CurrentUser));
        }
        catch (Exception error) when (error is CryptographicException or IOException or UnauthorizedAccessException)
        {
            throw new SecretStoreUnavailableException("DPAPI cannot keep the key: " + error.GetType().Name, error);
        }
    }

    public void Delete(string folder) => File.Delete(Path.Combine(folder, FileName));
}
