using System.Globalization;

namespace CoinToss.Engine.Preferences;

/// <summary>File steps that keep a file whole across a crash or a power cut.</summary>
internal static class DurableFile
{
    /// <summary>Only the owner may read or write the files we create.</summary>
    public const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public static string TemporaryPathOf(string path) => path + ".tmp";

    /// <summary>
    /// Replaces <paramref name="path"/> with <paramref name="content"/>: write a temporary file beside it, force it
    /// to the disk, then rename it over the old one. rename(2) is atomic, so a reader (or the next start after a
    /// crash) sees the old file or the new one, never a mix.
    /// </summary>
    public static void WriteAtomically(string path, ReadOnlySpan<byte> content)
    {
        var temporary = TemporaryPathOf(path);
        // A leftover from a crash may carry a looser mode; the mode below only applies to a new file.
        File.Delete(temporary);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = OwnerOnly;
        }

        using (var stream = new FileStream(temporary, options))
        {
            stream.Write(content);
            stream.Flush(flushToDisk: true);
        }

        File.Move(temporary, path, overwrite: true);
    }

    /// <summary>
    /// Renames a damaged file to "name.corrupt-20260131T120000Z" (with "-2", "-3"… when taken) so that nothing is
    /// lost and the next write starts a fresh file. Returns the new path.
    /// </summary>
    public static string MoveAside(string path, DateTimeOffset utcNow)
    {
        var stamp = utcNow.UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var target = path + ".corrupt-" + stamp;
        for (var attempt = 2; File.Exists(target); attempt++)
        {
            target = path + ".corrupt-" + stamp + "-" + attempt.ToString(CultureInfo.InvariantCulture);
        }

        File.Move(path, target);
        return target;
    }
}
