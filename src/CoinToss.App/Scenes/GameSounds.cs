using CoinToss.Engine.Audio;
using CoinToss.Engine.Diagnostics;
using CoinToss.Game;

namespace CoinToss.App.Scenes;

/// <summary>The game's sound table, loaded from the WAV files that ship beside the executable.</summary>
internal static class GameSounds
{
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "Content", "Sounds");

    /// <summary>"coin" for the toss, every impacto_*.wav as a variant of "impacto". Missing files are logged, not fatal.</summary>
    public static AudioFile[] Load(ILog log)
    {
        var table = new List<AudioFile>();
        Add(table, log, "coin", "coin.wav");
        var impacts = Directory.Exists(Folder) ? Directory.GetFiles(Folder, "impacto_*.wav").Order(StringComparer.Ordinal).ToArray() : [];
        foreach (var file in impacts)
        {
            Add(table, log, "impacto", Path.GetFileName(file));
        }

        if (impacts.Length == 0)
        {
            log.Error("No impact sounds in " + Folder);
        }

        return [.. table];
    }

    private static void Add(List<AudioFile> table, ILog log, string name, string fileName)
    {
        var path = Path.Combine(Folder, fileName);
        try
        {
            table.Add(new AudioFile { name = name, file = AudioClip.FromFile(path) });
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            log.Error("Sound " + fileName + " not loaded: " + e.Message);
        }
    }
}
