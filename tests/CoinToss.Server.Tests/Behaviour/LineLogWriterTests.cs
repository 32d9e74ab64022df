/*
 * Tests the log writer that queues lines from many threads and writes them to a stream, and the
 * formatter that turns one log entry into one line. The writer tests run real threads and read the
 * output after the writer is disposed, because that is when queued lines are expected to have
 * reached it. The stall test holds the writer's thread inside a stream whose writes block on a
 * gate, fills the queue, then opens the gate and compares written lines with the dropped count. A
 * fixed clock makes the expected text exact.
 */
using System.Text;
using CoinToss.Server.Logging;
using Microsoft.Extensions.Logging;

namespace CoinToss.Server.Tests.Behaviour;

public sealed class LineLogWriterTests
{
    private static readonly DateTimeOffset Noon = new(2026, 12, 24, 12, 0, 0, TimeSpan.Zero);

    [Fact]
    public void Lines_from_many_threads_are_each_written_once_whole_and_in_each_threads_order()
    {
        var output = new MemoryStream();
        // The block must end before the output is read, as Dispose is what waits for the queued
        // lines. MemoryStream.ToArray still works after the stream is closed.
        using (var writer = new LineLogWriter(output, () => Noon))
        {
            Parallel.For(0, 8, t =>
            {
                for (var i = 0; i < 5000; i++)
                {
                    writer.Write($"t{t} n{i}");
                }
            });
        }

        var lines = Encoding.UTF8.GetString(output.ToArray()).Split('\n');
        // Each line ends in a newline, so Split leaves one empty string at the end. The next check
        // subtracts it: 8 threads of 5000 lines must give exactly 40,000, which allows neither a
        // lost line nor a doubled one.
        Assert.Equal("", lines[^1]);
        Assert.Equal(8 * 5000, lines.Length - 1);
        for (var t = 0; t < 8; t++)
        {
            // Lines of different threads may interleave, so order is checked per thread. A torn or
            // merged line would break the exact comparison.
            var mine = lines.Where(l => l.StartsWith($"t{t} ", StringComparison.Ordinal)).ToList();
            Assert.Equal(Enumerable.Range(0, 5000).Select(i => $"t{t} n{i}"), mine);
        }
    }

    [Fact]
    public async Task A_stalled_output_drops_lines_instead_of_blocking_callers_and_says_how_many()
    {
        using var gate = new ManualResetEventSlim();
        var output = new GatedStream(gate);
        // More lines than the queue can hold, so some must be dropped while the output stalls.
        const int Total = LineLogWriter.MaxQueuedLines + 20_000;
        long dropped;
        using (var writer = new LineLogWriter(output, () => Noon))
        {
            // The writer thread takes the first line and stalls writing it; every later Write must still return.
            writer.Write("first");
            // Without this wait the flood could start before the writer's thread is stuck in the
            // stream.
            Assert.True(SpinWait.SpinUntil(() => output.Waiting, TimeSpan.FromSeconds(10)));
            var writing = Task.Run(() =>
            {
                for (var i = 1; i < Total; i++)
                {
                    writer.Write("line " + i);
                }
            });
            // Times out (and fails) when Write blocked while the output stalled.
            await writing.WaitAsync(TimeSpan.FromSeconds(30));
            // Read while the gate is still shut and after the last Write, so the count belongs to
            // this flood alone.
            dropped = writer.Dropped;
            // Opened before the block ends, since the remaining lines can reach the stream only
            // once writes pass the gate.
            gate.Set();
        }

        var lines = Encoding.UTF8.GetString(output.Written.ToArray()).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(dropped > 0);
        // The loop starts at 1, so "first" makes up the full Total. Every line is either written
        // or counted as dropped.
        Assert.Equal(Total - dropped, lines.Count(l => l.StartsWith("line ", StringComparison.Ordinal) || l == "first"));
        Assert.Equal(
            $"2026-12-24T12:00:00.000Z warn: CoinToss.Server.Logging[0] {dropped} log lines dropped: the log output did not keep up",
            Assert.Single(lines, l => l.Contains("dropped", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(LogLevel.Information, "LevelSave ok player=7 1.2ms", "2026-12-24T12:00:00.000Z info: Cat[1] LevelSave ok player=7 1.2ms")]
    [InlineData(LogLevel.Error, "two\nlines\r\nhere", "2026-12-24T12:00:00.000Z fail: Cat[1] two lines here")]
    public void An_entry_is_one_line_in_the_single_line_console_layout(LogLevel level, string message, string expected) =>
        Assert.Equal(expected, LineFormat.Line(Noon, level, "Cat", 1, message, exception: null));

    [Fact]
    public void An_exception_follows_the_message_after_one_space_on_the_same_line()
    {
        // The exception is never thrown, so its text has no stack trace, just type and message.
        // The line break inside the message becomes a space.
        var line = LineFormat.Line(Noon, LogLevel.Error, "Cat", 1, "save failed", new InvalidOperationException("disk\ngone"));

        Assert.Equal("2026-12-24T12:00:00.000Z fail: Cat[1] save failed System.InvalidOperationException: disk gone", line);
    }

    /// <summary>An output whose writes wait at a gate, as a terminal or pipe nobody reads would.</summary>
    private sealed class GatedStream(ManualResetEventSlim gate) : Stream
    {
        /// <summary>
        /// Set on the writer's thread and polled by the test's thread, hence volatile.
        /// </summary>
        private volatile bool _waiting;

        public MemoryStream Written { get; } = new();

        public bool Waiting => _waiting;

        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => Written.Length;

        public override long Position { get => Written.Position; set => throw new NotSupportedException(); }

        public override void Write(byte[] buffer, int offset, int count)
        {
            // Raised before the wait, otherwise the test could never see that the writer is
            // stalled. Once set, the gate stays open and later writes pass straight through.
            _waiting = true;
            gate.Wait();
            Written.Write(buffer, offset, count);
        }

        public override void Flush()
        {
        }

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
