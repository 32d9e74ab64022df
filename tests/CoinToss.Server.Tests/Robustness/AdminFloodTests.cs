using CoinToss.Server.Tests.Support;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using CoinToss.Contract;

namespace CoinToss.Server.Tests.Robustness;

/// <summary>
/// Guessing the admin pass: a guess beyond its address's or player's budget is refused before its pass
/// is judged, so no answer tells right from wrong; a guesser who drops his requests guesses no faster,
/// and waiting guesses hold neither a request nor the server's shutdown.
/// </summary>
public sealed class AdminFloodTests
{
    private static readonly TimeSpan Delay = TimeSpan.FromMinutes(7);

    [SkippableTheory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task A_guessing_address_is_refused_whatever_its_pass_while_other_addresses_are_answered_at_once(string provider)
    {
        var delays = new HeldDelays(Delay);
        await using var server = await StartAsync(provider, delays, maxWaiting: 4);
        var pass = server.Backend.AdminPassPhrase;
        var guessers = new List<WireClient>();
        for (var i = 0; i < 4; i++)
        {
            guessers.Add(await ViaAsync(server, "203.0.113.7"));
        }

        // 24 wrong passes from one address: 4 take its places, 20 are refused at once.
        var wrong = guessers.SelectMany(g => Enumerable.Range(0, 6).Select(n => g.CommandAsync(Commands.LevelStatistics, "1", "wrong" + n))).ToList();
        await delays.UntilWaitingAsync(1);
        await UntilAsync("20 wrong passes refused", () => wrong.Count(w => w.IsCompleted) == 20);
        Assert.All(wrong.Where(w => w.IsCompleted), w => Assert.Equal("ERROR 429 TooManyAttempts", w.Result));

        // The right pass from the guessing address, by its guessers or a newcomer there, gets the same refusal.
        var newcomerThere = await ViaAsync(server, "203.0.113.7");
        var fromThere = await Task.WhenAll(guessers.Append(newcomerThere).Select(g => g.CommandAsync(Commands.LevelStatistics, "1", pass)));
        Assert.All(fromThere, reply => Assert.Equal("ERROR 429 TooManyAttempts", reply));

        // From another address the right pass is answered at once, and a wrong one is not refused at once.
        var administrator = await ViaAsync(server, "198.51.100.2");
        Assert.Equal("""{"points":[]}""", await administrator.CommandAsync(Commands.LevelStatistics, "1", pass));
        Assert.Equal("""{"points":[]}""", await (await server.GuestAsync()).CommandAsync(Commands.LevelStatistics, "1", pass));
        Assert.Equal(20, wrong.Count(w => w.IsCompleted));

        for (var released = 0; released < 4; released++)
        {
            await delays.UntilWaitingAsync(1);
            delays.ReleaseOne();
        }

        Assert.Equal(4, (await Task.WhenAll(wrong)).Count(r => r == "ERROR 403 AdminPassRefused"));
        // Served delays give their places back: the address is answered again.
        Assert.Equal("""{"points":[]}""", await newcomerThere.CommandAsync(Commands.LevelStatistics, "1", pass));
    }

    /// <summary>
    /// A wrong pass whose client goes ends at once (the next one in the queue starts its delay), but its
    /// place stays taken until its delay would have run out: dropping a request as soon as it is not
    /// answered at once buys no further guess.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task A_wrong_pass_whose_client_goes_ends_but_keeps_its_place_for_its_delay(string provider)
    {
        var delays = new HeldDelays(Delay);
        await using var server = await StartAsync(provider, delays, maxWaiting: 1);
        var pass = server.Backend.AdminPassPhrase;
        var (guesser, guesserHttp) = await ViaWithHttpAsync(server, "203.0.113.8");
        var dropped = guesser.CommandAsync(Commands.LevelStatistics, "1", "wrong");
        await delays.UntilWaitingAsync(1);
        var queued = (await ViaAsync(server, "198.51.100.3")).CommandAsync(Commands.LevelStatistics, "1", "also wrong");
        await UntilAsync("the second wrong pass queued", () => server.Backend.Admin.WaitingWrongPasses == 2);

        guesserHttp.CancelPendingRequests();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => dropped);
        // The dropped pass let go of the server's one delay: the queued one starts its own.
        await delays.UntilStartedAsync(2);
        Assert.False(queued.IsCompleted);

        Assert.Equal("ERROR 429 TooManyAttempts", await guesser.CommandAsync(Commands.LevelStatistics, "1", pass));
        delays.Advance(Delay);
        Assert.Equal("""{"points":[]}""", await guesser.CommandAsync(Commands.LevelStatistics, "1", pass));

        delays.ReleaseOne();
        Assert.Equal("ERROR 403 AdminPassRefused", await queued);
    }

