using System.Diagnostics;
using CoinToss.Engine.Platform;

namespace CoinToss.Engine.Tests.Platform;

/// <summary>Behaviour: one copy per data folder; a crashed copy never blocks the next; a later launch can ask for the window.</summary>
public sealed class SingleInstanceTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("cointoss-instance-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string LockPath => Path.Combine(_folder, SingleInstance.LockFileName);

    [Fact]
    public void The_folder_is_taken_until_its_holder_lets_go()
    {
        using (var first = SingleInstance.TryAcquire(_folder))
        {
            Assert.NotNull(first);
            Assert.Null(SingleInstance.TryAcquire(_folder));
        }

        using var next = SingleInstance.TryAcquire(_folder);
        Assert.NotNull(next);
    }

    [Fact]
    public void A_lock_file_left_by_a_copy_that_died_does_not_block()
    {
        File.WriteAllText(LockPath, "999999\n");

        using var instance = SingleInstance.TryAcquire(_folder);

        Assert.NotNull(instance);
    }

    /// <summary>Another process holds the lock (util-linux flock takes the same kind); killed, it leaves the folder free.</summary>
    [SkippableFact]
    public void A_lock_held_by_another_process_blocks_until_that_process_is_killed()
    {
        Skip.IfNot(OperatingSystem.IsLinux() && File.Exists("/usr/bin/flock"), "needs util-linux flock");
        File.WriteAllText(LockPath, "");
        using var holder = Process.Start(new ProcessStartInfo("/usr/bin/flock", ["--exclusive", "--no-fork", LockPath, "sleep", "120"]) { UseShellExecute = false })!;
        try
        {
            var clock = Stopwatch.StartNew();
            SingleInstance? stolen = null;
            // flock takes the lock a moment after it starts; until then the folder may look free.
            while (clock.Elapsed < TimeSpan.FromSeconds(30) && (stolen = SingleInstance.TryAcquire(_folder)) is not null)
            {
                stolen.Dispose();
                Thread.Sleep(50);
            }

            Assert.Null(stolen);
        }
        finally
        {
            // A kill, as a crash would end it: the process gets no chance to let go itself.
            holder.Kill();
            holder.WaitForExit();
        }

        using var instance = SingleInstance.TryAcquire(_folder);
        Assert.NotNull(instance);
    }

    [Fact]
    public void A_raise_request_is_taken_once()
    {
        using var instance = SingleInstance.TryAcquire(_folder)!;
        Assert.True(SingleInstance.AskRunningCopyToRaise(_folder));

        var clock = Stopwatch.StartNew();
        var taken = false;
        while (!taken && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            taken = instance.TakeRaiseRequest();
            Thread.Sleep(20);
        }

        Assert.True(taken, "the request was not seen within 30 s");
        Thread.Sleep(600);
        Assert.False(instance.TakeRaiseRequest());
    }

    [Fact]
    public void A_request_left_while_no_copy_ran_is_dropped_at_start()
    {
        Assert.True(SingleInstance.AskRunningCopyToRaise(_folder));

        using var instance = SingleInstance.TryAcquire(_folder)!;
        Thread.Sleep(600);

        Assert.False(instance.TakeRaiseRequest());
    }
}
