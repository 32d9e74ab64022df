/*
 * Loads the game's sound table once from the shipped files and once from a temporary folder with
 * good and damaged files. Loading must not throw on a bad file: it logs an error with the path and
 * goes on, so the checks compare the returned entries with the log.
 */
using CoinToss.App.Scenes;
using CoinToss.Engine.Audio;
using CoinToss.Engine.Diagnostics;

namespace CoinToss.App.Tests;

/// <summary>The sound table at start-up: every shipped file loads, and a damaged one is left out with a log line naming it.</summary>
public sealed class GameSoundsTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("cointoss-sounds-").FullName;
    private readonly MemoryLog _log = new();

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Every_shipped_sound_loads()
    {
        var table = GameSounds.Load(_log);

        Assert.DoesNotContain(_log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains(table, entry => entry.name == "coin");
        Assert.Contains(table, entry => entry.name == "impacto");
    }

    [Fact]
    public void A_damaged_clip_is_left_out_and_named_while_the_others_load()
    {
        // 800 silent samples at 8000 per second, a tenth of a second, encoded as a valid file to
        // damage below.
        var good = AudioClip.FromSamples("x", new float[800], 8000).Data;
        // A copy, because the undamaged bytes are still written out as the good file.
        var damaged = (byte[])good.Clone();
        // A fmt chunk size near 2^31 once threw out of start-up.
        BitConverter.TryWriteBytes(damaged.AsSpan(16), 0x7FFF_FFF0);
        File.WriteAllBytes(Path.Combine(_folder, "coin.wav"), damaged);
        File.WriteAllBytes(Path.Combine(_folder, "impacto_1.wav"), good);
        // Only the first 100 bytes are kept, so the file promises more samples than it holds.
        File.WriteAllBytes(Path.Combine(_folder, "impacto_2.wav"), good[..100]);

        var table = GameSounds.Load(_log, _folder);

        // Numbered files share one entry named without the number, so "impacto" survives on its
        // first file alone, while "coin" had only the damaged one and is absent.
        Assert.Equal(["impacto"], table.Select(entry => entry.name));
        var errors = _log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToArray();
        Assert.Equal(2, errors.Length);
        Assert.Contains(errors, line => line.StartsWith("Sound file " + Path.Combine(_folder, "coin.wav") + " refused", StringComparison.Ordinal));
        Assert.Contains(errors, line => line.StartsWith("Sound file " + Path.Combine(_folder, "impacto_2.wav") + " refused", StringComparison.Ordinal)
            && line.Contains("cut short", StringComparison.Ordinal));
    }
}
