using System.Collections.Concurrent;
using System.Reflection;

namespace CoinToss.Engine;

/// <summary>
/// The rank of a component type in a frame phase: 0 without <see cref="UpdatesAfterAttribute"/>, else one
/// above the highest rank it updates after. A scene keeps its components sorted by rank, and by creation
/// within a rank, so declared orders hold and undeclared ones stay as they were written.
/// </summary>
internal static class UpdateRanks
{
    private static readonly ConcurrentDictionary<Type, int> Ranks = new();

    public static int RankOf(Type type) => Ranks.TryGetValue(type, out var rank) ? rank : Compute(type, []);

    /// <summary>Where a new component of <paramref name="rank"/> goes: after every component of its rank or lower.</summary>
    public static int InsertionIndex(List<Component> ordered, int rank)
    {
        var index = ordered.Count;
        while (index > 0 && RankOf(ordered[index - 1].GetType()) > rank)
        {
            index--;
        }

        return index;
    }

    private static int Compute(Type type, List<Type> path)
    {
        if (Ranks.TryGetValue(type, out var known))
        {
            return known;
        }

        if (path.Contains(type))
        {
            var cycle = path.SkipWhile(t => t != type).Append(type).Select(t => t.Name);
            throw new InvalidOperationException("Update order has a cycle: " + string.Join(" updates after ", cycle));
        }

        path.Add(type);
        var rank = 0;
        foreach (var after in type.GetCustomAttributes<UpdatesAfterAttribute>(inherit: true))
        {
            rank = Math.Max(rank, Compute(after.Other, path) + 1);
        }

        path.RemoveAt(path.Count - 1);
        Ranks[type] = rank;
        return rank;
    }
}
