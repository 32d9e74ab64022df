using CoinToss.Server.Tests.Support;
using CoinToss.Contract;

namespace CoinToss.Server.Tests.Behaviour;

/// <summary>
/// The best-streak level: the server stores a streak only as long as a run it saw among the player's own reveals,
/// of consecutive counters reporting one face; a longer claim is refused by name and writes nothing.
/// </summary>
public sealed class VerifiedStreakTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private const int Level = ReservedLevels.VerifiedStreak;

    /// <summary>
    /// Each letter a commitment revealed with that face (h heads, t tails, e edge); "-" a commitment taken and never
    /// revealed, as a toss held back would be; "x" a reveal refused (a replay of the last one), which counts nothing.
    /// </summary>
    public static IEnumerable<object[]> Runs() => Providers.OnEach(
        ["hhh", 3],
        ["htthh", 2],
        ["hh-hh", 2],
        ["ttt-tttt", 4],
        ["eex", 2],
        ["hxh", 2],
        ["h", 1]);

    [SkippableTheory]
    [MemberData(nameof(Runs))]
    public async Task A_streak_is_stored_up_to_the_longest_run_of_consecutive_same_face_reveals_and_no_further(string provider, string reveals, int longest)
    {
        var server = await fixture.GetAsync(provider);
        var player = await server.GuestAsync();
        TossTests.Commitment? last = null;
        foreach (var step in reveals)
        {
            if (step == 'x')
            {
                Assert.Equal("ERROR 409 CommitmentRevealed", await TossTests.RevealAsync(player, last!, "heads"));
                continue;
            }

            last = await TossTests.CommitAsync(player);
            if (step != '-')
            {
                var reply = await TossTests.RevealAsync(player, last, step switch { 'h' => "heads", 't' => "tails", _ => "edge" });
                Assert.Equal(5, reply.Split('|').Length);
            }
        }

        Assert.Equal("ERROR 409 StreakNotRevealed", await player.LevelSaveAsync(Level, longest + 1));
        Assert.Equal("{}", await player.CommandAsync(Commands.LevelLoad, Level.ToString(System.Globalization.CultureInfo.InvariantCulture)));

        var stored = WireClient.Json(await player.LevelSaveAsync(Level, longest));
        Assert.Equal(0, (int)stored["level_data"]!["id"]!);
        Assert.Equal(longest, (int)stored["level_data"]!["points"]!);
        Assert.Equal("ERROR 409 StreakNotRevealed", await player.LevelSaveAsync(Level, longest + 1));
        Assert.Equal(longest, (int)WireClient.Json(await player.CommandAsync(Commands.LevelLoad, Level.ToString(System.Globalization.CultureInfo.InvariantCulture)))["points"]!);
    }

    [SkippableTheory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task Another_players_reveals_prove_nothing_and_a_later_shorter_run_keeps_the_best(string provider)
    {
        var server = await fixture.GetAsync(provider);
        var lucky = await server.GuestAsync();
        var claimant = await server.GuestAsync();
        for (var i = 0; i < 3; i++)
        {
            await TossTests.RevealAsync(lucky, await TossTests.CommitAsync(lucky), "heads");
        }

        Assert.Equal("ERROR 409 StreakNotRevealed", await claimant.LevelSaveAsync(Level, 1));
        // A new run that starts over does not lower the best the reveals made.
        await TossTests.RevealAsync(lucky, await TossTests.CommitAsync(lucky), "tails");
        Assert.Equal(0, (int)WireClient.Json(await lucky.LevelSaveAsync(Level, 3))["level_data"]!["id"]!);
    }
}
