using System.Globalization;
using System.Security.Cryptography;
using CoinToss.Engine.Diagnostics;

namespace CoinToss.App.Launch;

/// <summary>The seed of a run's randomness: the one asked for, or a fresh one per launch, always logged so any run can be replayed.</summary>
internal static class LaunchSeed
{
    public static int Resolve(int? requested, ILog log)
    {
        var seed = requested ?? RandomNumberGenerator.GetInt32(int.MaxValue);
        log.Info("Seed " + seed.ToString(CultureInfo.InvariantCulture) + (requested is null ? " (drawn; --seed " + seed.ToString(CultureInfo.InvariantCulture) + " replays this run)" : " (from --seed)"));
        return seed;
    }
}
