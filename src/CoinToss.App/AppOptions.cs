using System.Globalization;

namespace CoinToss.App;

/// <summary>The command line: <c>--scene NAME</c>, <c>--headless</c>, <c>--frames N</c>, <c>--seed N</c>, <c>--list-scenes</c>, <c>--exit-code</c>.</summary>
/// <param name="ExitCode">Headless test suite: run it to its end; the exit code says whether every check is green.</param>
/// <param name="Seed">The seed of the run's randomness; null draws a fresh one for this launch.</param>
/// <param name="Audit">Tosses of a fairness audit to run without a window (<c>--audit N</c>).</param>
/// <param name="AutoToss">Tosses the headless game throws by itself, one log line each (<c>--headless --autotoss N</c>).</param>
/// <param name="Replay">Replay codes to throw again and print (<c>--replay CODE...</c>).</param>
/// <param name="Verify">Verification codes of verified tosses to check and throw again (<c>--verify CODE...</c>).</param>
internal sealed record AppOptions(string Scene, bool Headless, int? Frames, int? Seed, bool ListScenes, bool ExitCode = false,
    int? Audit = null, int? AutoToss = null, IReadOnlyList<string>? Replay = null, IReadOnlyList<string>? Verify = null)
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
                case "--audit" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var audit) && audit > 0:
                    options = options with { Audit = audit };
                    i++;
                    break;
                case "--autotoss" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var autoToss) && autoToss > 0:
                    options = options with { AutoToss = autoToss };
                    i++;
                    break;
                case "--replay" when i + 1 < args.Length:
                    var codes = new List<string>();
                    while (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        codes.Add(args[++i]);
                    }

                    options = options with { Replay = codes };
                    break;
                case "--verify" when i + 1 < args.Length:
                    var checks = new List<string>();
                    while (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        checks.Add(args[++i]);
                    }

                    options = options with { Verify = checks };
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

        if (options.AutoToss is not null && !options.Headless)
        {
            error = "--autotoss runs without a window: add --headless";
            return false;
        }

        return true;
    }

    public const string Usage = "usage: CoinToss [--scene NAME] [--headless [--frames N | --exit-code | --autotoss N]] [--seed N] [--list-scenes]\n"
        + "       CoinToss --audit N [--seed S]\n"
        + "       CoinToss --replay CODE...\n"
        + "       CoinToss --verify CODE...";
}
