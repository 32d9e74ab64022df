/*
 * Checks when and on which thread the ad network reports that it is initialised, and that settings
 * given to it are kept. The completion callback runs on a worker thread; work it passes to the
 * Dispatcher runs on the main thread during a later frame. The tests therefore step frames until
 * the result has come across, and only then compare thread ids or frame numbers.
 */
namespace CoinToss.AdNetwork.Tests;

public sealed class InitializationTests
{
    [Fact]
    public void Completion_is_raised_once_on_a_worker_thread_and_dispatched_work_runs_on_the_main_thread()
    {
        using var ads = new AdsHost(new AdNetworkSettings { InitializationDelaySeconds = 0.2f });
        var callbackThreads = new List<int>();
        var dispatchedThreads = new List<int>();
        ads.RunFrames(1);
        ads.Network.Initialize(_ =>
        {
            // This runs on the worker thread, so the list is locked. The other list is filled by
            // dispatched work on the main thread and needs no lock.
            lock (callbackThreads)
            {
                callbackThreads.Add(Environment.CurrentManagedThreadId);
            }

            ads.Network.Dispatcher.Enqueue(() => dispatchedThreads.Add(Environment.CurrentManagedThreadId));
        });

        // Two frames short of the 0.2 s delay, nothing may have been raised yet.
        ads.RunFrames(AdsHost.FramesFor(0.2f) - 2);
        Assert.Empty(callbackThreads);
        ads.RunUntil("the dispatched completion", () => dispatchedThreads.Count > 0, 5);
        ads.RunFrames(10);

        var worker = Assert.Single(callbackThreads);
        Assert.NotEqual(ads.Network.MainThreadId, worker);
        Assert.Equal(worker, ads.Network.WorkerThreadId);
        Assert.Equal([ads.Network.MainThreadId], dispatchedThreads);
        Assert.True(ads.Network.IsInitialized);
    }

    [Fact]
    public void Work_enqueued_from_the_worker_in_one_frame_runs_in_the_next_frame_update()
    {
        using var ads = new AdsHost(new AdNetworkSettings { InitializationDelaySeconds = 0f });
        int? ranAt = null;
        int? raisedAt = null;
        ads.Network.Initialize(_ => ads.Network.Dispatcher.Enqueue(() => ranAt = ads.Frame));
        ads.RunUntil("the network initialised", () => ads.Network.IsInitialized, 5);
        // The frame in which initialisation was first seen. If that is frame 1, the work enqueued
        // by the callback must see frame 2.
        raisedAt = ads.Frame;
        ads.RunFrames(3);

        Assert.Equal(raisedAt + 1, ranAt);
    }

    [Fact]
    public void Initialising_again_after_completion_still_calls_back()
    {
        using var ads = new AdsHost();
        ads.Network.Initialize(_ => { });
        ads.RunUntil("the network initialised", () => ads.Network.IsInitialized);
        var called = 0;
        // The counter is raised atomically because the callback need not run on the test's thread.
        ads.Network.Initialize(_ => Interlocked.Increment(ref called));
        ads.RunFrames(2);

        Assert.Equal(1, called);
    }

    [Fact]
    public void Request_configuration_and_pause_flag_are_kept()
    {
        using var ads = new AdsHost();
        var configuration = new RequestConfiguration { ChildDirectedTreatment = ChildDirectedTreatment.Unspecified };
        configuration.TestDeviceIds.Add(RequestConfiguration.SimulatorId);
        ads.Network.SetRequestConfiguration(configuration);
        ads.Network.SetPauseAppDuringFullScreenAds(true);

        // The network holds the very object it was given, not a copy.
        Assert.Same(configuration, ads.Network.RequestConfiguration);
        Assert.Equal(["SIMULATOR"], ads.Network.RequestConfiguration.TestDeviceIds);
        Assert.True(ads.Network.PauseAppDuringFullScreenAds);
    }
}
