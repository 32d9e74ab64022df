using CoinToss.App.Backend;
using CoinToss.App.Launch;
using CoinToss.Engine.Diagnostics;
using CoinToss.Engine.Web;
using CoinToss.Server.Hosting;
using CoinToss.Contract;
using Zelqo;

namespace CoinToss.App.Tests;

/// <summary>Behaviour: the window opens before the backend; what the game sends meanwhile waits and reaches the server once it is up.</summary>
public sealed class DeferredBackendTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("cointoss-deferred-").FullName;

    public void Dispose()
    {
        // Preparing points the game's client at the stand-in address for the whole process.
        HTTPServer.DefaultServerPath = "";
        Directory.Delete(_folder, recursive: true);
    }

    private static KeyValuePair<string, string>[] Connect => [new("i", "0"), new("c", Commands.Connect), new("v", "SampleGame")];

    /// <summary>
    /// Polls for at most 3000 × 10 ms, about 30 s, so a request that never ends fails the test
    /// instead of hanging it.
    /// </summary>
    private static void WaitFor(FormRequest request)
    {
        for (var i = 0; i < 3000 && !request.IsComplete; i++)
        {
            Thread.Sleep(10);
        }

        Assert.True(request.IsComplete, "the request never completed");
    }

    [Fact]
    public async Task A_connect_sent_before_the_server_is_up_waits_for_it_and_is_answered_by_it()
    {
        // Stands for the server's address, which is not known yet. Continuations run
        // asynchronously so that SetResult does not run the waiting request inside the test's own
        // call.
        var address = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        // WaitAsync lets one cancelled request stop waiting without disturbing the shared address
        // task.
        using var web = new HttpFormPost(new StandInAddressHandler(DeferredBackend.StandInBaseUrl, token => address.Task.WaitAsync(token)));

        var request = web.PostForm(DeferredBackend.StandInBaseUrl + Commands.Connect, Connect);
        await using var backend = await EmbeddedBackend.StartAsync(_folder);
        // The server is already running here, but its address has not been handed over, so the
        // request must still be waiting.
        Assert.False(request.IsComplete, "the request went out before the server was known: " + request.Error);
        address.SetResult(backend.BaseUrl);
        WaitFor(request);

        Assert.True(request.Succeeded, request.Error);
        Assert.StartsWith("ok|", request.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void When_the_server_does_not_start_the_waiting_requests_fail_saying_so()
    {
        var address = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        using var web = new HttpFormPost(new StandInAddressHandler(DeferredBackend.StandInBaseUrl, token => address.Task.WaitAsync(token)));

        var request = web.PostForm(DeferredBackend.StandInBaseUrl + Commands.Connect, Connect);
        // A failed address task stands for a server that could not start. The failure has to reach
        // the waiting request as its error.
        address.SetException(new IOException("the data folder is locked"));
        WaitFor(request);

        Assert.False(request.Succeeded);
        Assert.Contains("backend did not start", request.Error, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_embedded_server_starts_only_when_told_and_a_connect_sent_before_is_answered_by_it()
    {
        var backend = DeferredBackend.Prepare(new AppSettings(), _folder, new MemoryLog());
        try
        {
            Assert.Equal(DeferredBackend.StandInBaseUrl, HTTPServer.DefaultServerPath);
            var request = backend.Web.PostForm(DeferredBackend.StandInBaseUrl + Commands.Connect, Connect);
            // The "server" folder serves as the sign of a started server: it must not exist before
            // Start, nor in the test that never calls Start.
            Assert.False(Directory.Exists(Path.Combine(_folder, "server")), "the server started before it was told to");
            Assert.False(request.IsComplete, "the request was answered with no server: " + request.Error);

            backend.Start();
            // A second Start must do no harm: the waiting request is still answered normally.
            backend.Start();
            WaitFor(request);

            Assert.True(request.Succeeded, request.Error);
            Assert.StartsWith("ok|", request.Text, StringComparison.Ordinal);
        }
        finally
        {
            await backend.DisposeAsync();
        }
    }

    [Fact]
    public async Task A_game_that_ends_before_its_first_frame_starts_no_server_and_its_waiting_requests_end()
    {
        var backend = DeferredBackend.Prepare(new AppSettings(), _folder, new MemoryLog());
        var request = backend.Web.PostForm(DeferredBackend.StandInBaseUrl + Commands.Connect, Connect);

        // Start was never called. The 30 s limit turns a disposal that waits for a server that
        // will never come into a failure rather than a hang.
        await backend.DisposeAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(30));
        WaitFor(request);

        Assert.False(request.Succeeded);
        Assert.False(Directory.Exists(Path.Combine(_folder, "server")), "a server was started on the way out");
    }
}
