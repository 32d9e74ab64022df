using System.Globalization;
using System.Text;
using CoinToss.Game;

namespace CoinToss.App.Scenes.History;

/// <summary>One landed toss of the session.</summary>
/// <param name="Charge">Share of a full charge, 0–1.</param>
public readonly record struct SessionToss(DateTimeOffset Time, CoinFace Face, float Charge, string Code);

/// <summary>
/// The session's tosses as the history strip shows them: every landed toss since the start or the last reset,
/// and the file they export to (one line per toss: time, face, charge, replay code). The counts and streaks are
/// the result panel's tally, which records each landing; a reset clears both.
/// </summary>
public sealed class TossSession(TossTally tally)
{
    /// <summary>Chips on the strip: the most recent results.</summary>
    public const int Shown = 20;

    public const string CsvHeader = "time,face,charge,code";

    private readonly List<SessionToss> _tosses = [];

    public TossTally Tally => tally;

    public IReadOnlyList<SessionToss> Tosses => _tosses;

    /// <summary>Up to <see cref="Shown"/> latest tosses, oldest first.</summary>
    public IEnumerable<SessionToss> Latest => _tosses.Skip(Math.Max(0, _tosses.Count - Shown));

    public void Record(SessionToss toss)
    {
        _tosses.Add(toss);
    }

    public void Reset()
    {
        _tosses.Clear();
        tally.Reset();
    }

    public string ToCsv()
    {
        var text = new StringBuilder(CsvHeader).Append('\n');
        foreach (var toss in _tosses)
        {
            text.Append(toss.Time.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture)).Append(',')
                .Append(toss.Face switch { CoinFace.Heads => "heads", CoinFace.Tails => "tails", _ => "edge" }).Append(',')
                .Append(toss.Charge.ToString("0.000", CultureInfo.InvariantCulture)).Append(',')
                .Append(toss.Code).Append('\n');
        }

        return text.ToString();
    }

    /// <summary>Writes the session into <paramref name="folder"/> under a name of its time; returns the file's path.</summary>
    public string Export(string folder, DateTimeOffset now)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, "CoinToss-session-" + now.UtcDateTime.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + ".csv");
        File.WriteAllText(path, ToCsv());
        return path;
    }
}
