using Zelqo;

namespace CoinToss.Game.Tests.Tools;

/// <summary>The random levels of a simulated player and what the server must hold after each save.</summary>
public sealed class LevelsTestDataTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(42)]
    [InlineData(1234)]
    public void Each_level_knows_whether_its_id_is_new_and_which_save_is_then_stored(int seed)
    {
        using var stage = new ToolStage(seed: seed);

        var data = new Levels_testData(200, printData: false);

        for (var i = 0; i < data.levels.Count; i++)
        {
            var level = data.levels[i];
            var earlier = data.levels.Take(i).ToList();
            Assert.Equal(earlier.TrueForAll(l => l.id != level.id), data.isNewLevel[i]);
            // The server keeps an equal or higher save: the stored one is the last of the highest so far.
            var sameId = data.levels.Take(i + 1).Select((l, index) => (l, index)).Where(p => p.l.id == level.id).ToList();
            var highest = sameId.Max(p => p.l.points);
            var stored = sameId.Last(p => p.l.points == highest).index;
            Assert.Equal(stored, data.bestLevelIndex[i]);
            Assert.InRange(level.id, 1, 9);
            Assert.InRange(level.points, 500, 9999);
        }
    }

    [Fact]
    public void Printing_writes_a_line_per_level_between_the_two_markers()
    {
        using var stage = new ToolStage();

        _ = new Levels_testData(3, printData: true);

        Assert.Equal("---------- Levels_testData autogerenated x3 BEGIN ----------", stage.Infos[0]);
        Assert.StartsWith("i:2:: <<SAVE>> new:", stage.Infos[3], StringComparison.Ordinal);
        Assert.Equal("---------- Levels_testData autogerenated x3  END  ----------", stage.Infos[4]);
    }
}
