/*
 * Drives a whole benchmark run, from checking the options to printing a verdict. RunAsync first
 * rejects overlapping core lists, then measures RSA decryption and disk syncs alone, and after
 * that takes the storage providers in turn, each with a server process of its own.
 * MeasureServerAsync and MeasureBigLevelAsync decide the order of the wrk figures, and
 * MeasureAsync brackets each one with CPU samples of the server and the database. The results
 * collect in two lists tagged by provider, from which the closing tables and ratios are worked
 * out. The order matters: half-rate figures need the full-rate result, and the big level is seeded
 * only after its baseline was taken. The Options class at the end reads the command line for all
 * of this.
 */
using System.Globalization;
using CoinToss.Server.Crypto;
using CoinToss.Server.Hosting;
using Npgsql;
using CoinToss.Contract;

namespace CoinToss.Bench.Server.External;

/// <summary>
/// "load": the backend measured the way an operator would. First what RSA alone allows on every
/// core; then the server program in a process of its own, under wrk posting pre-made bodies (the
/// generator does none of the server's work): an unknown command, Connect of known players,
/// LevelSave at full load and at half of that rate; then commit–reveal tosses in closed loops of
/// simulated players, alone and mixed with LevelSave (see <see cref="TossLoad"/>). Over SQLite, and over
/// PostgreSQL when a connection string is given (--postgres, else COINTOSS_TEST_POSTGRES).
/// </summary>
internal static class LoadCommand
{
    /// <summary>
    /// Turns decrypts per second into the LevelSave bound and, in PrintRsaShare, into the RSA time
    /// of one save. It must equal the private decrypts the server does per LevelSave, or both
    /// ratios are off by the same factor.
    /// </summary>
    private const int BlocksPerLevelSave = 2;
    /// <summary>
    /// Has to differ from BigLevelId, because this level stays small while the other is seeded. The
    /// labels in Figure spell out 7 and 8 as plain text, so change them together with these
    /// constants.
    /// </summary>
    private const int Level = 7;
    private const int BigLevelId = 8;
    /// <summary>
    /// Being odd, it makes the median p99 one of the measured values and not the mean of two. Each
    /// round costs two figures with their warm-ups.
    /// </summary>
    private const int BigRounds = 5;

    /// <summary>
    /// Returns 2 when core lists overlap or the database cannot be pinned, 1 when a reply was
    /// unexpected, a socket failed or a toss failed, and otherwise 0. The goals in the closing
    /// lines are only printed: missing one does not change the exit code.
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        var options = new Options(args);
        var script = Wrk.FindScript() ?? throw new InvalidOperationException("bench/wrk/post-bodies.lua not found above " + AppContext.BaseDirectory);
        var serverCores = options.Text("--server-cores");
        var wrkCores = options.Text("--wrk-cores");
        var pinned = serverCores is null ? null : CoreList.Parse(serverCores);
        if (pinned is not null && wrkCores is not null && CoreList.Parse(wrkCores).Intersect(pinned).Any())
        {
            // wrk on the server's cores would take the CPU the bound says the server has.
            Console.Error.WriteLine($"--wrk-cores {wrkCores} shares cores with --server-cores {serverCores}");
            return 2;
        }

        var databaseCores = options.Text("--database-cores");
        // Overlap skips null lists, so --database-cores may stand alone. It still parses its own
        // list, so a malformed one throws here, before a folder or schema exists.
        if (databaseCores is not null && CoreList.Overlap(databaseCores, serverCores, wrkCores) is { } shared)
        {
            // The database on the server's or wrk's cores would not model a database host of its own.
            Console.Error.WriteLine($"--database-cores {databaseCores} shares core {shared} with --server-cores or --wrk-cores");
            return 2;
        }

