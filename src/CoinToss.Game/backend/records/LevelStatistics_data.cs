using CoinToss.Engine.Diagnostics;

namespace Zelqo;

/// <summary>
/// The stored points of every player on one level, and where a score stands among them. Arithmetic is
/// single precision with halves rounded to even, the same as the server's standing of a saved score.
/// </summary>
public class LevelStatistics_data : HTTPServer_data
{
    public List<int>? points;

    public static LevelStatistics_data? FromJSON(string json) => Parse<LevelStatistics_data>(json);

    public int count => points?.Count ?? 0;

    /// <summary>Integer mean, truncated toward zero; 0 without points.</summary>
    public int media_points
    {
        get
        {
            if (count == 0)
            {
                return 0;
            }

            long sum = 0;
            foreach (var p in points!)
            {
                sum += p;
            }

            return (int)(sum / count);
        }
    }

    /// <summary>The points as a percentage of the mean; 0 when the mean is 0 (no points, or points that average to 0).</summary>
    public int media(int points_in)
    {
        var mean = media_points;
        if (mean == 0)
        {
            return 0;
        }

        return ToInt(MathF.Round((float)points_in / mean * 100f, MidpointRounding.ToEven));
    }

    /// <summary>Percentage of points strictly below; 100 when nobody is below and the score is the average; 0 without points.</summary>
    public int efectividad(int points_in)
    {
        var total = count;
        if (total == 0)
        {
            return 0;
        }

        var below = 0;
        foreach (var p in points!)
        {
            if (p < points_in)
            {
                below++;
            }
        }

        var share = ToInt(MathF.Round((float)below / total * 100f, MidpointRounding.ToEven));
        return share == 0 && media(points_in) == 100 ? 100 : share;
    }

    public void Log(int points_in) =>
        BackendRuntime.Log?.Info("STATISTICS: media_points:" + media_points + " media:" + media(points_in) + " efectividad:" + efectividad(points_in));

    // A score far above a tiny mean overflows int; clamp rather than wrap to a negative standing.
    private static int ToInt(float value) =>
        value >= int.MaxValue ? int.MaxValue : value <= int.MinValue ? int.MinValue : (int)value;
}
