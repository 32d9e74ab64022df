using System.Globalization;
using System.Security.Cryptography;
using CoinToss.App.Fairness;
using CoinToss.App.Scenes;
using CoinToss.Engine.Diagnostics;
using CoinToss.Engine.Hosting;
using CoinToss.Game;

namespace CoinToss.App.Launch;

/// <summary>
/// The command-line tosses: <c>--audit N</c> (the fairness audit, its figures to standard output),
/// <c>--replay CODE</c> (one toss thrown again) and <c>--headless --autotoss N</c> (the game tossing by itself).
/// </summary>
internal static class TossCommands
{
    public const int Unreadable = 2;

    /// <summary>Runs the command the options name, if any; false when there is none.</summary>
    public static bool TryRun(AppOptions options, TextWriter output, TextWriter errors, out int exitCode)
    {
        exitCode = 0;
        if (options.Replay is { } codes)
        {
            exitCode = Replay(codes, output, errors);
            return true;
        }

        if (options.Verify is { } checks)
        {
            exitCode = Verify(checks, output);
            return true;
        }

        if (options.Audit is { } tosses)
        {
            exitCode = Audit(tosses, options.Seed, output);
            return true;
        }

        return false;
    }

    /// <summary>One line per code, <c>CODE: face</c>; exit 2 when any could not be read (the others are still thrown).</summary>
    public static int Replay(IReadOnlyList<string> codes, TextWriter output, TextWriter errors)
    {
        var exitCode = codes.Count == 0 ? Unreadable : 0;
        using var simulation = new TossSimulation();
        foreach (var code in codes)
        {
            switch (TossCode.TryDecode(code, ReplayBuild.Tag, out var toss))
            {
                case TossCodeProblem.Malformed:
                    errors.WriteLine("\"" + code + "\" is not a replay code: " + TossCode.Length + " characters of A–Z, a–z, 0–9, - and _, as the game shows it.");
                    exitCode = Unreadable;
                    break;
                case TossCodeProblem.OtherBuild:
                    errors.WriteLine(code + " was thrown by another build of CoinToss; this build could land it elsewhere, so it is not replayed.");
                    exitCode = Unreadable;
                    break;
                default:
                    output.WriteLine(code + ": " + simulation.Throw(toss).Word);
                    break;
            }
        }

        return exitCode;
    }

    /// <summary>
    /// One line per verification code: <c>CODE: verified heads</c> when the revealed seed hashes to the commitment,
    /// the toss's random part is the one the seeds give and the toss is thrown again here; else <c>CODE: not
    /// verified: why</c>. Exit 2 when any is not verified.
    /// </summary>
    public static int Verify(IReadOnlyList<string> codes, TextWriter output)
    {
        var exitCode = codes.Count == 0 ? Unreadable : 0;
        using var simulation = new TossSimulation();
        foreach (var code in codes)
        {
            var problem = VerificationCode.TryCheck(code, ReplayBuild.Tag, out var toss);
            var why = problem switch
            {
                VerificationProblem.Malformed => "not a verification code (REPLAYCODE.serverSeed.commitment.tossSeed.counter, as the game shows it for a verified toss)",
                VerificationProblem.OtherBuild => "thrown by another build of CoinToss, which could land it elsewhere",
                VerificationProblem.SeedMismatch => "the server seed does not match its commitment",
                VerificationProblem.RandomMismatch => "the toss's random part is not the one the commitment, the toss seed and the counter give",
                _ => null,
            };
            if (why is not null)
            {
                output.WriteLine(code + ": not verified: " + why);
                exitCode = Unreadable;
                continue;
            }

            output.WriteLine(code + ": verified " + simulation.Throw(toss!.Toss).Word);
        }

        return exitCode;
    }

    public static int Audit(int tosses, int? seed, TextWriter output)
    {
        var drawn = seed ?? RandomNumberGenerator.GetInt32(int.MaxValue);
        using var run = new AuditRun(tosses, drawn, AuditRun.DefaultWorkers);
        run.Start();
        run.Wait();
        if (run.Failure is { } failure)
        {
            output.WriteLine("audit failed: " + failure.Message);
            return 1;
        }

        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"seed {drawn}{(seed is null ? " (drawn; --seed " + drawn + " repeats this audit)" : "")}"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"speed {tosses / run.Seconds:0} tosses/s on {run.Workers} threads, {run.Seconds:0.00} s"));
        foreach (var line in run.Figures().Lines())
        {
            output.WriteLine(line);
        }

        return 0;
    }

    /// <summary>The game scene without a window and without a backend, over preferences of its own, so the player's counters stay as they are.</summary>
    public static int AutoToss(int tosses, int seed, ILog log)
    {
        using var host = new HeadlessHost(log, seed: seed);
        host.Load(GameScene.Name, GameScene.Build);
        Fairness.AutoToss.Run(host, tosses, seed, (code, outcome) => log.Info("Toss " + code + ": " + outcome.Word));
        return 0;
    }
}
