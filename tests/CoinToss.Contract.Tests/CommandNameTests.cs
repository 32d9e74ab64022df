using System.Text.RegularExpressions;

namespace CoinToss.Contract.Tests;

/// <summary>Command names are safe to put on the wire and are written in one place only.</summary>
public sealed class CommandNameTests
{
    /// <summary>
    /// The client splits replies at <c>| ^ , .</c> and takes any reply holding the error word for a refusal,
    /// so a name with either would break the replies of its own command.
    /// </summary>
    [Fact]
    public void Names_are_unique_plain_words_that_the_client_cannot_mistake()
    {
        Assert.Equal(Commands.All.Count, Commands.All.Select(c => c.Name).Distinct(StringComparer.OrdinalIgnoreCase).Count());
        Assert.All(Commands.All, c =>
        {
            Assert.Matches("^[A-Za-z]+$", c.Name);
            Assert.DoesNotContain("ERROR", c.Name.ToUpperInvariant(), StringComparison.Ordinal);
            Assert.Same(c, Commands.Find(c.Name));
        });
    }

    /// <summary>Anywhere else, a command is named through <see cref="Commands"/>: a literal would not follow a rename.</summary>
    [Fact]
    public void No_source_outside_the_contract_writes_a_command_name_as_a_literal()
    {
        var root = RepositoryRoot();
        var literal = new Regex("(?<![\\w@$])\"(" + string.Join('|', Commands.All.Select(c => Regex.Escape(c.Name))) + ")\"", RegexOptions.CultureInvariant);
        var contract = Path.Combine(root, "src", "CoinToss.Contract") + Path.DirectorySeparatorChar;
        var found = new List<string>();
        foreach (var top in new[] { "src", "tests", "bench", "tools" })
        {
            var folder = Path.Combine(root, top);
            if (!Directory.Exists(folder))
            {
                continue;
            }

            foreach (var file in Directory.EnumerateFiles(folder, "*.cs", SearchOption.AllDirectories))
            {
                var separator = Path.DirectorySeparatorChar;
                if (file.StartsWith(contract, StringComparison.Ordinal) || file.Contains($"{separator}obj{separator}", StringComparison.Ordinal)
                    || file.Contains($"{separator}bin{separator}", StringComparison.Ordinal))
                {
                    continue;
                }

                var lines = File.ReadAllLines(file);
                for (var i = 0; i < lines.Length; i++)
                {
                    // Comments may name a command in quotes; only code puts one on the wire.
                    if (!lines[i].TrimStart().StartsWith("//", StringComparison.Ordinal) && literal.IsMatch(lines[i]))
                    {
                        found.Add($"{Path.GetRelativePath(root, file)}:{i + 1}: {lines[i].Trim()}");
                    }
                }
            }
        }

        Assert.True(found.Count == 0, "command names written as literals (use CoinToss.Contract.Commands):\n" + string.Join('\n', found));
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

        throw new InvalidOperationException("no CoinToss.slnx above " + AppContext.BaseDirectory);
    }
}
