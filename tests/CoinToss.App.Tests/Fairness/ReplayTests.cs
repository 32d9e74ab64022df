using CoinToss.App.Fairness;
using CoinToss.Game;

namespace CoinToss.App.Tests.Fairness;

public sealed class ReplayTests
{
    [Fact]
    public void Tosses_played_on_the_game_scene_replay_to_the_same_face_and_pose_in_a_fresh_world_and_in_a_used_one()
    {
        var played = new List<(string Code, TossOutcome Outcome)>();
        using (var stage = new GameSceneStage("autotoss"))
        {
            AutoToss.Run(stage.Host, 40, seed: 7, (code, outcome) => played.Add((code, outcome)));
        }

        using var used = new TossSimulation();
        var mismatches = new List<string>();
        foreach (var (code, outcome) in played)
        {
            Assert.Equal(TossCodeProblem.None, TossCode.TryDecode(code, ReplayBuild.Tag, out var toss));
            using var fresh = new TossSimulation();
            var again = fresh.Throw(toss);
            var inUsed = used.Throw(toss);
            if (again != outcome || inUsed != outcome)
            {
                mismatches.Add(code + ": played " + outcome + ", fresh " + again + ", used " + inUsed);
            }
        }

        Assert.True(mismatches.Count == 0, string.Join("\n", mismatches));
    }
}
