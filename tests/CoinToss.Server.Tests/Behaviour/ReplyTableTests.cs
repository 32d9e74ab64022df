/*
 * Compares the reply table in README.md with the server's own list, Refusal.All, in both
 * directions, and checks that no two refusals share a reason. The table is read from the
 * repository checkout: RepositoryRoot climbs from the test binaries to the folder holding
 * CoinToss.slnx, and ReadmeReplyRows cuts the quoted reply out of each table row.
 */
using System.Text.RegularExpressions;
using CoinToss.Server.Protocol;

namespace CoinToss.Server.Tests.Behaviour;

/// <summary>The README's reply table is what operators and client writers read: it lists every refusal, and no other.</summary>
public sealed partial class ReplyTableTests
{
    [Fact]
    public void The_readme_reply_table_lists_exactly_the_refusals_the_server_gives()
    {
        var documented = ReadmeReplyRows().ToHashSet();
        var given = Refusal.All.Select(r => "ERROR " + r.Code + " " + r.Reason).ToHashSet();

        // The first difference holds refusals the README leaves out, the second holds table rows
        // that match no refusal.
        Assert.Empty(given.Except(documented));
        Assert.Empty(documented.Except(given));
    }

    [Fact]
    public void Every_refusal_has_its_own_reason()
    {
        Assert.Equal(Refusal.All.Count, Refusal.All.Select(r => r.Reason).Distinct(StringComparer.Ordinal).Count());
    }

    private static IEnumerable<string> ReadmeReplyRows()
    {
        var lines = File.ReadAllLines(Path.Combine(RepositoryRoot(), "README.md"));
        var header = Array.IndexOf(lines, "| reply | cause |");
        Assert.True(header >= 0, "README.md has no \"| reply | cause |\" table");
        // The heading and the separator line beneath it are skipped, and the table ends at the
        // first line without a leading pipe.
        foreach (var line in lines.Skip(header + 2).TakeWhile(l => l.StartsWith('|')))
        {
            var match = ReplyCell().Match(line);
            Assert.True(match.Success, "reply table row without an `ERROR code Reason` cell: " + line);
            yield return match.Groups[1].Value;
        }
    }

    private static string RepositoryRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "CoinToss.slnx")))
            {
                return folder.FullName;
            }
        }

        throw new InvalidOperationException("CoinToss.slnx not found above " + AppContext.BaseDirectory);
    }

    [GeneratedRegex(@"^\| `(ERROR \d{3} [A-Za-z0-9]+)` \|")]
    private static partial Regex ReplyCell();
}
