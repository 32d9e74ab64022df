/*
 * Picks a benchmark from the first argument and either hands the arguments to that command's
 * class, whose result becomes the exit code, or, for "inprocess", carries on below. There it
 * starts the backend on a new temporary folder and drives it through one HttpClient wrapped in a
 * WireLoadClient, which SaveAsync and SaversAsync also use. Each --profile option runs its own
 * measurement and returns; without one, the phases run in order and their ratios are printed last.
 * Order matters: the backend must be up before clients connect, and the two latency levels are
 * seeded only after the Connect and LevelSave phases.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using CoinToss.Bench.Server;
using CoinToss.Server.Crypto;
using CoinToss.Server.Hosting;
using CoinToss.Server.Protocol;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using CoinToss.Contract;

// Help is tested first and against the whole argument list, so "load --help" prints the text
// instead of starting a run. No arguments at all means "load".
switch (args.Length > 0 ? args[0] : "load")
{
    case var _ when args.Any(a => a is "help" or "--help" or "-h"):
        // A bare "--help" would otherwise start the full load, which takes about 20 minutes.
        Console.WriteLine("""
            CoinToss server benchmarks: COMMAND [options]; the README's "Server load" section explains each and its options.
              load [--server-cores L --database-cores L --wrk-cores L --big-level-scores N --no-sqlite --no-postgres --pipeline-only ...]
              nodes --node-cores L,L,L [--database-cores L]
              store | store-path | mixed | inprocess | pair --a OUT1 --b OUT2 | parts
            """);
        return 0;
    case "mixed":
        return await MixedCommand.RunAsync(args);
    case "nodes":
        return await CoinToss.Bench.Server.External.NodesCommand.RunAsync(args);
    case "store":
        return await CoinToss.Bench.Server.External.StoreCommand.RunAsync(args);
    case "pair":
        return await CoinToss.Bench.Server.External.PairCommand.RunAsync(args);
    case "parts":
        return PartsCommand.Run(args);
    case "store-path":
        return await CoinToss.Bench.Server.External.StorePathCommand.RunAsync(args);
    // The one command that does not return from the switch: its code is the rest of the top-level
    // statements.
    case "inprocess":
        break;
    // An unknown first word lands here too, so options can be given without naming the command, as
    // in "--no-sqlite".
    default:
        return await CoinToss.Bench.Server.External.LoadCommand.RunAsync(args);
}

// "inprocess": load of the backend over loopback: the server runs in this process on a free port over SQLite
// (durable: WAL, synchronous FULL) in a fresh folder; clients are closed loops over HTTP/1.1.
var seconds = IntOption("--seconds", 10);
var workers = IntOption("--workers", 1024);
var latencyWorkers = IntOption("--latency-workers", 32);
var million = IntOption("--big-level-scores", 1_000_000);
var profileLevelSave = Array.IndexOf(args, "--profile-levelsave") >= 0;
var warmup = TimeSpan.FromSeconds(2);
var duration = TimeSpan.FromSeconds(seconds);
// Set both for this thread and as the default of new ones, so printed figures use a decimal point
// whatever the machine's locale.
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

var dataDirectory = Path.Combine(Path.GetTempPath(), "cointoss-bench", Guid.NewGuid().ToString("N"));
var options = new EmbeddedBackendOptions { DataDirectory = dataDirectory };
options.App = app => app.MapPost("/bench/bare", async (HttpContext http) =>
{
    // The ceiling: Kestrel, routing and the same form reader, with no command behind it.
    await CommandForm.ReadAsync(http.Request, 64 * 1024, http.RequestAborted);
    http.Response.ContentType = "text/plain; charset=utf-8";
    await http.Response.WriteAsync("ok", http.RequestAborted);
});

Console.WriteLine($"CoinToss server load: {Environment.ProcessorCount} cores, {workers} clients, {seconds} s per phase after {warmup.TotalSeconds:0} s warm-up");
Console.WriteLine($"data folder {dataDirectory}");
// Started before the key ring and database in its folder are opened below. Being declared before
// the HTTP client, it is disposed after it, so the client's connections close first.
await using var backend = await EmbeddedBackend.StartAsync(options);
// Two connections per client keep the closed loops from queueing for one inside HttpClient, which
// would count as server latency. The unlimited lifetime avoids reconnects in the middle of a
// phase.
using var http = new HttpClient(new SocketsHttpHandler
{
    MaxConnectionsPerServer = Math.Max(workers, latencyWorkers) * 2,
    PooledConnectionLifetime = Timeout.InfiniteTimeSpan,
    UseProxy = false,
});
var client = new WireLoadClient(http, backend.BaseUrl, backend.ServerPublicKeys);
var random = new Random(20261223);

if (Array.IndexOf(args, "--profile-writer") >= 0)
{
    // The store alone, no HTTP and no RSA: how fast the single SQLite writer takes score saves.
    var players = new List<CoinToss.Server.Storage.PlayerIdentity>();
    for (var i = 0; i < 1000; i++)
    {
        var s = await client.ConnectAsync();
        // The identity comes from the loop index, not from the reply: it relies on the new
        // database numbering its players from 1 in the order they connect.
        players.Add(new CoinToss.Server.Storage.PlayerIdentity(i + 1, "Guest" + (i + 1)));
    }

    await using (var probe = new CoinToss.Server.Storage.SqlSession(new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(dataDirectory, "cointoss.db")), CoinToss.Server.Storage.SqlDialect.Sqlite, cacheCommands: true))
    {
        await probe.Connection.OpenAsync();
        foreach (var sql in new[] { "SELECT 1", "SELECT sc.points FROM scores sc WHERE sc.player_id = @p AND sc.level_id = @l" })
        {
            var watch = Stopwatch.StartNew();
            for (var i = 0; i < 100_000; i++)
            {
                await probe.ScalarAsync(sql, ("@p", (long)(i % 1000)), ("@l", 3L));
            }

            // Milliseconds times 1000 are microseconds, shared over the 100,000 runs: 250 ms in
            // all prints 2.50 us.
            Console.WriteLine($"{sql}: {watch.Elapsed.TotalMilliseconds * 1000 / 100_000:0.00} us per execution");
        }
    }

    var store = backend.Store;
    foreach (var concurrency in new[] { 1, 64, 512 })
    {
        var (u0, b0, r0, c0) = CoinToss.Server.Storage.Sqlite.SqliteWriter.Totals;
        var watch = Stopwatch.StartNew();
        var total = 20_000;
        // Starts at -1 because Interlocked.Increment returns the new value: the loops together
        // claim 0 to 19,999, so exactly 20,000 saves run at any concurrency.
        var next = -1;
        await Task.WhenAll(Enumerable.Range(0, concurrency).Select(async _ =>
        {
            var rnd = new Random(concurrency);
            while (Interlocked.Increment(ref next) < total)
            {
                await store.SaveLevelAsync(players[rnd.Next(players.Count)], rnd.Next(1, 10), rnd.Next(0, 10_000), "{\"stringvar\":\"x\",\"intvar\":1,\"floatvar\":1}", 1, maxLevels: 1000);
            }
        }));
        Console.WriteLine($"store.SaveLevelAsync x{total}, {concurrency} at once: {total / watch.Elapsed.TotalSeconds:0} /s");
        PrintWriter();
    }

    return 0;
}

if (Array.IndexOf(args, "--profile-cipher") >= 0)
{
    // Opens the folder the running backend already uses, so the private keys here match the public
    // ones the client encrypts with.
    var ring = KeyRing.LoadOrCreate(dataDirectory);
    using var cipher = new PayloadCipher(ring);
    var payloads = Enumerable.Range(0, 10).Select(k => client.Encrypt(LevelJson(3, 500, random), k)).ToArray();
    foreach (var threadCount in new[] { 1, 15, 30, 60 })
    {
        long done = 0;
        var until = Stopwatch.StartNew();
        var threads = Enumerable.Range(0, threadCount).Select(t => new Thread(() =>
        {
            var n = 0L;
            while (until.Elapsed < TimeSpan.FromSeconds(2))
            {
                // Payload k was encrypted under key k, so both arguments must use the same index.
                // Thread 12 at n = 5 takes 17 % 10 = 7: payload 7 with key 7.
                cipher.Decrypt(payloads[(t + n) % 10], (int)((t + n) % 10));
                n++;
            }

            // Each thread counts locally and adds once at its end, so the shared counter causes no
            // contention while decrypting.
            Interlocked.Add(ref done, n);
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Console.WriteLine($"PayloadCipher, {threadCount} threads, 10 keys: {done / until.Elapsed.TotalSeconds:0} payloads/s");
    }

    return 0;
}

if (profileLevelSave)
{
    // Only the encrypted LevelSave load, long enough to attach a profiler.
    var bodiesToProfile = await SaversAsync(workers, null, 500);
    Print(await LoadRunner.RunAsync("LevelSave (encrypted)", workers, warmup, duration, (w, i) => SaveAsync(bodiesToProfile[w], i)));
    PrintWriter();
    // LevelLoad sends nothing that varies, so each client's body is built once, with a session of
    // its own, and reused for the whole phase.
    var loadBodies = new byte[workers][];
    for (var w = 0; w < workers; w++)
    {
        var session = await client.ConnectAsync();
        loadBodies[w] = WireLoadClient.Form(("t", session.SessionToken), ("c", Commands.LevelLoad), ("v", "3"));
    }

    Print(await LoadRunner.RunAsync("LevelLoad (no payload)", workers, warmup, duration, async (w, _) =>
        (await client.PostAsync(Commands.LevelLoad, loadBodies[w])).StartsWith('{')));
    return 0;
}

// 1. What RSA allows: private decrypts per second on all cores.
var keys = KeyRing.LoadOrCreate(dataDirectory);
var decryptsPerSecond = MeasureDecrypts(keys, TimeSpan.FromSeconds(3));
var sampleLevel = LevelJson(5, 5000, random);
// Encrypt joins its blocks with commas, which Base64 never contains, so commas plus one is the
// block count. A 135-byte JSON becomes 180 Base64 characters, cut into 100 and 80: one comma, 2
// blocks, hence two private decrypts per save.
var blocksPerLevelSave = client.Encrypt(sampleLevel, 0).Count(c => c == ',') + 1;
var rsaBound = decryptsPerSecond / blocksPerLevelSave;

// 2. The ceiling of Kestrel itself.
var bareBody = WireLoadClient.Form(("t", "0123456789abcdef0123456789abcdef"), ("c", "Bare"), ("v", "SampleGame"));
// The route is mapped at the server's root, so ".." climbs out of the folder that commands are
// posted to.
var bareUri = new Uri(backend.BaseUrl, "../bench/bare");
var bare = await LoadRunner.RunAsync("bare form endpoint", workers, warmup, duration, async (_, _) =>
{
    using var request = new HttpRequestMessage(HttpMethod.Post, bareUri) { Content = new ByteArrayContent(bareBody) };
    request.Content.Headers.ContentType = new("application/x-www-form-urlencoded");
    using var response = await http.SendAsync(request);
    return await response.Content.ReadAsStringAsync() == "ok";
});

// 3. Connect of known players: one durable session write each.
var known = new List<byte[]>();
for (var i = 0; i < workers * 4; i++)
{
    var session = await client.ConnectAsync();
    // Sends the token the first connect returned, where a new guest sends "0", so the measured
    // request finds an existing player.
    known.Add(WireLoadClient.Form(("i", session.PlayerToken), ("c", Commands.Connect), ("v", "SampleGame")));
}

var connect = await LoadRunner.RunAsync("Connect (known player)", workers, warmup, duration, async (w, i) =>
{
    // Gives each client four players of its own, so no two clients connect the same one. With 1024
    // clients, client 5 uses 5, 1029, 2053 and 3077, then 5 again.
    var reply = await client.PostAsync(Commands.Connect, known[(int)((w + (i * workers)) % known.Count)]);
    return reply.StartsWith("ok|", StringComparison.Ordinal);
});

// 4. Encrypted LevelSave on levels 1 to 9, random points: stored when better, refused otherwise.
var saveBodies = await SaversAsync(workers, null, 500);
var levelSave = await LoadRunner.RunAsync("LevelSave (encrypted)", workers, warmup, duration, (w, i) => SaveAsync(saveBodies[w], i));

// 5. LevelSave latency on a level with 1 k and with 1 M stored scores.
var database = Path.Combine(dataDirectory, ServerHost.DatabaseFile);
// Both level ids lie outside the 1 to 9 that the earlier saves draw from, so these levels hold
// only seeded scores when their phases start.
const int SmallLevel = 1001;
const int BigLevel = 1002;
// Different seeds give the two levels different player hashes, since Seed draws the hashes from
// its random generator.
ScoreSeeder.Seed(database, SmallLevel, 1_000, 1);
var seeding = ScoreSeeder.Seed(database, BigLevel, million, 2);
var smallBodies = await SaversAsync(latencyWorkers, SmallLevel, 0);
var bigBodies = await SaversAsync(latencyWorkers, BigLevel, 0);
// Both runs use the same number of clients and the same kind of request, so the stored score count
// is the main difference between their p99 figures.
var small = await LoadRunner.RunAsync("LevelSave, 1 k scores on the level", latencyWorkers, warmup, duration, (w, i) => SaveAsync(smallBodies[w], i));
var big = await LoadRunner.RunAsync($"LevelSave, {million / 1000} k scores on the level", latencyWorkers, warmup, duration, (w, i) => SaveAsync(bigBodies[w], i));

Console.WriteLine();
Console.WriteLine($"RSA-1024 private decrypt, {Environment.ProcessorCount} cores: {decryptsPerSecond:0} /s; {blocksPerLevelSave} blocks per LevelSave; bound {rsaBound:0} LevelSave/s");
Print(bare);
Print(connect);
Print(levelSave);
Console.WriteLine($"(seeded {million} scores in {seeding.TotalSeconds:0.0} s)");
Print(small);
Print(big);
Console.WriteLine();
// A ratio of measured to possible: 15,000 saves/s against a bound of 20,000 prints 0.75.
Console.WriteLine($"LevelSave / RSA bound      = {levelSave.PerSecond / rsaBound:0.00}  (goal >= 0.70)");
Console.WriteLine($"Connect / bare endpoint    = {connect.PerSecond / bare.PerSecond:0.00}  (goal >= 0.10)");
Console.WriteLine($"p99 at {million / 1000} k / p99 at 1 k = {big.P99Ms / small.P99Ms:0.00}  (goal <= 1.50)");

// The backend is disposed only when the program returns, so its files can still be open here. A
// delete refused with an IOException is ignored, as the results are already printed.
try
{
    Directory.Delete(dataDirectory, recursive: true);
}
catch (IOException)
{
}

return 0;

// A saver's Random is not thread-safe, so one saver must serve one client at a time; callers
// ensure this by indexing with the client number w. Next excludes its upper bound, giving levels 1
// to 9 and points up to 9,999.
async Task<bool> SaveAsync(Saver saver, long i)
{
    // A fresh score each time, encrypted as the game does it (a public-key operation, cheap next to the server's).
    var json = LevelJson(saver.Level ?? saver.Random.Next(1, 10), saver.Random.Next(saver.MinPoints, 10_000), saver.Random);
    var body = WireLoadClient.Form(("t", saver.Session.SessionToken), ("c", Commands.LevelSave), ("d", client.Encrypt(json, saver.Session.ServerKey)));
    var reply = await client.PostAsync(Commands.LevelSave, body);
    return reply.StartsWith("{\"levelId\"", StringComparison.Ordinal);
}

// Connects one new guest after another, before any timing starts. The seed is the client number
// plus the level, so client 3 on level 1001 repeats the draws of seed 1004 in every run.
async Task<Saver[]> SaversAsync(int count, int? level, int minPoints)
{
    var savers = new Saver[count];
    for (var w = 0; w < count; w++)
    {
        savers[w] = new Saver(await client.ConnectAsync(), level, minPoints, new Random(w + (level ?? 0)));
    }

    return savers;
}

// Invariant formatting keeps the decimal point in floatvar; a comma from another culture would
// break the JSON.
static string LevelJson(int level, int points, Random random) => string.Create(CultureInfo.InvariantCulture,
    $"{{\"id\":{level},\"playerName\":null,\"points\":{points},\"date\":\"0001-01-01T00:00:00\",\"state\":{{\"stringvar\":\"Random\",\"intvar\":{random.Next(500, 10_000)},\"floatvar\":{random.NextSingle() * 10}}}}}");

// Runs one thread per core, each with its own imported RSA key and its own slot in counts, so
// nothing is locked. The 100-byte text matches the piece size Encrypt uses.
static double MeasureDecrypts(KeyRing keys, TimeSpan time)
{
    using var encryptor = RSA.Create();
    encryptor.FromXmlString(keys.ServerPublicKeys[0]);
    var block = encryptor.Encrypt(Encoding.ASCII.GetBytes(new string('A', 100)), RSAEncryptionPadding.Pkcs1);
    var counts = new long[Environment.ProcessorCount];
    var watch = Stopwatch.StartNew();
    var threads = Enumerable.Range(0, counts.Length).Select(t => new Thread(() =>
    {
        using var rsa = RSA.Create();
        rsa.FromXmlString(keys.ServerPrivateKeys[0]);
        var output = new byte[128];
        while (watch.Elapsed < time)
        {
            rsa.TryDecrypt(block, output, RSAEncryptionPadding.Pkcs1, out _);
            counts[t]++;
        }
    })).ToList();
    threads.ForEach(t => t.Start());
    threads.ForEach(t => t.Join());
    // Divides by the time really elapsed, as the last decrypts overrun the limit: 120,000 in 3.01
    // s is about 39,867 /s. The joins above must come first, so that the slots are final.
    return counts.Sum() / watch.Elapsed.TotalSeconds;
}

static void PrintWriter()
{
    var (units, batches, run, commit) = CoinToss.Server.Storage.Sqlite.SqliteWriter.Totals;
    // Milliseconds per Stopwatch tick. At 10,000,000 ticks a second it is 0.0001, so 50,000 commit
    // ticks over 2 batches print 2.50 ms per commit. Math.Max(1, ...) avoids dividing by zero
    // before anything was written.
    var tick = 1000.0 / Stopwatch.Frequency;
    Console.WriteLine($"  SQLite writer: {units} units in {batches} batches ({(double)units / Math.Max(1, batches):0.0} per batch), " +
        $"{run * tick * 1000 / Math.Max(1, units):0.0} us running per unit, {commit * tick / Math.Max(1, batches):0.00} ms per commit");
}

static void Print(LoadResult r) =>
    Console.WriteLine($"{r.Name,-36} {r.PerSecond,9:0} req/s  p50 {r.P50Ms,6:0.00} ms  p99 {r.P99Ms,6:0.00} ms  ({r.Requests} requests, {r.Failures} unexpected replies)");

// Takes the argument after the name: "--seconds 5" gives 5. An absent name, or one with nothing
// after it, gives the fallback; a value that is not an integer throws.
int IntOption(string name, int fallback)
{
    var index = Array.IndexOf(args, name);
    return index >= 0 && index + 1 < args.Length ? int.Parse(args[index + 1], CultureInfo.InvariantCulture) : fallback;
}
