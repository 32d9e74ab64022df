using CoinToss.Engine.Diagnostics;
using CoinToss.Engine.Preferences;

namespace CoinToss.Game.Tests.Game;

/// <summary>
/// The best run of verified tosses as the game counts it, which must agree with the server's count (a longer
/// claim is refused there); and the seed a player types in the options.
/// </summary>
public sealed class VerifiedStreakTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("cointoss-streak-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>Tosses as "counter face", face h, t or e; the best after them and the tosses (by position) that made a new best.</summary>
    [Theory]
    [InlineData("1h 2h 3h", 3, "0,1,2")]
    [InlineData("1h 2t 3t 4h", 2, "0,2")]
    [InlineData("1h 2h 4h 5h", 2, "0,1")]
    [InlineData("7e 8e 9h 10h 11h", 3, "0,1,4")]
    [InlineData("5t 4t", 1, "0")]
    public void A_run_grows_only_with_the_next_counter_and_the_same_face_and_the_best_is_kept(string tosses, int best, string newBests)
    {
        var streak = new VerifiedStreak(Store());
        var made = new List<int>();
        var steps = tosses.Split(' ');
        for (var i = 0; i < steps.Length; i++)
        {
            var face = steps[i][^1] switch { 'h' => CoinFace.Heads, 't' => CoinFace.Tails, _ => CoinFace.Edge };
            if (streak.Add(long.Parse(steps[i][..^1], System.Globalization.CultureInfo.InvariantCulture), face))
            {
                made.Add(i);
            }
        }

        Assert.Equal(best, streak.Best);
        Assert.Equal(newBests, string.Join(',', made));
        // Kept across launches; the run itself is not (the commitments held at quit are lost, so it would end anyway).
        var again = new VerifiedStreak(Store());
        Assert.Equal(best, again.Best);
        Assert.NotNull(again.BestFace);
        Assert.False(again.Add(100, CoinFace.Heads));
    }

    [Fact]
    public void A_longer_best_from_the_server_is_adopted_without_a_face_and_a_refused_one_is_forgotten()
    {
        var streak = new VerifiedStreak(Store());
        streak.Add(1, CoinFace.Tails);
        streak.Adopt(4);
        Assert.Equal((4, (CoinFace?)null), (streak.Best, streak.BestFace));
        streak.Adopt(2);
        Assert.Equal(4, streak.Best);

        streak.Forget();
        Assert.Equal(0, streak.Best);
        Assert.True(streak.Add(2, CoinFace.Tails));
    }

    [Theory]
    [InlineData("00ff13a7", "00ff13a7")]
    [InlineData("00FF 13A7", "00ff13a7")]
    [InlineData(" ab ", "ab")]
    [InlineData("0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef", "0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef")]
    [InlineData("abc", null)]
    [InlineData("a", null)]
    [InlineData("", null)]
    [InlineData("0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef00", null)]
    [InlineData("12g4", null)]
    [InlineData("12-4", null)]
    [InlineData("１２３４", null)]
    public void A_typed_seed_is_taken_in_lower_case_when_it_is_an_even_number_of_2_to_64_hex_digits(string typed, string? taken)
    {
        var store = Store();
        var before = PlayerSeeds.Read(store);

        Assert.Equal(taken is not null, PlayerSeeds.TrySet(store, typed));

        Assert.Equal(taken ?? before, PlayerSeeds.Read(Store()));
    }

    private PreferencesStore Store() => new(_folder, new MemoryLog());
}
