using CoinToss.Engine.Diagnostics;

namespace Zelqo;

/// <summary>
/// One simulated player's random levels in saving order, with what the server must hold after each save: whether
/// the level's id is new, and which earlier (or this) level is then the best stored one for that id.
/// </summary>
public class Levels_testData
{
    public List<Level_data> levels = [];
    public bool[] isNewLevel;
    public int[] bestLevelIndex;

    public Levels_testData(int totLevels, bool printData)
    {
        isNewLevel = new bool[totLevels];
        bestLevelIndex = new int[totLevels];
        for (var i = 0; i < totLevels; i++)
        {
            var level = new Level_data();
            level.RandomValues();
            bestLevelIndex[i] = i;
            isNewLevel[i] = true;
            // The server keeps a save with equal points, so of equal highest scores the latest one is stored
            // (the new level itself included).
            var best = level.points;
            for (var j = i - 1; j >= 0; j--)
            {
                if (levels[j].id != level.id)
                {
                    continue;
                }

                isNewLevel[i] = false;
                if (levels[j].points > best)
                {
                    best = levels[j].points;
                    bestLevelIndex[i] = j;
                }
            }

            levels.Add(level);
        }

        if (!printData)
        {
            return;
        }

        var log = BackendRuntime.Log;
        log?.Info("---------- Levels_testData autogerenated x" + totLevels + " BEGIN ----------");
        for (var i = 0; i < totLevels; i++)
        {
            log?.Info("i:" + i + ":: <<SAVE>> new:" + isNewLevel[i] + " best:" + bestLevelIndex[i] + " level:" + levels[i].ToJSON());
        }

        log?.Info("---------- Levels_testData autogerenated x" + totLevels + "  END  ----------");
    }
}