        // The connection count set here is used beyond wrk: the toss loops run as many simulated
        // players, and the pause arithmetic divides it by the wanted rate.
        var wrk = new Wrk(script, options.Int("--threads", 4), options.Int("--connections", 256), wrkCores);
        var duration = TimeSpan.FromSeconds(options.Int("--seconds", 10));
        var warmup = TimeSpan.FromSeconds(options.Int("--warmup", 3));
        var sessions = options.Int("--sessions", 1000);
        // Only the unknown command and LevelSave at full load: the request pipeline's CPU, in a minute.
        var pipelineOnly = options.Has("--pipeline-only");
        // Zero means no seeding: the BigLevel stays null, its figures are not measured, and the
        // report leaves out its paragraph because it finds no BigAfter figure.
        var bigScores = pipelineOnly ? 0 : options.Int("--big-level-scores", 10_000_000);
        // --no-postgres wins over both sources, and the environment variable is read only when
        // --postgres gives no value. A blank result counts as no PostgreSQL in the checks below.
        var postgres = options.Has("--no-postgres") ? null : options.Text("--postgres") ?? Environment.GetEnvironmentVariable("COINTOSS_TEST_POSTGRES");
        if (!string.IsNullOrWhiteSpace(postgres))
        {
            // The string chosen here replaces the given one for everything that follows: schema
            // creation, pinning, CPU sampling and the server's own connection.
            postgres = LoopbackTls.Choose(postgres, options, out var tls);
            Console.WriteLine(tls);
        }

        // With both providers left out, the run still measures and prints the RSA and disk
        // figures, and then returns 0 as no reply could go wrong.
        var providers = new List<string>();
        if (!options.Has("--no-sqlite"))
        {
            providers.Add("SQLite");
        }

        if (!string.IsNullOrWhiteSpace(postgres))
        {
            providers.Add("PostgreSQL");
        }

