using CoinToss.Server.Tests.Support;
using Microsoft.Extensions.DependencyInjection;

namespace CoinToss.Server.Tests.Robustness;

/// <summary>Guests who flood the admin commands with wrong passes cannot keep the administrator out.</summary>
public sealed class AdminFloodTests
{
    [SkippableTheory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task The_right_pass_is_answered_at_once_while_wrong_ones_are_queued(string provider)
    {
        var delay = TimeSpan.FromMinutes(7);
        var delays = new HeldDelays(delay);
        await using var server = await TestServer.StartAsync(
            provider,
            new Dictionary<string, string?> { ["Admin:WrongPassDelay"] = delay.ToString(), ["Admin:MaxWaitingWrongPasses"] = "4" },
            services => services.AddSingleton<TimeProvider>(delays));
        var pass = server.Backend.AdminPassPhrase;
        var guests = new List<WireClient>();
        for (var i = 0; i < 4; i++)
        {
            guests.Add(await server.GuestAsync());
        }

        // 24 wrong passes in flight from 4 guests: the first 4 wait their turn, the rest are refused at once.
        var wrong = guests.SelectMany(g => Enumerable.Range(0, 6).Select(n => g.CommandAsync("LevelStatistics", "1", "wrong" + n))).ToList();
        await delays.UntilWaitingAsync(1);
        for (var i = 0; i < 3000 && wrong.Count(w => w.IsCompleted) < 20; i++)
        {
            await Task.Delay(10);
        }

        Assert.Equal(20, wrong.Count(w => w.IsCompleted));
        Assert.All(wrong.Where(w => w.IsCompleted), w => Assert.Equal("ERROR 429 TooManyAttempts", w.Result));

        // Ten right passes, from the flooding guests themselves and from a newcomer, none queued behind them.
        var administrator = await server.GuestAsync();
        var right = await Task.WhenAll(guests.Append(administrator).Concat(guests).Append(administrator)
            .Select(g => g.CommandAsync("LevelStatistics", "1", pass)));
        Assert.Equal(10, right.Length);
        Assert.All(right, reply => Assert.Equal("""{"points":[]}""", reply));
        Assert.Equal(20, wrong.Count(w => w.IsCompleted));

        for (var released = 0; released < 4; released++)
        {
            await delays.UntilWaitingAsync(1);
            delays.ReleaseOne();
        }

        var queued = (await Task.WhenAll(wrong)).Count(r => r == "ERROR 403 AdminPassRefused");
        Assert.Equal(4, queued);
    }
}
