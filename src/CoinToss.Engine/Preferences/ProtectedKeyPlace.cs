using System.Security.Cryptography;
using CoinToss.Engine.Diagnostics;

namespace CoinToss.Engine.Preferences;

/// <summary>
/// Where the protected section's key lives: in the platform's secret store when one answers, so that the folder
/// alone does not open its secrets; otherwise in the key file beside them, as before, with one warning.
/// </summary>
internal static class ProtectedKeyPlace
{
    /// <summary>The key, and a description of where it is kept (for the log and <see cref="PreferencesStore.KeyLocation"/>).</summary>
    internal readonly record struct Found(byte[]? Key, string Location);

    /// <param name="folder">The preferences folder (full path); the secret store keeps its key under this name.</param>
    /// <param name="secrets">The platform's store, or null to keep the key in the file without a word.</param>
    public static Found Load(string folder, ISecretStore? secrets, ILog log, TimeProvider time)
    {
        var keyFile = Path.Combine(folder, PreferencesStore.KeyFileName);
        if (secrets is null)
        {
            return new Found(ProtectedKeyFile.LoadOrCreate(keyFile, log, time), keyFile);
        }

        try
        {
            return new Found(FromStore(folder, keyFile, secrets, log), secrets.Name);
        }
        catch (SecretStoreUnavailableException unavailable)
        {
            log.Warning("Preferences: no secret store to keep the protected key in (" + secrets.Name + ": " + unavailable.Message
                        + "); it stays in " + keyFile + ", beside the secrets it opens.");
        }

        var sealedFile = Path.Combine(folder, PreferencesStore.ProtectedFileName);
        if (!File.Exists(keyFile) && File.Exists(sealedFile))
        {
            // The secrets were sealed under the key in the store; a new key file would have them moved aside for good.
            log.Error("Preferences: " + sealedFile + " was sealed under the key in the " + secrets.Name
                      + ", which cannot be reached; secrets are kept in memory only this session and the file is left untouched.");
            return new Found(null, "memory only");
        }

        return new Found(ProtectedKeyFile.LoadOrCreate(keyFile, log, time), keyFile);
    }

    private static byte[] FromStore(string folder, string keyFile, ISecretStore secrets, ILog log)
    {
        var stored = secrets.Read(folder);
        if (stored is { Length: SealedCodec.KeySizeInBytes })
        {
            if (File.Exists(keyFile))
            {
                // A move cut short after the store took the key, or a key file copied in from elsewhere.
                log.Warning("Preferences: the protected key is in the " + secrets.Name + "; the key file " + keyFile
                            + " beside it is ignored. Delete it once the credentials read back.");
            }

            return stored;
        }

        if (stored is not null)
        {
            log.Error("Preferences: the protected key in the " + secrets.Name + " has " + stored.Length + " bytes, not "
                      + SealedCodec.KeySizeInBytes + "; a new key replaces it.");
        }

        if (File.Exists(keyFile))
        {
            return MoveIntoStore(folder, keyFile, secrets, log);
        }

        var key = RandomNumberGenerator.GetBytes(SealedCodec.KeySizeInBytes);
        StoreAndCheck(folder, key, secrets);
        return key;
    }

    /// <summary>An install from before the secret store: its key moves there once, and the file goes.</summary>
    private static byte[] MoveIntoStore(string folder, string keyFile, ISecretStore secrets, ILog log)
    {
        var key = ProtectedKeyFile.LoadOrCreate(keyFile, log, TimeProvider.System);
        if (key is null)
        {
            throw new SecretStoreUnavailableException("the key file " + keyFile + " cannot be read to move it");
        }

        StoreAndCheck(folder, key, secrets);
        try
        {
            File.Delete(keyFile);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            log.Warning("Preferences: the protected key moved into the " + secrets.Name + " but " + keyFile + " cannot be deleted (" + error.Message + ").");
            return key;
        }

        log.Info("Preferences: the protected key moved from " + keyFile + " into the " + secrets.Name + ".");
        return key;
    }

    // Only a key that reads back whole may replace the file: otherwise the next start could not open the secrets.
    private static void StoreAndCheck(string folder, byte[] key, ISecretStore secrets)
    {
        secrets.Write(folder, key);
        var readBack = secrets.Read(folder);
        if (readBack is null || !CryptographicOperations.FixedTimeEquals(readBack, key))
        {
            throw new SecretStoreUnavailableException("the key did not read back as stored");
        }
    }
}
