/*
 * Runs Log against a real file in a temporary folder, with string writers in place of the console
 * streams and a clock that stands still, so that whole lines can be compared. Tests open the log
 * through Open, and those that read the file dispose the log first. xUnit builds a new instance of
 * the class for each test, which gives each one an empty folder and empty writers.
 */
using CoinToss.Engine.Diagnostics;

namespace CoinToss.Engine.Tests.Diagnostics;

public sealed class LogTests : IDisposable
{
    /// <summary>
    /// The 250 milliseconds show that the fraction is written: the lines must carry 12:00:00.250Z.
    /// </summary>
    private static readonly DateTimeOffset Noon = new(2026, 1, 31, 12, 0, 0, 250, TimeSpan.Zero);

    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("cointoss-log-");
    private readonly StringWriter _standardOutput = new();
    private readonly StringWriter _standardError = new();

    public void Dispose() => _folder.Delete(recursive: true);

    private string LogFile => Log.DefaultFilePath(_folder.FullName);

    private Log Open() => new(LogFile, _standardOutput, _standardError, new FixedTime(Noon));

    [Fact]
    public void Lines_reach_the_console_and_the_file_with_time_and_level()
    {
        using (var log = Open())
        {
            log.Info("hello");
            log.Warning("careful");
            log.Error("!!! broken");
        }

        Assert.Equal(
            ["2026-01-31T12:00:00.250Z INFO hello", "2026-01-31T12:00:00.250Z WARN careful", "2026-01-31T12:00:00.250Z ERROR !!! broken"],
            File.ReadAllLines(LogFile));
        // Errors go to standard error and not to standard output, while the file receives all
        // three. Line endings are normalised because the writers use the platform's own.
        Assert.Equal("2026-01-31T12:00:00.250Z INFO hello\n2026-01-31T12:00:00.250Z WARN careful\n", _standardOutput.ToString().ReplaceLineEndings("\n"));
        Assert.Equal("2026-01-31T12:00:00.250Z ERROR !!! broken\n", _standardError.ToString().ReplaceLineEndings("\n"));
    }

    [Fact]
    public void A_message_with_line_breaks_cannot_pose_as_another_entry()
    {
        using (var log = Open())
        {
            // Tries both kinds of line break. The text after each must come out indented by four
            // spaces, so a forged time stamp never stands at the start of a line, where a real
            // entry has its own.
            log.Info("SERVER:ok\n2026-01-31T12:00:00.000Z ERROR forged\r\nlast");
        }

        Assert.Equal(
            ["2026-01-31T12:00:00.250Z INFO SERVER:ok", "    2026-01-31T12:00:00.000Z ERROR forged", "    last"],
            File.ReadAllLines(LogFile));
    }

    [Fact]
    public void Lines_written_from_many_threads_stay_whole()
    {
        using (var log = Open())
        {
            // Eight threads write 200 lines each, 1600 in all. The long tail of x makes it
            // likelier that unsynchronised writes would mix, and the anchored pattern below would
            // then fail. The order of the lines is left open.
            Parallel.For(0, 8, thread =>
            {
                for (var line = 0; line < 200; line++)
                {
                    log.Info("thread " + thread + " line " + line + " " + new string('x', 100));
                }
            });
        }

        var lines = File.ReadAllLines(LogFile);
        Assert.Equal(8 * 200, lines.Length);
        Assert.All(lines, line => Assert.Matches("^2026-01-31T12:00:00.250Z INFO thread [0-7] line [0-9]+ x{100}$", line));
    }

    [Fact]
    public void A_file_that_cannot_be_opened_leaves_the_console()
    {
        // A directory already standing at the log's path makes opening it as a file fail.
        Directory.CreateDirectory(LogFile);

        using var log = Open();
        log.Info("still here");

        Assert.False(log.IsWritingFile);
        Assert.Contains("cannot be opened", _standardError.ToString());
        Assert.Contains("INFO still here", _standardOutput.ToString());
    }

    [Fact]
    public void A_new_run_appends_to_the_same_file()
    {
        using (var first = Open())
        {
            first.Info("first run");
        }

        using (var second = Open())
        {
            second.Info("second run");
        }

        // If opening truncated the file, only the second run's line would be left.
        Assert.Equal(2, File.ReadAllLines(LogFile).Length);
    }

    private sealed class FixedTime(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }
}
