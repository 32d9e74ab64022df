/*
 * Checks which links the URL openers refuse, what they log, and what reaches the external command.
 * A generated shell script takes the place of that command and records its arguments in a
 * temporary folder; the tests read them back once a second marker file shows that the script has
 * finished. The log and the folder belong to one test case, since xUnit builds a new instance for
 * each, so counts of log entries start from zero.
 */
using System.Runtime.Versioning;
using CoinToss.Engine.Diagnostics;
using CoinToss.Engine.Platform;

namespace CoinToss.Engine.Tests.Platform;

public sealed class UrlOpenerTests : IDisposable
{
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("cointoss-open-");
    private readonly MemoryLog _log = new();

    public void Dispose() => _folder.Delete(recursive: true);

    public static TheoryData<string> RefusedUrls() =>
    [
        "",
        "file:///etc/passwd",
        "javascript:alert(1)",
        "--help",
        "market://details?id=game",
        "https://example.com/a b",
        "https://example.com/\n--new-window",
    ];

    [SkippableTheory]
    [MemberData(nameof(RefusedUrls))]
    [UnsupportedOSPlatform("windows")]
    public async Task Only_web_links_are_opened(string url)
    {
        Skip.If(OperatingSystem.IsWindows(), "needs a POSIX shell script as the opener");
        var recorder = RecordingCommand();
        Assert.False(new XdgUrlOpener(_log, recorder).OpenUrl(url));
        Assert.False(new LoggingUrlOpener(_log).OpenUrl(url));
        // Two errors are expected because each of the two openers refuses the link once and both
        // write to the same log.
        Assert.Equal(2, _log.Messages(LogLevel.Error).Count(message => message.StartsWith("OpenURL refused", StringComparison.Ordinal)));

        // The opener starts without waiting; a web link opened afterwards is the marker that the opener has had
        // its chance to record anything before it.
        Assert.True(new XdgUrlOpener(_log, recorder).OpenUrl("https://example.com/after"));
        await WaitForRecordingAsync();

        // The script appends, so a refused link that had been launched after all would leave its
        // own lines here and break the exact match.
        Assert.Equal(["1", "https://example.com/after"], File.ReadAllLines(ArgumentsFile));
    }

    [SkippableFact]
    [UnsupportedOSPlatform("windows")]
    public async Task The_url_reaches_the_opener_as_one_argument_untouched_by_any_shell()
    {
        Skip.If(OperatingSystem.IsWindows(), "needs a POSIX shell script as the opener");
        // IFS expansions take the place of spaces, because a literal space gets a link refused, as
        // RefusedUrls shows. If a shell evaluated this text, the substitutions, semicolon, pipe or
        // quotes would change what is recorded.
        const string url = "https://example.com/store?id=coin&ref=$(touch${IFS}pwned);`id`|cat${IFS}'x'\"";

        Assert.True(new XdgUrlOpener(_log, RecordingCommand()).OpenUrl(url), string.Join("; ", _log.Messages(LogLevel.Error)));
        await WaitForRecordingAsync();

        Assert.Equal(["1", url], File.ReadAllLines(ArgumentsFile));
        Assert.Empty(_log.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_missing_opener_is_logged_not_thrown()
    {
        var opener = new XdgUrlOpener(_log, Path.Combine(_folder.FullName, "no-such-opener"));

        Assert.False(opener.OpenUrl("https://example.com/"));
        Assert.True(_log.Contains(LogLevel.Error, "OpenURL failed"));
    }

    [Fact]
    public void The_headless_opener_logs_the_link()
    {
        Assert.True(new LoggingUrlOpener(_log).OpenUrl("https://example.com/app?id=1"));

        Assert.True(_log.Contains(LogLevel.Information, "https://example.com/app?id=1"));
    }

    private string ArgumentsFile => Path.Combine(_folder.FullName, "arguments");

    private async Task WaitForRecordingAsync()
    {
        // OpenUrl returns before the script has run, so this polls up to 3000 times with 10 ms
        // waits, about 30 seconds, before the assertion below gives up.
        for (var attempt = 0; !File.Exists(ArgumentsFile + ".done") && attempt < 3000; attempt++)
        {
            await Task.Delay(10);
        }

        Assert.True(File.Exists(ArgumentsFile + ".done"), "the opener never ran");
    }

    /// <summary>A stand-in for xdg-open that appends its argument count and arguments, one per line, in its own folder.</summary>
    private string RecordingCommand()
    {
        var script = Path.Combine(_folder.FullName, "record-open");
        // The done file is touched after printf, so once it exists the arguments are complete. The
        // argument count is printed first: a link split in two would record 2 instead of 1.
        File.WriteAllText(script, "#!/bin/sh\ncd \"$(dirname \"$0\")\"\nprintf '%s\\n' \"$#\" \"$@\" >> arguments\ntouch arguments.done\n");
        if (!OperatingSystem.IsWindows())
        {
            // Without the execute bit the system would refuse to start the script as a command.
            File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        return script;
    }
}
