using System.Diagnostics;
using System.Globalization;
using Npgsql;

namespace CoinToss.Cluster.Tests.Support;

/// <summary>
/// The operator's deploy/local-cluster with a PostgreSQL primary and hot standby of its own, on free
/// ports and in a run folder of its own, serving the server the tests built. Disposing destroys it:
/// nodes, nginx, the guard and both PostgreSQL clusters end by their pids, and the clusters are dropped.
/// </summary>
public sealed class LocalCluster : IAsyncDisposable
{
    /// <summary>Makes Debian PostgreSQL clusters on this machine (as root), so it runs only when asked.</summary>
    public const string OptIn = "COINTOSS_TEST_FAILOVER";

    private readonly Dictionary<string, string> _environment;
    private readonly string _run;
    private readonly int _firstPostgresPort;

    private LocalCluster(string run, int port, int firstPostgresPort, Dictionary<string, string> environment)
    {
        _run = run;
        _firstPostgresPort = firstPostgresPort;
        _environment = environment;
        BaseUrl = new Uri($"http://127.0.0.1:{port}/api/");
    }

    public Uri BaseUrl { get; }

    /// <summary>The nodes' data folder: keys and pass phrase.</summary>
    public string DataDirectory => Path.Combine(_run, "data");

    /// <summary>Reaches whichever cluster is primary, as the nodes do.</summary>
    public string ConnectionString =>
        $"Host=127.0.0.1:{_firstPostgresPort},127.0.0.1:{_firstPostgresPort + 1};Target Session Attributes=primary;" +
        $"Username=cointoss;Password={File.ReadAllText(Path.Combine(_run, "postgres", "app-password")).Trim()};Database=cointoss_cluster";

    public static void SkipUnlessAvailable()
    {
        Skip.If(Environment.GetEnvironmentVariable(OptIn) != "1", $"database failover skipped: set {OptIn}=1 (as root; .ci/run does) to let it create PostgreSQL clusters");
        Skip.If(Environment.UserName != "root", "database failover skipped: deploy/local-cluster makes its PostgreSQL clusters as root");
        Skip.If(!File.Exists("/usr/bin/pg_createcluster"), "database failover skipped: Debian's postgresql-common is not installed");
        Skip.If(Balancer.Program is null, "database failover skipped: nginx is not installed");
    }

    /// <param name="withoutStandby">"wait" or "write": what the primary does while no standby streams.</param>
    public static async Task<LocalCluster> StartAsync(string withoutStandby, int nodes)
    {
        var port = FreePorts.Run(nodes + 1);
        var operatorPort = FreePorts.Run(nodes + 1);
        var postgres = FreePorts.Run(2);
        var run = Path.Combine(Path.GetTempPath(), "cointoss-failover-" + Guid.NewGuid().ToString("N")[..12]);
        var environment = new Dictionary<string, string>
        {
            ["COINTOSS_CLUSTER_RUN"] = run,
            ["COINTOSS_CLUSTER_PORT"] = port.ToString(CultureInfo.InvariantCulture),
            // Node i's operator port is this one + i: checked free like the others, not assumed beside them.
            ["COINTOSS_CLUSTER_OPERATOR_PORT"] = operatorPort.ToString(CultureInfo.InvariantCulture),
            ["COINTOSS_CLUSTER_NODES"] = nodes.ToString(CultureInfo.InvariantCulture),
            ["COINTOSS_CLUSTER_PG_PORT"] = postgres.ToString(CultureInfo.InvariantCulture),
            ["COINTOSS_CLUSTER_WITHOUT_STANDBY"] = withoutStandby,
            ["COINTOSS_CLUSTER_STANDBY"] = "on",
            ["COINTOSS_CLUSTER_APP"] = Path.GetDirectoryName(ServerProcess.ServerAssembly)!,
        };
        var cluster = new LocalCluster(run, port, postgres, environment);
        try
        {
            await cluster.RunAsync("start");
            return cluster;
        }
        catch
        {
            await cluster.DisposeAsync();
            throw;
        }
    }

