using System.Globalization;

namespace CoinToss.App;

/// <summary>The command line: <c>--scene NAME</c>, <c>--headless</c>, <c>--frames N</c>, <c>--seed N</c>, <c>--list-scenes</c>, <c>--exit-code</c>.</summary>
/// <param name="ExitCode">Headless test suite: run it to its end; the exit code says whether every check is green.</param>
/// <param name="Seed">The seed of the run's randomness; null draws a fresh one for this launch.</param>
internal sealed record AppOptions(string Scene, bool Headless, int? Frames, int? Seed, bool ListScenes, bool ExitCode = false)
{
    public const string DefaultScene = "game";

    public static bool TryParse(string[] args, out AppOptions options, out string error)
    {
        options = new AppOptions(DefaultScene, false, null, null, false);
        error = "";
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--scene" when i + 1 < args.Length:
                    options = options with { Scene = args[++i] };
                    break;
                case "--headless":
                    options = options with { Headless = true };
                    break;
                case "--frames" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var frames) && frames > 0:
                    options = options with { Frames = frames };
                    i++;
                    break;
                case "--seed" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed):
                    options = options with { Seed = seed };
                    i++;
                    break;
                case "--exit-code":
                    options = options with { ExitCode = true };
                    break;
                case "--list-scenes":
                    options = options with { ListScenes = true };
                    break;
                default:
                    error = "Unknown or incomplete option: " + args[i];
                    return false;
            }
        }

        return true;
    }

    public const string Usage = "usage: CoinToss [--scene NAME] [--headless [--frames N | --exit-code]] [--seed N] [--list-scenes]";
}
