namespace CoinToss.Server.Rules;

/// <summary>
/// Standing of one score among all stored scores of a level, from three aggregates the database
/// keeps: how many scores, their sum, and how many lie strictly below the score.
/// The arithmetic is single precision with halves rounded to even, as the client recomputes it.
/// </summary>
internal readonly record struct LevelStanding(long Count, long Sum, long Below)
{
    /// <summary>Integer mean, truncated toward zero; 0 for a level without scores.</summary>
    public int MeanPoints => Count == 0 ? 0 : (int)(Sum / Count);

    /// <summary>The points as a percentage of the mean (100 = average); 0 when the mean is 0.</summary>
    public int Media(int points)
    {
        var mean = MeanPoints;
        if (mean == 0)
        {
            return 0;
        }

        var ratio = MathF.Round((float)points / mean * 100f, MidpointRounding.ToEven);
        return ToInt(ratio);
    }

    /// <summary>Percentage of stored scores strictly below the points; 100 when nobody is below and the points are the mean.</summary>
    public int Efectividad(int points)
    {
        if (Count == 0)
        {
            return 0;
        }

        var below = ToInt(MathF.Round((float)Below / Count * 100f, MidpointRounding.ToEven));
        return below == 0 && Media(points) == 100 ? 100 : below;
    }

    private static int ToInt(float value) =>
        value >= int.MaxValue ? int.MaxValue : value <= int.MinValue ? int.MinValue : (int)value;
}
