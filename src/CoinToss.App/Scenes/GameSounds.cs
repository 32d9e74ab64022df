using CoinToss.Engine.Audio;
using CoinToss.Engine.Diagnostics;
using CoinToss.Game;

namespace CoinToss.App.Scenes;

/// <summary>The game's sound table, loaded from the WAV files that ship beside the executable.</summary>
internal static class GameSounds
{
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "Content", "Sounds");

    /// <summary>
    /// "coin" for the toss, every impacto_*.wav as a variant of "impacto". A missing, damaged or truncated
    /// file is logged with its path and left out: the game plays on without that sound.
    /// </summary>
    public static AudioFile[] Load(ILog log) => Load(log, Folder);

    internal static AudioFile[] Load(ILog log, string folder)
    {
        var table = new List<AudioFile>();
        Add(table, log, "coin", Path.Combine(folder, "coin.wav"));
        var impacts = Directory.Exists(folder) ? Directory.GetFiles(folder, "impacto_*.wav").Order(StringComparer.Ordinal).ToArray() : [];
        foreach (var file in impacts)
        {
            Add(table, log, "impacto", file);
        }

        if (impacts.Length == 0)
        {
            log.Error("No impact sounds in " + folder);
        }

        return [.. table];
    }

    private static void Add(List<AudioFile> table, ILog log, string name, string path)
    {
        try
        {
            table.Add(new AudioFile { name = name, file = AudioClip.FromFile(path) });
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            log.Error("Sound file " + path + " refused, the game plays without it: " + e.Message);
        }
    }
}
