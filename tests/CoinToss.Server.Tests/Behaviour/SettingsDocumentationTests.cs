/*
 * Holds three descriptions of the server's settings against each other: the options classes, the
 * README table and the packaged appsettings.json. Reflection over the server assembly builds
 * Declared, the map from configuration key to property that the tests share. ReadmeRows parses the
 * table into keys and defaults, and DefaultOf renders a class default as configuration text so
 * that the comparisons are plain string equality. A new options class joins the checks by
 * implementing ISettingsSection.
 */
using System.Globalization;
using System.Reflection;
using System.Text.RegularExpressions;
using CoinToss.Server.Options;
using Microsoft.Extensions.Configuration;

namespace CoinToss.Server.Tests.Behaviour;

/// <summary>
/// Operators read the README's settings table and the packaged appsettings.json; both must name the
/// keys the options classes declare, with the defaults those classes have.
/// </summary>
public sealed partial class SettingsDocumentationTests
{
    /// <summary>Keys the framework reads itself, or that come before the sections (--data).</summary>
    private static readonly string[] HostKeys = ["Urls", "data"];

    /// <summary>
    /// A key is the section name, a colon and the property name, compared without regard to case as
    /// configuration does. Properties without a setter are left out, since configuration cannot
    /// bind a scalar to them. Two classes declaring the same key make ToDictionary throw, which
    /// fails the tests of this class.
    /// </summary>
    private static readonly Dictionary<string, PropertyInfo> Declared = typeof(ISettingsSection).Assembly.GetTypes()
        .Where(t => t is { IsClass: true, IsAbstract: false } && typeof(ISettingsSection).IsAssignableFrom(t))
        .SelectMany(t => t.GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(p => p.CanWrite)
            .Select(p => (Key: SectionOf(t) + ":" + p.Name, Property: p)))
        .ToDictionary(d => d.Key, d => d.Property, StringComparer.OrdinalIgnoreCase);

    [Fact]
    public void The_readme_settings_table_lists_exactly_the_declared_keys()
    {
        var documented = ReadmeRows().SelectMany(r => r.Keys).Except(HostKeys).ToHashSet(StringComparer.OrdinalIgnoreCase);

        Assert.Empty(documented.Except(Declared.Keys, StringComparer.OrdinalIgnoreCase));
        Assert.Empty(Declared.Keys.Except(documented, StringComparer.OrdinalIgnoreCase));
    }

    [Fact]
    public void The_readme_defaults_are_the_defaults_of_the_options_classes()
    {
        foreach (var row in ReadmeRows())
        {
            // Host keys have no options class to compare with, so they are passed over here;
            // unknown keys are caught by the test of the key lists.
            foreach (var key in row.Keys.Where(Declared.ContainsKey))
            {
                if (row.Default is { } documented)
                {
                    Assert.True(documented == DefaultOf(key), $"README says {key} is '{documented}' by default; the class says '{DefaultOf(key)}'");
                }
            }
        }
    }

    [Fact]
    public void The_packaged_settings_file_declares_its_keys_with_the_class_defaults()
    {
        var packaged = new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(RepositoryRoot(), "src", "CoinToss.Server", "appsettings.json"))
            .Build();
        // AsEnumerable also yields the section nodes themselves, such as a bare "Storage", with a
        // null value; only leaves carry something to compare.
        var values = packaged.AsEnumerable()
            .Where(kv => kv.Value is not null && !kv.Key.StartsWith("Logging:", StringComparison.Ordinal) && !HostKeys.Contains(kv.Key))
            .ToList();

        // Without this an empty or wholly filtered file would pass, because the loop would check
        // nothing.
        Assert.NotEmpty(values);
        foreach (var (key, value) in values)
        {
            Assert.True(Declared.ContainsKey(key), $"appsettings.json sets {key}, which no options class declares");
            Assert.True(value == DefaultOf(key), $"appsettings.json sets {key} to '{value}'; the class default is '{DefaultOf(key)}'");
        }
    }

    /// <summary>
    /// An options class needs a public static or const string named Section; without it the lookup
    /// yields null and building Declared fails.
    /// </summary>
    private static string SectionOf(Type section) =>
        (string)section.GetField("Section", BindingFlags.Public | BindingFlags.Static)!.GetValue(null)!;

    /// <summary>The default as configuration writes it: "" for none, a duration as d.hh:mm:ss.</summary>
    private static string DefaultOf(string key)
    {
        var property = Declared[key];
        // A fresh instance shows the property initialisers untouched by configuration, so the
        // class needs a public parameterless constructor.
        var value = property.GetValue(Activator.CreateInstance(property.DeclaringType!));
        // TimeSpan is itself IFormattable, so its case must come before the general one. Ten
        // minutes becomes 00:10:00, and a bool falls to the last case as "True".
        return value switch
        {
            null => "",
            TimeSpan span => span.ToString("c", CultureInfo.InvariantCulture),
            IFormattable number => number.ToString(null, CultureInfo.InvariantCulture),
            _ => value.ToString() ?? "",
        };
    }

    /// <summary>Each row's keys, and its default: the first `value` of the default cell, "" for "empty", null when it is prose.</summary>
    private static IEnumerable<(string[] Keys, string? Default)> ReadmeRows()
    {
        var lines = File.ReadAllLines(Path.Combine(RepositoryRoot(), "README.md"));
        var header = Array.IndexOf(lines, "| key | default | meaning |");
        Assert.True(header >= 0, "README.md has no \"| key | default | meaning |\" table");
        foreach (var line in lines.Skip(header + 2).TakeWhile(l => l.StartsWith('|')))
        {
            // The leading pipe makes cells[0] empty, so "| `A:B` | `5` | text |" has its keys in
            // cells[1] and its default in cells[2].
            var cells = line.Split('|');
            var keys = Quoted().Matches(cells[1]).Select(m => m.Groups[1].Value).ToArray();
            Assert.True(keys.Length > 0, "settings row without a `key`: " + line);
            var value = Quoted().Match(cells[2]);
            var fallback = cells[2].Trim() == "empty" ? "" : null;
            yield return (keys, value.Success ? value.Groups[1].Value : fallback);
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

    [GeneratedRegex("`([^`]+)`")]
    private static partial Regex Quoted();
}
