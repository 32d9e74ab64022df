using System.Security.Cryptography;
using CoinToss.Engine.Diagnostics;

namespace CoinToss.Engine.Preferences;

/// <summary>The per-user key of the protected section: 32 random bytes in a file only its owner may read.</summary>
internal static class ProtectedKeyFile
{
    private const UnixFileMode GroupOrOther = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
                                              | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    /// <summary>
    /// The key stored at <paramref name="path"/>, or a new one stored there when the file is missing or damaged
    /// (a damaged file is moved aside). Null when no usable key file can be had; secrets then live in memory only.
    /// </summary>
    public static byte[]? LoadOrCreate(string path, ILog log, TimeProvider time)
    {
        if (File.Exists(path))
        {
            try
            {
                TightenMode(path, log);
                var key = File.ReadAllBytes(path);
                if (key.Length == SealedCodec.KeySizeInBytes)
                {
                    return key;
                }

                var movedTo = DurableFile.MoveAside(path, time.GetUtcNow());
                log.Error("Preferences: protected key file " + path + " is damaged (" + key.Length + " bytes); moved aside to " + movedTo
                          + ". A new key is made; secrets sealed under the old one cannot be read.");
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                log.Error("Preferences: protected key file " + path + " cannot be read (" + exception.Message + "); secrets are kept in memory only this session.");
                return null;
            }
        }

        try
        {
            var key = RandomNumberGenerator.GetBytes(SealedCodec.KeySizeInBytes);
            DurableFile.WriteAtomically(path, key);
            return key;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            log.Error("Preferences: protected key file " + path + " cannot be created (" + exception.Message + "); secrets are kept in memory only this session.");
            return null;
        }
    }

    private static void TightenMode(string path, ILog log)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var mode = File.GetUnixFileMode(path);
        if ((mode & GroupOrOther) != 0)
        {
            File.SetUnixFileMode(path, mode & ~GroupOrOther);
            log.Warning("Preferences: protected key file " + path + " was open to other users; now only its owner may read it.");
        }
    }
}
