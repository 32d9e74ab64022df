using CoinToss.App.Fairness;
using CoinToss.Game;

namespace CoinToss.App.Tests.Fairness;

public sealed class ReplayTests
{
    [Fact]
    public void A_thousand_tosses_played_on_the_game_scene_replay_to_the_same_face_and_pose_in_a_fresh_world_and_in_a_used_one()
    {
        var played = new List<(string Code, TossOutcome Outcome)>();
        using (var stage = new GameSceneStage("autotoss"))
        {
            AutoToss.Run(stage.Host, 1000, seed: 7, (code, outcome) => played.Add((code, outcome)));
        }

        using var used = new TossSimulation();
        var mismatches = new List<string>();
        foreach (var (index, (code, outcome)) in played.Index())
        {
            Assert.Equal(TossCodeProblem.None, TossCode.TryDecode(code, ReplayBuild.Tag, out var toss));
            var inUsed = used.Throw(toss);
            // A world of its own for some: what the used one threw before must not matter either.
            var again = inUsed;
            if (index % 20 == 0)
            {
                using var fresh = new TossSimulation();
                again = fresh.Throw(toss);
            }

            if (Bits(again) != Bits(outcome) || Bits(inUsed) != Bits(outcome))
            {
                mismatches.Add(code + ": played " + outcome + ", fresh " + again + ", used " + inUsed);
            }
        }

        Assert.True(mismatches.Count == 0, string.Join("\n", mismatches));
    }

    /// <summary>The outcome with its pose as bits: equal floats may still differ (−0 and 0), and a replay promises the same bits.</summary>
    private static string Bits(TossOutcome outcome)
    {
        var (p, q) = (outcome.Position, outcome.Rotation);
        var pose = new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W }.Select(value => BitConverter.SingleToInt32Bits(value).ToString("x8", System.Globalization.CultureInfo.InvariantCulture));
        return outcome with { Position = default, Rotation = default } + " " + string.Join(' ', pose);
    }
}
