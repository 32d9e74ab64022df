/*
 * Compares request throughput of a single node with that of the balanced cluster and turns the
 * outcome into an exit code. RunAsync settles the two addresses and the key folder, reads the
 * server public keys, then passes both targets one after the other to MixedWorkload with the same
 * player count, times and seed. The targets run in sequence because they share the machine, and
 * only their measured counts make up the ratio. A cluster started here is stopped in the finally
 * block, so a failed run does not leave it up.
 */
using System.Diagnostics;
using System.Globalization;
using CoinToss.Server.Crypto;

namespace CoinToss.Bench.Server;

/// <summary>
/// "mixed": the mixed player load against one node, then against the balanced cluster, in one run.
/// With --node and --cluster it uses a running cluster (--keys: its data folder or a "keys export"
/// folder); without, it starts deploy/local-cluster itself and stops it afterwards.
/// </summary>
internal static class MixedCommand
{
    public static async Task<int> RunAsync(string[] args)
    {
        var seconds = Int(args, "--seconds", 20);
        var players = Int(args, "--players", 256);
        var node = Text(args, "--node");
        var cluster = Text(args, "--cluster");
        var keysFolder = Text(args, "--keys");
        string? script = null;
        // A running cluster is used only when both addresses are given; with just one, both are
        // replaced by the local cluster's. An explicit --keys still wins over the default folder.
        if (node is null || cluster is null)
        {
            script = FindScript() ?? throw new InvalidOperationException("deploy/local-cluster not found above " + AppContext.BaseDirectory);
            Run(script, "start");
            node = "http://127.0.0.1:5081/api/";
            cluster = "http://127.0.0.1:5080/api/";
            keysFolder ??= Path.Combine("/tmp", "cointoss-cluster-" + Environment.UserName, "data");
        }

        try
        {
            // Payloads are encrypted with these keys, so they have to be the ones the targeted
            // servers hold.
            var keys = ServerPublicKeys(keysFolder ?? throw new InvalidOperationException("--keys DIR is needed with --node and --cluster"));
            using var http = new HttpClient(new SocketsHttpHandler
            {
                MaxConnectionsPerServer = players * 2,
                PooledConnectionLifetime = Timeout.InfiniteTimeSpan,
                UseProxy = false,
            })
            {
                // A step awaits its one command before the next, so two connections per player
                // leave room to spare, and no player's latency includes waiting for a pooled
                // connection. The endless lifetime keeps connections from being recycled in
                // mid-run.
                Timeout = TimeSpan.FromSeconds(30),
            };
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"Mixed load: {players} simulated players (each with a rival), {seconds} s per target after 3 s warm-up, {Environment.ProcessorCount} cores shared by load, nodes and database"));
            var results = new List<MixedResult>();
            foreach (var (name, url) in new[] { ("one node  " + node, node), ("cluster   " + cluster, cluster) })
            {
                var client = new WireLoadClient(http, new Uri(url), keys);
                // The fixed seed gives worker w the same sequence of dice rolls on both targets,
                // so the two face the same mix.
                results.Add(await MixedWorkload.RunAsync(name, _ => client, players, TimeSpan.FromSeconds(3), TimeSpan.FromSeconds(seconds), 20261223));
            }

            Console.WriteLine();
            results.ForEach(MixedWorkload.Print);
            Console.WriteLine();
            // Both targets ran for the same time, so the ratio of counts is the ratio of rates:
            // 30000 against 20000 requests prints 1.50. Max keeps a target without any counted
            // request from dividing by zero.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"cluster / one node = {results[1].Requests / (double)Math.Max(1, results[0].Requests):0.00}"));
            // Errors come from the measured time only; one in the warm-up does not change the exit
            // code.
            return results.Sum(r => r.Errors) == 0 ? 0 : 1;
        }
        finally
        {
            if (script is not null)
            {
                Run(script, "stop");
            }
        }
    }

    private static IReadOnlyList<string> ServerPublicKeys(string folder)
    {
        // An export folder has the public keys in one file, one per line; a data folder has the
        // key set that KeyRing loads below.
        var exported = Path.Combine(folder, KeyRing.ExportServerPublicFile);
        if (File.Exists(exported))
        {
            return File.ReadAllLines(exported).Where(l => l.Length > 0).ToArray();
        }

        // Only read: a missing key set here must not be made anew, or the bench would hold keys the servers lack.
        if (!File.Exists(Path.Combine(folder, "keys", KeyRing.ServerKeysFile)))
        {
            throw new InvalidOperationException($"No server keys in {folder} (neither {KeyRing.ExportServerPublicFile} nor keys/{KeyRing.ServerKeysFile}).");
        }

        return KeyRing.LoadOrCreate(folder).ServerPublicKeys;
    }

    private static string? FindScript()
    {
        // Climbs from the folder of the binaries to the root, so it works from any build output
        // folder inside the repository. Null means the root was passed without a match.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "deploy", "local-cluster");
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    private static void Run(string script, string verb)
    {
        // Passing the script to bash means it needs no execute permission, and its output goes
        // straight to this console.
        using var process = Process.Start(new ProcessStartInfo("bash", [script, verb]) { UseShellExecute = false })
            ?? throw new InvalidOperationException("bash did not start");
        process.WaitForExit();
        // A failed start must not go on to a load run against nodes that are not there.
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{script} {verb} exited with {process.ExitCode}");
        }
    }

    private static string? Text(string[] args, string name)
    {
        // Takes the argument after the first match; a name that is absent or stands last gives
        // null, as if it had not been passed.
        var index = Array.IndexOf(args, name);
        return index >= 0 && index + 1 < args.Length ? args[index + 1] : null;
    }

    /// <summary>
    /// Only a missing option gives the fallback; text that is not a whole number throws.
    /// </summary>
    private static int Int(string[] args, string name, int fallback) =>
        Text(args, name) is { } text ? int.Parse(text, CultureInfo.InvariantCulture) : fallback;
}
