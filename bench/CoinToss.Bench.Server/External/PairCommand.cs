using System.Diagnostics;
using System.Globalization;
using CoinToss.Contract;
using CoinToss.Server.Crypto;

namespace CoinToss.Bench.Server.External;

/// <summary>
/// "pair": two server builds side by side, each pinned to a core of its own, loaded at the same time
/// by a wrk each (on the same core) with the unknown command and LevelSave; every round swaps the two servers' cores. On a
/// machine other work shares, figures taken minutes apart differ more than most changes do; taken
/// seconds apart on swapped cores, the other work weighs on both builds alike.
/// </summary>
internal static class PairCommand
{
    public static async Task<int> RunAsync(string[] args)
    {
        var options = new Options(args);
        var programs = new[]
        {
            options.Text("--a") ?? throw new ArgumentException("--a FOLDER (the first build's output)"),
            options.Text("--b") ?? throw new ArgumentException("--b FOLDER (the second build's output)"),
        };
        // "12/13": a core each, swapped every round; "12-13/12-13": both builds share both cores.
        var cores = (options.Text("--cores") ?? "12/13").Split('/');
        var script = Wrk.FindScript() ?? throw new InvalidOperationException("bench/wrk/post-bodies.lua not found above " + AppContext.BaseDirectory);
        var wrk = new Wrk(script, options.Int("--threads", 1), options.Int("--connections", 64), options.Text("--wrk-cores") ?? "14");
        var rounds = options.Int("--rounds", 6);
        var duration = TimeSpan.FromSeconds(options.Int("--seconds", 5));
        // Long enough for the tiered JIT to finish its work on one core: the first seconds cost twice the later ones.
        var warmup = TimeSpan.FromSeconds(options.Int("--warmup", 12));
        var sessions = options.Int("--sessions", 500);
        var root = Path.Combine(Path.GetTempPath(), "cointoss-pair", Guid.NewGuid().ToString("N"));
        Console.WriteLine($"CoinToss pair: a={programs[0]} {options.Text("--env-a")} b={programs[1]} {options.Text("--env-b")}; cores {string.Join(" and ", cores)} swapped every round; wrk -t{options.Int("--threads", 1)} -c{wrk.Connections} on {options.Text("--wrk-cores") ?? "14"}; {rounds} rounds of {duration.TotalSeconds:0} s per figure and build");
        var servers = new List<ServerProcess>();
        try
        {
            var bodies = new List<(string Unknown, string Save)>();
            for (var i = 0; i < 2; i++)
            {
                var folder = Path.Combine(root, i == 0 ? "a" : "b");
                var data = Path.Combine(folder, "data");
                var keys = KeyRing.LoadOrCreate(data);
                // --env-a/--env-b NAME=VALUE,...: runtime settings (DOTNET_...) or server settings (Section__Key) of one build only.
                var environment = (options.Text(i == 0 ? "--env-a" : "--env-b") ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries)
                    .Select(e => e.Split('=', 2)).ToDictionary(e => e[0], e => e[1], StringComparer.Ordinal);
                var server = await ServerProcess.StartAsync(
                    data, Path.Combine(folder, "server.log"), cores[i], environment, Path.Combine(programs[i], "CoinToss.Server.dll")).ConfigureAwait(false);
                servers.Add(server);
                using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 64, UseProxy = false });
                var client = new WireLoadClient(http, server.BaseUrl, keys.ServerPublicKeys);
                bodies.Add((BodySets.Unknown(folder), await BodySets.LevelSaveAsync(client, folder, sessions, 7, 20261224).ConfigureAwait(false)));
            }

            var figures = new[] { ("unknown", "Nothing", BodySets.UnknownExpect), (Commands.LevelSave, Commands.LevelSave, BodySets.LevelSaveExpect) };
            var results = new Dictionary<(int Build, string Figure), List<(double PerSecond, double CpuMsPerThousand)>>();
            for (var round = -1; round < rounds; round++)
            {
                // Round -1 warms both up; then each round puts each build on the other core.
                var swapped = round % 2 != 0;
                for (var i = 0; i < 2; i++)
                {
                    Pin(servers[i].Pid, cores[swapped ? 1 - i : i]);
                }

                var line = new List<string>();
                foreach (var (name, command, expect) in figures)
                {
                    // Both at once: whatever else the machine does in these seconds weighs on both.
                    var before = servers.Select(s => s.CpuTime()).ToArray();
                    var runs = await Task.WhenAll(Enumerable.Range(0, 2).Select(i => wrk.RunAsync(
                        name, new Uri(servers[i].BaseUrl, command), name == "unknown" ? bodies[i].Unknown : bodies[i].Save, expect,
                        round < 0 ? warmup : duration))).ConfigureAwait(false);
                    for (var i = 0; i < 2; i++)
                    {
                        var result = runs[i];
                        var cpu = (servers[i].CpuTime() - before[i]).TotalMilliseconds / Math.Max(1, result.Requests) * 1000;
                        if (result.Unexpected + result.SocketErrors > 0)
                        {
                            Console.WriteLine($"  {(i == 0 ? "a" : "b")} {name}: {result.Unexpected} unexpected, {result.SocketErrors} socket errors; first: {result.FirstUnexpected}");
                        }

                        if (round >= 0)
                        {
                            (results.TryGetValue((i, name), out var list) ? list : results[(i, name)] = []).Add((result.PerSecond, cpu));
                            line.Add(string.Create(CultureInfo.InvariantCulture, $"{(i == 0 ? "a" : "b")}@{cores[swapped ? 1 - i : i]} {name} {result.PerSecond:0}/s {cpu:0.0}"));
                        }
                    }
                }

                if (round >= 0)
                {
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  round {round + 1}: {string.Join("  ", line)}  load {File.ReadAllText("/proc/loadavg").Split(' ')[0]}"));
                }
            }

            Console.WriteLine($"{"figure",-10} {"build",5} {"req/s",9} {"CPU ms/1k",10}   (medians)");
            foreach (var (name, _, _) in figures)
            {
                var a = results[(0, name)];
                var b = results[(1, name)];
                foreach (var (label, list) in new[] { ("a", a), ("b", b) })
                {
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name,-10} {label,5} {Median(list.Select(r => r.PerSecond)),9:0} {Median(list.Select(r => r.CpuMsPerThousand)),10:0.0}"));
                }

                // Paired by round: the two builds measured seconds apart on the same pair of cores.
                var ratios = a.Zip(b, (x, y) => y.CpuMsPerThousand / x.CpuMsPerThousand).ToList();
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{name,-10} b/a CPU per request: median {Median(ratios):0.000} (rounds {string.Join(" ", ratios.Select(r => r.ToString("0.00", CultureInfo.InvariantCulture)))})"));
            }

            return 0;
        }
        finally
        {
            foreach (var server in servers)
            {
                await server.DisposeAsync().ConfigureAwait(false);
            }

            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[(sorted.Length / 2) - 1] + sorted[sorted.Length / 2]) / 2;
    }

    /// <summary>Moves every thread of a running process to <paramref name="cores"/>.</summary>
    private static void Pin(int pid, string cores)
    {
        using var taskset = Process.Start(new ProcessStartInfo("taskset", ["-a", "-p", "-c", cores, pid.ToString(CultureInfo.InvariantCulture)])
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        }) ?? throw new InvalidOperationException("taskset did not start");
        taskset.WaitForExit();
    }
}
