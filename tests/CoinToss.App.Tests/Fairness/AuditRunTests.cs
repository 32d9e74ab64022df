/*
 * Runs the fairness audit on worker threads and checks that its figures depend on the seed alone,
 * not on how the tosses are shared out, and that it can be stopped early.
 */
using CoinToss.App.Fairness;

namespace CoinToss.App.Tests.Fairness;

public sealed class AuditRunTests
{
    [Fact]
    public void The_same_seed_gives_the_same_figures_on_one_worker_and_on_several()
    {
        static AuditFigures Run(int workers)
        {
            using var run = new AuditRun(160, seed: 11, workers);
            run.Start();
            run.Wait();
            Assert.Null(run.Failure);
            Assert.Equal(160, run.Done);
            return run.Figures();
        }

        var alone = Run(1);
        var shared = Run(4);

        Assert.Equal(160, alone.Tosses);
        Assert.Equal(alone.Summary, shared.Summary);
        Assert.Equal(alone.Runs, shared.Runs);
        Assert.Equal(alone.RunningShare, shared.RunningShare);
    }

    [Fact]
    public void Cancelling_stops_the_workers_before_the_tosses_run_out()
    {
        using var run = new AuditRun(100_000, seed: 1, workers: 2);
        run.Start();
        run.Cancel();
        run.Wait();

        Assert.True(run.Finished);
        Assert.True(run.Cancelled);
        // Allows for tosses made before the cancellation is noticed, up to 1 % of the 100,000.
        Assert.InRange(run.Done, 0, 1_000);
        // Holds only if the figures count no more tosses than were done: 10 counted of 12 done
        // gives min(12, 10) = 10 and passes.
        Assert.Equal(run.Figures().Tosses, Math.Min(run.Done, run.Figures().Tosses));
    }
}