    /// <summary>A stop with wrong passes held for minutes ends them at once instead of waiting its whole shutdown timeout.</summary>
    [SkippableTheory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task Shutdown_does_not_wait_for_waiting_wrong_passes(string provider)
    {
        var delays = new HeldDelays(Delay);
        var server = await StartAsync(
            provider, delays, maxWaiting: 4, services => services.Configure<HostOptions>(h => h.ShutdownTimeout = TimeSpan.FromMinutes(10)));
        var waiting = new List<Task<string>>();
        for (var i = 0; i < 4; i++)
        {
            var guest = await ViaAsync(server, "203.0.113." + (20 + i).ToString(System.Globalization.CultureInfo.InvariantCulture));
            waiting.Add(guest.CommandAsync(Commands.LevelStatistics, "1", "wrong"));
        }

        await UntilAsync("4 wrong passes waiting", () => server.Backend.Admin.WaitingWrongPasses == 4);
        // Held for 7 minutes, under a 10-minute shutdown timeout: a stop that waited for them would not end within the minute.
        await server.DisposeAsync().AsTask().WaitAsync(TimeSpan.FromMinutes(1));
        foreach (var request in waiting)
        {
            var ended = await Record.ExceptionAsync(() => request.WaitAsync(TimeSpan.FromMinutes(1)));
            Assert.True(ended is null or HttpRequestException, "a waiting wrong pass did not end with the server: " + ended);
        }
    }

    private static Task<TestServer> StartAsync(string provider, HeldDelays delays, int maxWaiting, Action<IServiceCollection>? more = null) =>
        TestServer.StartAsync(
            provider,
            new Dictionary<string, string?>
            {
                ["Admin:WrongPassDelay"] = Delay.ToString(),
                ["Admin:MaxWaitingWrongPasses"] = maxWaiting.ToString(System.Globalization.CultureInfo.InvariantCulture),
                ["Server:KnownProxies"] = "127.0.0.1",
            },
            services =>
            {
                services.AddSingleton<TimeProvider>(delays);
                more?.Invoke(services);
            });

    /// <summary>A new guest whose requests come, through the trusted proxy, from <paramref name="address"/>.</summary>
    private static async Task<WireClient> ViaAsync(TestServer server, string address) => (await ViaWithHttpAsync(server, address)).Client;

    /// <summary>The guest and its own HTTP client, whose pending requests the test may drop.</summary>
    private static async Task<(WireClient Client, HttpClient Http)> ViaWithHttpAsync(TestServer server, string address)
    {
        var http = new HttpClient { Timeout = Timeout.InfiniteTimeSpan };
        http.DefaultRequestHeaders.TryAddWithoutValidation("X-Forwarded-For", address);
        var client = new WireClient(http, server.Backend.BaseUrl, server.Backend.ServerPublicKeys);
        Assert.StartsWith("ok|", await client.ConnectAsync(), StringComparison.Ordinal);
        return (client, http);
    }

    private static async Task UntilAsync(string what, Func<bool> condition)
    {
        for (var i = 0; i < 3000 && !condition(); i++)
        {
            await Task.Delay(10);
        }

        Assert.True(condition(), what + ": not within 30 s");
    }
}
