/*
 * Pins down when RunUntil stops: on the first frame count at which the condition holds, or with a
 * TimeoutException once the limit is used up.
 */
using CoinToss.Engine.Diagnostics;
using CoinToss.Engine.Hosting;

namespace CoinToss.Engine.Tests.Hosting;

public sealed class HeadlessWaitTests
{
    [Theory]
    [InlineData(0, 0)]  // already true: not a single frame runs
    [InlineData(3, 3)]
    [InlineData(10, 10)] // comes true on the last frame allowed
    public void Returns_on_the_frame_the_condition_comes_true(int trueAtFrame, int expectedFrames)
    {
        using var host = new HeadlessHost(new MemoryLog());

        // The condition is tested before the first frame and again after the last one: 0 runs
        // nothing, and 10 still succeeds under a limit of 10.
        host.RunUntil("frame " + trueAtFrame, () => host.Runtime.Clock.FrameCount >= trueAtFrame, maxFrames: 10);

        Assert.Equal(expectedFrames, host.Runtime.Clock.FrameCount);
    }

    [Fact]
    public void A_wait_that_never_comes_true_fails_with_its_name_after_its_limit()
    {
        using var host = new HeadlessHost(new MemoryLog());

        var failure = Assert.Throws<TimeoutException>(() => host.RunUntil("menu 0 closed", () => false, maxFrames: 200));

        Assert.Equal("menu 0 closed: not within 200 frames", failure.Message);
        // The limit is spent in full before the wait gives up.
        Assert.Equal(200, host.Runtime.Clock.FrameCount);
    }
}