    /// <summary>Runs one command of deploy/local-cluster (start, failover, rejoin, status) and returns its output.</summary>
    public async Task<string> RunAsync(string command, bool mustSucceed = true)
    {
        var start = new ProcessStartInfo(Path.Combine(RepositoryRoot, "deploy", "local-cluster"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(command);
        foreach (var (key, value) in _environment)
        {
            start.Environment[key] = value;
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException("deploy/local-cluster did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(4));
        await process.WaitForExitAsync(limit.Token);
        var text = await output + await errors;
        if (mustSucceed)
        {
            Assert.True(process.ExitCode == 0, $"deploy/local-cluster {command} failed:\n{text}");
        }

        return text;
    }

    /// <summary>The port of the cluster that is primary now, as status reports it.</summary>
    public async Task<int> PrimaryPortAsync() => await RolePortAsync("primary");

    public async Task<int> StandbyPortAsync() => await RolePortAsync("standby");

    /// <summary>
    /// The replication rows of the primary: "cointoss_PORT streaming sync" per standby.
    /// </summary>
    public async Task<IReadOnlyList<string>> ReplicationAsync()
    {
        var status = await RunAsync("status", mustSucceed: false);
        return status.Split('\n').Select(l => l.Trim()).Where(l => l.StartsWith("streams to ", StringComparison.Ordinal)).Select(l => l["streams to ".Length..]).ToList();
    }

    /// <summary>kill -9 of a PostgreSQL cluster: its postmaster and every process it started, by pid.</summary>
    /// <summary>
    /// kill -9 of the PostgreSQL on PORT: its postmaster and, unless <paramref name="orphanChildren"/>,
    /// every child of it. Orphaned children go on running until they notice their postmaster is gone.
    /// </summary>
    public void KillPostgres(int port, bool orphanChildren = false)
    {
        var pidFile = Path.Combine(_run, "postgres", "cointoss_" + port.ToString(CultureInfo.InvariantCulture), "postmaster.pid");
        var postmaster = int.Parse(File.ReadLines(pidFile).First(), CultureInfo.InvariantCulture);
        var children = Directory.EnumerateDirectories("/proc")
            .Select(d => int.TryParse(Path.GetFileName(d), out var pid) ? pid : 0)
            .Where(pid => pid > 0 && ParentOf(pid) == postmaster)
            .ToList();
        foreach (var pid in orphanChildren ? [postmaster] : children.Prepend(postmaster))
        {
            try
            {
                using var process = Process.GetProcessById(pid);
                process.Kill();
            }
            catch (ArgumentException)
            {
                // Already gone.
            }
        }
    }

    public NpgsqlConnection OpenCheck() => new(ConnectionString + ";Pooling=false");

    public async ValueTask DisposeAsync()
    {
        if (Directory.Exists(Path.Combine(_run, "pids")))
        {
            await RunAsync("destroy", mustSucceed: false);
        }
    }

    private async Task<int> RolePortAsync(string role)
    {
        var status = await RunAsync("status", mustSucceed: false);
        var line = status.Split('\n').FirstOrDefault(l => l.StartsWith("postgres ", StringComparison.Ordinal) && l.TrimEnd().EndsWith(" " + role, StringComparison.Ordinal))
            ?? throw new InvalidOperationException($"no PostgreSQL {role} in:\n{status}");
        var address = line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[2];
        return int.Parse(address[(address.LastIndexOf(':') + 1)..], CultureInfo.InvariantCulture);
    }

    private static int ParentOf(int pid)
    {
        try
        {
            // /proc/PID/stat: "pid (name) state ppid ..."; the name may hold spaces, so read after its ')'.
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return int.Parse(fields[1], CultureInfo.InvariantCulture);
        }
        catch (IOException)
        {
            return 0;
        }
    }

    private static string RepositoryRoot
    {
        get
        {
            var folder = new DirectoryInfo(AppContext.BaseDirectory);
            while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "CoinToss.slnx")))
            {
                folder = folder.Parent;
            }

            return folder?.FullName ?? throw new InvalidOperationException("CoinToss.slnx not found above " + AppContext.BaseDirectory);
        }
    }
}
