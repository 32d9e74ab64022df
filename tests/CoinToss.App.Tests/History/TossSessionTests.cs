/*
 * Fills a TossSession with hand-made tosses and checks what it gives back: the short strip, the
 * CSV text, the reset and the exported file. The session is built around a TossTally that the
 * tests also feed directly, so a reset has to be visible through both objects.
 */
using CoinToss.App.Scenes.History;
using CoinToss.Game;

namespace CoinToss.App.Tests.History;

public sealed class TossSessionTests
{
    /// <summary>
    /// The offset of one hour makes noon here 11:00 in universal time, so a time written without
    /// conversion shows up in the CSV and in the file name.
    /// </summary>
    private static readonly DateTimeOffset Noon = new(2026, 12, 25, 12, 0, 0, TimeSpan.FromHours(1));

    [Fact]
    public void The_strip_keeps_the_latest_twenty_oldest_first_and_the_file_keeps_them_all()
    {
        var tally = new TossTally();
        var session = new TossSession(tally);
        // Three tosses more than the strip holds: 0, 1 and 2 drop out, which leaves CODE03 to
        // CODE22.
        for (var i = 0; i < 23; i++)
        {
            // Toss 0 is heads and toss 22 is tails (22 % 3 is 1), while i / 22f takes the charge
            // from 0 to exactly 1. The first and last CSV lines below rely on these values.
            var face = i % 3 == 0 ? CoinFace.Heads : CoinFace.Tails;
            tally.Record(face);
            session.Record(new SessionToss(Noon.AddSeconds(i), face, i / 22f, "CODE" + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture) + "xxxxxxxxxx"));
        }

        var latest = session.Latest.ToArray();
        Assert.Equal(20, latest.Length);
        Assert.Equal("CODE03xxxxxxxxxx", latest[0].Code);
        Assert.Equal("CODE22xxxxxxxxxx", latest[^1].Code);
        var lines = session.ToCsv().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // One header and 23 tosses: the file is not cut to the strip's twenty.
        Assert.Equal(24, lines.Length);
        Assert.Equal("time,face,charge,code", lines[0]);
        // Universal time, whatever the player's offset; the charge as a share with a point.
        Assert.Equal("2026-12-25T11:00:00.000Z,heads,0.000,CODE00xxxxxxxxxx", lines[1]);
        Assert.Equal("2026-12-25T11:00:22.000Z,tails,1.000,CODE22xxxxxxxxxx", lines[^1]);
    }

    [Fact]
    public void Reset_clears_the_tosses_and_the_counts_they_share_with_the_result_panel()
    {
        var tally = new TossTally();
        var session = new TossSession(tally);
        tally.Record(CoinFace.Heads);
        tally.Record(CoinFace.Heads);
        session.Record(new SessionToss(Noon, CoinFace.Heads, 0.5f, "A"));

        session.Reset();

        Assert.Empty(session.Tosses);
        Assert.Equal(0, tally.Total);
        Assert.Equal(0, tally.CurrentStreak.Length);
        Assert.Equal(0, tally.LongestStreak.Length);
        // A heads streak of 2 left over from before the reset would still be the longest here, so
        // a single tails has to take its place.
        tally.Record(CoinFace.Tails);
        Assert.Equal((CoinFace.Tails, 1), tally.LongestStreak);
    }

    [Fact]
    public void Export_writes_a_file_named_by_its_time_into_the_folder_it_creates()
    {
        // Neither the unique parent nor the Documents folder below it exists yet, so Export has to
        // create both levels. The cleanup deletes the parent, which takes the whole tree with it.
        var folder = Path.Combine(Path.GetTempPath(), "cointoss-export-" + Guid.NewGuid().ToString("N"), "Documents");
        try
        {
            var session = new TossSession(new TossTally());
            session.Record(new SessionToss(Noon, CoinFace.Edge, 0.25f, "B"));

            var path = session.Export(folder, Noon);

            Assert.Equal(Path.Combine(folder, "CoinToss-session-20261225-110000.csv"), path);
            Assert.Equal(session.ToCsv(), File.ReadAllText(path));
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(folder)!, recursive: true);
        }
    }
}