        var root = Path.Combine(Path.GetTempPath(), "cointoss-load", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"CoinToss load: {Environment.ProcessorCount} cores; wrk -t{options.Int("--threads", 4)} -c{wrk.Connections}, {warmup.TotalSeconds:0} s warm-up + {duration.TotalSeconds:0} s per figure; " +
            $"server cores {serverCores ?? "any"}, wrk cores {wrkCores ?? "any"}, PostgreSQL {(databaseCores is null ? "unpinned" : "cores " + databaseCores)}; folder {root}"));

        try
        {
            // 1. The bound, with nothing else of ours running.
            var dataDirectory = Path.Combine(root, "data");
            // The same folder is handed to each server process below, and the load's clients
            // encrypt with this ring's public keys. Both sides must work from one key ring, or the
            // server could not read the bodies.
            var keys = KeyRing.LoadOrCreate(dataDirectory);
            // Pinned, the bound is what RSA alone does on the server's own cores: the ratio is then the share
            // of that which the server reaches, whatever the machine's other cores are doing.
            var one = RsaBound.DecryptsPerSecond(keys.ServerPrivateKeys[0], keys.ServerPublicKeys[0], pinned is null ? null : [pinned[0]], TimeSpan.FromSeconds(3), unpinnedThreads: 1);
            var all = RsaBound.DecryptsPerSecond(keys.ServerPrivateKeys[0], keys.ServerPublicKeys[0], pinned, TimeSpan.FromSeconds(3));
            var boundCores = pinned is null
                ? $"{Environment.ProcessorCount} unpinned threads (all cores)"
                : $"{pinned.Length} threads, one pinned to each of cores {serverCores}";
            // For example, 24,000 decrypts/s over all the cores at 2 blocks per save give a bound
            // of 12,000 LevelSave/s. A server reaching 9,000 would then be reported as 0.75.
            var bound = all / BlocksPerLevelSave;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"RSA-1024 private decrypt alone: 1 thread {one:0} /s, {boundCores} {all:0} /s; {BlocksPerLevelSave} blocks per LevelSave -> bound {bound:0} LevelSave/s"));

            // The disk alone: the floor under a durable save's latency, printed beside its p99.
            var disk = DiskBound.AppendAndSync(root, TimeSpan.FromSeconds(2));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{DiskBound.AppendBytes / 1024} KiB append + fsync alone in the load folder's file system: p50 {disk.P50Ms:0.00} ms, p99 {disk.P99Ms:0.00} ms ({disk.Syncs} in a row)"));

            // Filled provider by provider and read only after the last one has finished. A name
            // may occur several times for one provider, since the big-level rounds add a figure
            // each.
            var figures = new List<(string Provider, Figure Figure)>();
            var tossFigures = new List<(string Provider, LoopFigure Figure)>();
            foreach (var provider in providers)
            {
                Console.WriteLine();
                Console.WriteLine(provider + ":");
                // These stay null for SQLite, and null is what later steps test: no schema to
                // drop, no database CPU to sample, no masks to restore.
                string? schema = null;
                DatabaseCpu? database = null;
                DatabaseCores? databasePinned = null;
                var environment = new Dictionary<string, string>(StringComparer.Ordinal);
                if (provider == "PostgreSQL")
                {
                    // One name does two jobs: it is the schema and also the application name by
                    // which DatabaseCpu finds the server's backends. It has 20 characters, below
                    // PostgreSQL's 63-byte limit, so it is not cut short. An identifier cannot be
                    // a SQL parameter, hence the interpolation; the name holds only a fixed prefix
                    // and hex digits.
                    schema = "ct_load_" + Guid.NewGuid().ToString("N")[..12];
                    await ExecuteAsync(postgres!, $"CREATE SCHEMA {schema}").ConfigureAwait(false);
                    environment["Storage__Provider"] = "Postgres";
                    // The search path sends unqualified table names to this run's schema, both the
                    // server's and the seeder's, which is given the same string. Dropping the
                    // schema at the end therefore takes the tables along.
                    environment["Storage__ConnectionString"] = new NpgsqlConnectionStringBuilder(postgres) { SearchPath = schema, ApplicationName = schema }.ConnectionString;
                    // Gets the plain connection string, without the schema's application name, so
                    // that the sampler's own backend is not picked up as one of the server's.
                    database = new DatabaseCpu(postgres!, schema);
                    if (databaseCores is not null)
                    {
                        try
                        {
                            // Pinned before the server starts, so that the backends opened for it
                            // inherit the postmaster's new mask.
                            databasePinned = await DatabaseCores.PinAsync(postgres!, databaseCores).ConfigureAwait(false);
                        }
                        catch (InvalidOperationException cannot)
                        {
                            // The try whose finally drops the schema has not been entered yet, so
                            // this path must drop it itself. The outer finally still deletes the
                            // folder.
                            await ExecuteAsync(postgres!, $"DROP SCHEMA {schema} CASCADE").ConfigureAwait(false);
                            Console.Error.WriteLine(cannot.Message);
                            return 2;
                        }

                        Console.WriteLine($"  PostgreSQL cluster pinned to cores {databaseCores} for the run (its old masks come back after)");
                    }
                }

                // The server is declared inside this try, so it is disposed before the finally
                // runs. That order gives the database its old masks back, and drops the schema,
                // only when the server no longer uses them.
                try
                {
                    await using var server = await ServerProcess.StartAsync(
                        dataDirectory, Path.Combine(root, provider + ".log"), serverCores, environment).ConfigureAwait(false);
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  server pid {server.Pid} at {server.BaseUrl}"));
                    BigLevel? big = null;
                    if (bigScores > 0)
                    {
                        // For PostgreSQL this is the string with the search path, so the rows land
                        // in this run's schema; for SQLite it is the server's own database file
                        // inside the data folder.
                        var store = provider == "PostgreSQL" ? environment["Storage__ConnectionString"] : Path.Combine(dataDirectory, ServerHost.DatabaseFile);
                        // Gives both seeders one shape. The SQLite one is synchronous: it runs to
                        // its end on the calling thread, and its elapsed time is then wrapped in a
                        // finished task.
                        big = new BigLevel(bigScores, provider == "PostgreSQL"
                            ? (level, count) => BigLevelSeeder.SeedPostgresAsync(store, level, count)
                            : (level, count) => Task.FromResult(BigLevelSeeder.SeedSqlite(store, level, count)));
                    }

                    foreach (var figure in await MeasureServerAsync(server, database, keys, wrk, root, sessions, warmup, duration, big, pipelineOnly).ConfigureAwait(false))
                    {
                        figures.Add((provider, figure));
                    }

                    // The continue still passes through the finally below, so the masks and the
                    // schema are dealt with on this path too.
                    if (pipelineOnly)
                    {
                        continue;
                    }

                    foreach (var figure in await TossLoad.MeasureAsync(server, database, keys.ServerPublicKeys, wrk.Connections, warmup, duration).ConfigureAwait(false))
                    {
                        tossFigures.Add((provider, figure));
                        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                            $"  {figure.Name,-26} {figure.LoopsPerSecond,9:0} tosses/s  server {figure.ServerCores:0.0} cores  CPU {figure.CpuMsPerLoop:0.000} ms per toss{DatabaseText(figure.DbCpuMsPerLoop, "toss")}"));
                    }
                }
                finally
                {
                    databasePinned?.Dispose();
                    if (schema is not null)
                    {
                        await ExecuteAsync(postgres!, $"DROP SCHEMA {schema} CASCADE").ConfigureAwait(false);
                    }
                }
            }

            Console.WriteLine();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"RSA bound: {all:0} decrypts/s on {boundCores} ({one:0} on one) = {bound:0} LevelSave/s; PostgreSQL {(databaseCores is null ? "unpinned" : "on cores " + databaseCores)}"));
            // The column widths and alignments here are repeated in the row format below; change
            // one and the other must follow, or the table falls out of line.
            Console.WriteLine($"{"store",-11} {"figure",-26} {"req/s",9} {"p50 ms",8} {"p90 ms",8} {"p99 ms",8} {"server cores",13} {"CPU ms/1k",10} {"db ms/1k",9} {"bad",6}");
            foreach (var (provider, f) in figures)
            {
                var sample = f.Result.FirstUnexpected is { } first ? "  first unexpected: " + first : "";
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{provider,-11} {f.Result.Name,-26} {f.Result.PerSecond,9:0} {f.Result.P50Ms,8:0.00} {f.Result.P90Ms,8:0.00} {f.Result.P99Ms,8:0.00} {f.ServerCores,13:0.0} {f.CpuMsPerThousand,10:0} {(f.DbCpuMsPerThousand is { } db ? db.ToString("0", CultureInfo.InvariantCulture) : "-"),9} {f.Result.Unexpected + f.Result.SocketErrors,6}{sample}"));
            }

            Console.WriteLine();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"Tosses: {wrk.Connections} simulated players in closed loops over HTTP from the bench process (not wrk: each reveal answers the commitment just issued)"));
            Console.WriteLine($"{"store",-11} {"figure",-34} {"tosses/s",9} {"command",-11} {"req/s",9} {"p50 ms",8} {"p99 ms",8} {"bad",6} {"server cores",13} {"CPU ms/toss",12} {"db ms/toss",11}");
            foreach (var (provider, f) in tossFigures)
            {
                foreach (var step in f.Steps)
                {
                    // Rate, cores and CPU belong to the whole loop and not to one command, so they
                    // are printed on the first command's row and left blank on the others.
                    var first = step == f.Steps[0];
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"{(first ? provider : ""),-11} {(first ? f.Name : ""),-34} {(first ? f.LoopsPerSecond.ToString("0", CultureInfo.InvariantCulture) : ""),9} {step.Command,-11} {step.PerSecond,9:0} {step.P50Ms,8:0.00} {step.P99Ms,8:0.00} {step.Failures,6} {(first ? f.ServerCores.ToString("0.0", CultureInfo.InvariantCulture) : ""),13} {(first ? f.CpuMsPerLoop.ToString("0.000", CultureInfo.InvariantCulture) : ""),12} {(first && f.DbCpuMsPerLoop is { } db ? db.ToString("0.000", CultureInfo.InvariantCulture) : ""),11}"));
                }
            }

            Console.WriteLine();
            foreach (var provider in providers)
            {
                // The comparison below looks up figures by name that a pipeline-only run never
                // measured, and a missing key would throw. Only the RSA share can be given here.
                if (pipelineOnly)
                {
                    PrintRsaShare(figures, provider, one);
                    continue;
                }

                // Grouped first because the big-level names occur once per round, and ToDictionary
                // throws on a duplicate key. The first figure of each name is kept, which is
                // enough for the names measured once; the repeated ones are read through
                // MedianP99.
                var mine = figures.Where(f => f.Provider == provider).GroupBy(f => f.Figure.Result.Name, StringComparer.Ordinal)
                    .ToDictionary(g => g.Key, g => g.First().Figure.Result, StringComparer.Ordinal);
                var goal = provider == "SQLite" ? 0.7 : 0.5;
                var save = mine[Figure.LevelSave];
                var half = mine[Figure.LevelSaveHalf];
                var fixedPause = mine[Figure.LevelSaveHalfFixed];
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{provider}: LevelSave / RSA bound on {(pinned is null ? "all cores" : "cores " + serverCores)} = {save.PerSecond / bound:0.00} (goal >= {goal:0.0}); " +
                    $"Connect / unknown command = {mine[Figure.Connect].PerSecond / mine[Figure.Unknown].PerSecond:0.00} (goal >= 0.6); " +
                    $"LevelSave p99 at {half.PerSecond:0} req/s ({half.PerSecond / save.PerSecond:0.00} of peak) = {half.P99Ms:0.00} ms (goal <= 10; " +
                    $"random pauses; one fixed pause for all: {fixedPause.PerSecond / save.PerSecond:0.00} of peak, p99 {fixedPause.P99Ms:0.00} ms; " +
                    $"the disk alone: append + fsync p50 {disk.P50Ms:0.00} ms, p99 {disk.P99Ms:0.00} ms, and a save may wait for the fsync in flight and then its own)"));
                var (saveFigure, saveCpu, rsaMs) = PrintRsaShare(figures, provider, one);
                // Null on SQLite, whose work happens inside the server process and is in its CPU
                // time already. As an example, 300 ms per thousand is 0.300 ms per save; beside
                // 0.500 ms for the server, of which 0.400 is RSA, the share printed is 0.400 /
                // 0.800 = 0.50.
                if (saveFigure.DbCpuMsPerThousand is { } dbPerThousand)
                {
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"{provider}: PostgreSQL processes' CPU per LevelSave {dbPerThousand / 1000:0.000} ms beside the server's {saveCpu:0.000} ms: RSA is {rsaMs / (saveCpu + (dbPerThousand / 1000)):0.00} of both on one machine"));
                }

                var toss = tossFigures.First(f => f.Provider == provider && f.Figure.Name == TossLoad.Toss).Figure;
                var mixed = tossFigures.First(f => f.Provider == provider && f.Figure.Name == TossLoad.Mixed).Figure;
                // A toss is two commands, commit and reveal, hence the factor 2 before it is set
                // beside LevelSave/s. The mixed figure's CPU covers one toss and one save
                // together, so compare it with the sum of the two.
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{provider}: toss (commit + reveal) CPU {toss.CpuMsPerLoop:0.000} ms = {toss.CpuMsPerLoop / saveCpu:0.00} of a LevelSave's; {toss.LoopsPerSecond:0} tosses/s = {2 * toss.LoopsPerSecond:0} commands/s beside {save.PerSecond:0} LevelSave/s; " +
                    $"mixed: {mixed.LoopsPerSecond:0} tosses/s with as many LevelSave/s, CPU {mixed.CpuMsPerLoop:0.000} ms per toss and save"));
                // Present only when a level was seeded. The seeded scores come on top of those the
                // sessions had stored there, so the defaults give 10,000,000 + 1,000 = 10,001,000.
                if (mine.ContainsKey(Figure.BigAfter))
                {
                    var bigP99 = MedianP99(figures, provider, Figure.BigAfter);
                    var besideP99 = MedianP99(figures, provider, Figure.SmallAfter);
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"{provider}: LevelSave p99 with {bigScores + sessions:N0} scores on the level / with {sessions:N0} = {bigP99 / besideP99:0.00} " +
                        $"beside it (medians of {BigRounds} rounds, {bigP99:0.00} / {besideP99:0.00} ms), " +
                        $"{bigP99 / mine[Figure.BigBefore].P99Ms:0.00} against the same level before it grew (goal <= 1.1)"));
                }
            }

            var tossFailures = tossFigures.Sum(f => f.Figure.Steps.Sum(s => s.Failures));
            return figures.Sum(f => f.Figure.Result.Unexpected + f.Figure.Result.SocketErrors) + tossFailures == 0 ? 0 : 1;
        }
        finally
        {
            // The folder is scratch. An IOException while deleting it is swallowed so that it
            // replaces neither the exit code nor an exception already on its way out.
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// The bound is measured minutes before the load, and a shared machine's spare cores change
    /// meanwhile; the share of a save's CPU that is RSA does not depend on how many cores were free.
    /// </summary>
    private static (Figure Save, double SaveCpuMs, double RsaMs) PrintRsaShare(List<(string Provider, Figure Figure)> figures, string provider, double oneThreadDecrypts)
    {
        var save = figures.First(f => f.Provider == provider && f.Figure.Result.Name == Figure.LevelSave).Figure;
        var saveCpu = save.CpuMsPerThousand / 1000;
        // Milliseconds of one core per save, which is why the single-thread rate is used and not
        // the rate of all cores. At 4,000 decrypts/s this is 2 * 1000 / 4000 = 0.500 ms; with
        // 0.625 ms of CPU per save the share is 0.80.
        var rsaMs = BlocksPerLevelSave * 1000 / oneThreadDecrypts;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{provider}: CPU per LevelSave {saveCpu:0.000} ms, of which RSA {rsaMs:0.000} ms = {rsaMs / saveCpu:0.00} (the LevelSave / RSA bound a server owning its cores would reach)"));
        return (save, saveCpu, rsaMs);
    }

    /// <summary>
    /// Runs one server's figures in a fixed order. Full-rate LevelSave comes before the paced ones
    /// because its rate sets their pause, and the big level comes last because seeding it enlarges
    /// the database that the other figures use.
    /// </summary>
    private static async Task<List<Figure>> MeasureServerAsync(
        ServerProcess server, DatabaseCpu? database, KeyRing keys, Wrk wrk, string folder, int sessions, TimeSpan warmup, TimeSpan duration, BigLevel? big,
        bool pipelineOnly)
    {
        // Serves only to prepare the bodies; the measured requests come from wrk. The limit of 64
        // connections lies above the 32 sessions BodySets opens at a time, so preparing them does
        // not queue here.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 64, UseProxy = false });
        var client = new WireLoadClient(http, server.BaseUrl, keys.ServerPublicKeys);
        var unknownBodies = BodySets.Unknown(folder);
        // Each session adds its index to the seed, so a rerun draws the same points and state
        // values for the same session index.
        var saveBodies = await BodySets.LevelSaveAsync(client, folder, sessions, Level, 20261224).ConfigureAwait(false);
        var figures = new List<Figure>
        {
            await MeasureAsync(server, database, wrk, Figure.Unknown, new Uri(server.BaseUrl, "Nothing"), unknownBodies, BodySets.UnknownExpect, warmup, duration).ConfigureAwait(false),
        };
        if (!pipelineOnly)
        {
            var connectBodies = await BodySets.ConnectAsync(client, folder, sessions).ConfigureAwait(false);
            figures.Add(await MeasureAsync(server, database, wrk, Figure.Connect, new Uri(server.BaseUrl, Commands.Connect), connectBodies, BodySets.ConnectExpect, warmup, duration).ConfigureAwait(false));
        }

        var save = await MeasureAsync(server, database, wrk, Figure.LevelSave, new Uri(server.BaseUrl, Commands.LevelSave), saveBodies, BodySets.LevelSaveExpect, warmup, duration).ConfigureAwait(false);
        figures.Add(save);
        if (pipelineOnly)
        {
            return figures;
        }

        // Half the peak rate: each connection waits between requests. A pause of connections ÷ rate alone
        // offers less than that rate, since each connection's cycle is its pause plus the reply's latency;
        // the pace takes the latency seen in its trials off the pause. The pause is drawn at random around
        // its mean, as independent players' are: one fixed pause for all makes every connection that a stall
        // held back send again at the same instant, so each stall comes back as a burst of the whole load.
        // The fixed pause is measured beside it.
        var guessMs = Math.Max(1, (int)Math.Round(wrk.Connections / (save.Result.PerSecond / 2) * 1000));
        // With 256 connections and a peak of 8,000 req/s the target is 4,000, and the first guess
        // is 256 / 4,000 * 1000 = 64 ms. PaceAsync then shortens it by the latency it sees.
        var pauseMs = await PaceAsync(wrk, new Uri(server.BaseUrl, Commands.LevelSave), saveBodies, save.Result.PerSecond / 2, guessMs, warmup).ConfigureAwait(false);
        // Needs no warm-up of its own, as the pace trials have just sent the same bodies. It
        // shares its mean pause with the random figure that follows, so the two differ only in how
        // the pauses are spread.
        figures.Add(await MeasureAsync(server, database, wrk, Figure.LevelSaveHalfFixed, new Uri(server.BaseUrl, Commands.LevelSave), saveBodies, BodySets.LevelSaveExpect, TimeSpan.Zero, duration, new Pause(pauseMs, Random: false)).ConfigureAwait(false));
        figures.Add(await MeasureAsync(server, database, wrk, Figure.LevelSaveHalf, new Uri(server.BaseUrl, Commands.LevelSave), saveBodies, BodySets.LevelSaveExpect, TimeSpan.Zero, duration, new Pause(pauseMs, Random: true)).ConfigureAwait(false));
        if (big is not null)
        {
            figures.AddRange(await MeasureBigLevelAsync(server, database, client, wrk, folder, sessions, saveBodies, warmup, duration, new Pause(pauseMs, Random: true), big).ConfigureAwait(false));
        }

        return figures;
    }

    /// <summary>
    /// LevelSave p99 on a level as it grows from the load's 1 k scores to millions, at the half-rate pace:
    /// the level once before it is seeded, then after, in rounds that alternate with the 1 k level
    /// (the same database at the same moment, so the machine's other work weighs on both alike).
    /// </summary>
    private static async Task<List<Figure>> MeasureBigLevelAsync(
        ServerProcess server, DatabaseCpu? database, WireLoadClient client, Wrk wrk, string folder, int sessions, string smallBodies,
        TimeSpan warmup, TimeSpan duration, Pause pause, BigLevel big)
    {
        var url = new Uri(server.BaseUrl, Commands.LevelSave);
        // These sessions save to the big level only, with points from a seed of their own. The
        // small level's bodies are reused as they are, so both sides of a round replay the same
        // number of sessions.
        var bigBodies = await BodySets.LevelSaveAsync(client, folder, sessions, BigLevelId, 20261225).ConfigureAwait(false);
        var figures = new List<Figure>
        {
            await MeasureAsync(server, database, wrk, Figure.BigBefore, url, bigBodies, BodySets.LevelSaveExpect, warmup, duration, pause).ConfigureAwait(false),
        };
        // The baseline must be complete by now, since the level cannot be made small again. The
        // server keeps running while the rows are added.
        var seeding = await big.Seed(BigLevelId, big.Scores).ConfigureAwait(false);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  seeded {big.Scores:N0} scores on level {BigLevelId} in {seeding.TotalSeconds:0} s"));
        for (var round = 0; round < BigRounds; round++)
        {
            figures.Add(await MeasureAsync(server, database, wrk, Figure.BigAfter, url, bigBodies, BodySets.LevelSaveExpect, warmup, duration, pause).ConfigureAwait(false));
            figures.Add(await MeasureAsync(server, database, wrk, Figure.SmallAfter, url, smallBodies, BodySets.LevelSaveExpect, warmup, duration, pause).ConfigureAwait(false));
        }

        return figures;
    }

    /// <summary>
    /// The pause per connection that offers <paramref name="perSecond"/>: a trial at a guess tells each
    /// connection's cycle (pause + latency), and the latency is taken off the pause. Latency grows with
    /// what is offered, so this is done twice, each trial half the warm-up.
    /// </summary>
    private static async Task<int> PaceAsync(Wrk wrk, Uri url, string bodies, double perSecond, int guessMs, TimeSpan warmup)
    {
        var pauseMs = guessMs;
        // Rounded up to whole seconds and never below one: a 3 s warm-up gives trials of 2 s, and
        // a warm-up of 0 still gives 1 s.
        var trialTime = TimeSpan.FromSeconds(Math.Max(1, Math.Ceiling(warmup.TotalSeconds / 2)));
        for (var step = 0; step < 2; step++)
        {
            var trial = await wrk.RunAsync("pace", url, bodies, BodySets.LevelSaveExpect, trialTime, new Pause(pauseMs, Random: true)).ConfigureAwait(false);
            // Connections divided by rate is the time of one connection's cycle. If a 64 ms pause
            // yields 3,200 req/s from 256 connections, the cycle is 80 ms and the latency 16 ms.
            // The floor of 0 covers a trial whose mean pause came out shorter than asked.
            var latencyMs = Math.Max(0, (wrk.Connections / trial.PerSecond * 1000) - pauseMs);
            // Continuing that example with a target of 4,000 req/s, the cycle may last 64 ms, so
            // the new pause is 64 - 16 = 48 ms. When latency alone fills the cycle, the pause
            // stops at 1 ms and the wanted rate may not be reached.
            pauseMs = Math.Max(1, (int)Math.Round((wrk.Connections / perSecond * 1000) - latencyMs));
        }

        return pauseMs;
    }

    /// <summary>
    /// Takes one figure: an optional warm-up whose result is thrown away, then the measured run
    /// between two readings of CPU time. It prints its line at once, so a long run shows progress,
    /// and returns the figure for the tables.
    /// </summary>
    private static async Task<Figure> MeasureAsync(
        ServerProcess server, DatabaseCpu? database, Wrk wrk, string name, Uri url, string bodies, string expect, TimeSpan warmup, TimeSpan duration, Pause? pause = null)
    {
        if (warmup > TimeSpan.Zero)
        {
            await wrk.RunAsync(name, url, bodies, expect, warmup, pause).ConfigureAwait(false);
        }

        var dbBefore = database is null ? null : await database.SampleAsync().ConfigureAwait(false);
        // Read after the database sample and again before the second one, so the server's window
        // holds the wrk run alone and not the sampling queries.
        var cpuBefore = server.CpuTime();
        var result = await wrk.RunAsync(name, url, bodies, expect, duration, pause).ConfigureAwait(false);
        var cpu = (server.CpuTime() - cpuBefore).TotalMilliseconds;
        // Between returns seconds, so the first 1000 makes milliseconds and the second scales to a
        // thousand requests: 12 s over 40,000 requests is 300 ms per thousand. Max keeps a run
        // without a single request from dividing by zero.
        double? dbPerThousand = database is null ? null
            : DatabaseCpu.Between(dbBefore!, await database.SampleAsync().ConfigureAwait(false)) * 1000 / Math.Max(1, result.Requests) * 1000;
        // CPU time over wall time gives cores: 50,000 ms in 10 s is 5.0 cores. Over 80,000
        // requests the same time is 625 ms per thousand.
        var figure = new Figure(result, cpu / 1000 / result.Seconds, cpu / Math.Max(1, result.Requests) * 1000, dbPerThousand);
        var paced = pause is { } p ? string.Create(CultureInfo.InvariantCulture, $"  ({(p.Random ? "random pause, mean" : "pause")} {p.Ms} ms per connection)") : "";
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {name,-26} {result.PerSecond,9:0} req/s  p50 {result.P50Ms:0.00} ms  p99 {result.P99Ms:0.00} ms  server {figure.ServerCores:0.0} cores{DatabaseText(dbPerThousand / 1000, "request")}{paced}"));
        return figure;
    }

    /// <summary>
    /// Null, as on SQLite, gives an empty text, so callers can append it to a line without a test
    /// of their own.
    /// </summary>
    private static string DatabaseText(double? msPer, string per) =>
        msPer is { } ms ? string.Create(CultureInfo.InvariantCulture, $"  PostgreSQL {ms:0.000} CPU-ms per {per}") : "";

    private static double MedianP99(List<(string Provider, Figure Figure)> figures, string provider, string name)
    {
        // Sorted, so the middle value is the median; an even count takes the mean of the two
        // middle ones. At least one figure must match, as an empty array would be indexed at -1;
        // the caller checks for BigAfter first.
        var p99 = figures.Where(f => f.Provider == provider && f.Figure.Result.Name == name).Select(f => f.Figure.Result.P99Ms).Order().ToArray();
        return p99.Length % 2 == 1 ? p99[p99.Length / 2] : (p99[(p99.Length / 2) - 1] + p99[p99.Length / 2]) / 2;
    }

    private static async Task ExecuteAsync(string connectionString, string sql)
    {
        // Opens a connection for the one statement, which suits the rare CREATE and DROP SCHEMA
        // calls.
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync().ConfigureAwait(false);
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync().ConfigureAwait(false);
    }

    /// <summary>One measured figure, with what the server process spent on it.</summary>
    /// <param name="DbCpuMsPerThousand">PostgreSQL's processes' CPU per 1,000 requests (see <see cref="DatabaseCpu"/>); null on SQLite.</param>
    private sealed record Figure(WrkResult Result, double ServerCores, double CpuMsPerThousand, double? DbCpuMsPerThousand)
    {
        /// <summary>
        /// These names are keys as well as labels: the report finds figures by them, so they must
        /// stay distinct. Keep them within the 26 characters their column allows.
        /// </summary>
        public const string Unknown = "unknown command";
        public const string Connect = "Connect (known player)";
        public const string LevelSave = Commands.LevelSave;
        public const string LevelSaveHalf = "LevelSave at half rate";
        public const string LevelSaveHalfFixed = "half rate, fixed pause";
        public const string BigBefore = "half rate, level 8, 1 k";
        public const string BigAfter = "half rate, level 8, big";
        public const string SmallAfter = "half rate, level 7, 1 k";
    }

    /// <summary>How to fill the big level of a provider's database, and with how many scores.</summary>
    private sealed record BigLevel(int Scores, Func<int, int, Task<TimeSpan>> Seed);
}

/// <summary>"--name value" options of a bench command.</summary>
internal sealed class Options(string[] args)
{
    public bool Has(string name) => Array.IndexOf(args, name) >= 0;

    /// <summary>
    /// Returns the argument right after the first exact, case-sensitive match of the name, taken as
    /// it stands, or null when the name is absent or comes last.
    /// </summary>
    public string? Text(string name)
    {
        var index = Array.IndexOf(args, name);
        return index >= 0 && index + 1 < args.Length ? args[index + 1] : null;
    }

    /// <summary>
    /// The fallback applies only when there is no value; text that is not a whole number throws
    /// instead of being replaced by it.
    /// </summary>
    public int Int(string name, int fallback) => Text(name) is { } text ? int.Parse(text, CultureInfo.InvariantCulture) : fallback;
}
