/*
 * Measures single pieces of request handling in-process, without a server or a network. Run builds
 * one encrypted LevelSave body with a fresh key set, prepares the objects the steps need, then
 * times the steps in turn and prints a row for each. TimeAlternating compares the two RSA-bound
 * steps under equal conditions, while Time handles a single step and also counts its allocations.
 * Inputs are built before the timing, so a row holds the step's own cost and not that of its
 * setup.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using CoinToss.Server.Crypto;
using CoinToss.Server.Logging;
using CoinToss.Server.Metrics;
using CoinToss.Server.Protocol;
using CoinToss.Server.Wire;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;

namespace CoinToss.Bench.Server;

/// <summary>
/// "parts": the request pipeline's own steps of a LevelSave, each timed alone on one thread with the
/// bytes it allocates: the form, the payload's decryption beside the two bare RSA decrypts it holds,
/// the JSON read and reply, the log line and the metrics. What is left of a save's CPU outside these
/// and the store is Kestrel, the sockets and the runtime (see the load command).
/// </summary>
internal static class PartsCommand
{
    private const string Json = "{\"id\":7,\"playerName\":null,\"points\":4321,\"date\":\"0001-01-01T00:00:00\",\"state\":{\"stringvar\":\"Random\",\"intvar\":777,\"floatvar\":3.25}}";

    public static int Run(string[] args)
    {
        // The optional second argument is the time per part in seconds, fractions allowed.
        var seconds = args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 1;
        // A new folder each time makes KeyRing create its own keys and keeps parallel runs apart;
        // it is deleted at the end.
        var folder = Path.Combine(Path.GetTempPath(), "cointoss-parts", Guid.NewGuid().ToString("N"));
        try
        {
            var keys = KeyRing.LoadOrCreate(folder);
            using var cipher = new PayloadCipher(keys);
            using var client = new HttpClient();
            // The client is here only for its Encrypt; nothing is sent to the address.
            var payload = new WireLoadClient(client, new Uri("http://127.0.0.1/"), keys.ServerPublicKeys).Encrypt(Json, 0);
            // The same fields a player's LevelSave carries. Token and payload are escaped because
            // Base64 can contain plus, slash and equals signs, which mean something else in a
            // form.
            var body = Encoding.UTF8.GetBytes(string.Join("&",
                "t=" + Uri.EscapeDataString(Convert.ToBase64String(RandomNumberGenerator.GetBytes(32))), "c=LevelSave", "d=" + Uri.EscapeDataString(payload)));
            using var rsa = RSA.Create();
            // Has to be the private half of key 0, the one the payload was encrypted for.
            rsa.FromXmlString(keys.ServerPrivateKeys[0]);
            // The payload is a comma-separated list of Base64 blocks; decoding them here keeps
            // that work out of the bare RSA time.
            var blocks = payload.Split(',').Select(Convert.FromBase64String).ToArray();
            var plain = new byte[128];
            // A registry of its own keeps these samples out of the process-wide default one.
            var metrics = new CommandMetrics(new Prometheus.CollectorRegistry(), new DefaultEndpointDataSource());
            // Lines end in a null stream, so no disk or terminal speed enters the timing.
            using var logs = new LineLoggerProvider(Stream.Null, TimeProvider.System);
            var logger = logs.CreateLogger("CoinToss.Server.Protocol.CommandRunner");
            var level = WireJson.Read(Json, WireJson.Types.LevelDataInput);
            var reply = new LevelPrecisionRecord
            {
                LevelId = 7, Media = 1, Efectividad = 2,
                LevelData = new LevelDataRecord { Id = 0, Points = 4321, State = level.State },
            };

            Console.WriteLine($"CoinToss parts of a LevelSave, one thread, {seconds:0.#} s each (body {body.Length} bytes, {blocks.Length} RSA blocks)");
            Console.WriteLine($"{"part",-34} {"µs/op",8} {"bytes/op",9}");
            // RSA swings with what the machine's other cores do: the two are timed in alternate slices.
            var (bare, decrypt) = TimeAlternating(seconds * 2, () =>
            {
                // One round decrypts all blocks of the payload into the same buffer, matching the
                // RSA work of one Decrypt call.
                foreach (var block in blocks)
                {
                    rsa.TryDecrypt(block, plain, RSAEncryptionPadding.Pkcs1, out _);
                }
            }, () => cipher.Decrypt(payload, 0));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{"2 bare RSA TryDecrypt",-34} {bare,8:0.00}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{"PayloadCipher.Decrypt",-34} {decrypt,8:0.00}"));
            // What Decrypt costs besides RSA, such as splitting and decoding: 230 µs against 200
            // µs bare prints 30. This holds only because both were measured over the same stretch
            // of time.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{"  decrypt beyond the bare RSA",-34} {decrypt - bare,8:0.00}"));
            // Timed a second time for its bytes per call, which the alternating measurement does
            // not record.
            Time("PayloadCipher.Decrypt", seconds / 2, () => cipher.Decrypt(payload, 0));
            Time("CommandForm.Parse", seconds, () => CommandForm.Parse(body));
            Time("JSON read + state + reply", seconds, () =>
            {
                // Reading and storing happen anew in each call, but the reply was built
                // beforehand, so only its writing is timed.
                var read = WireJson.Read(Json, WireJson.Types.LevelDataInput);
                WireJson.Store(read.State!, WireJson.Types.LevelStateRecord);
                WireJson.Write(reply, WireJson.Types.LevelPrecisionRecord);
            });
            var elapsed = 1.23456;
            Time("log line (format + queue)", seconds, () => Request(logger, CoinToss.Contract.Commands.LevelSave, "ok", "123456", elapsed, null));
            Time("metrics (ok)", seconds, () => metrics.Record(CoinToss.Contract.Commands.LevelSave, "ok", 0.00123));
            return 0;
        }
        finally
        {
            // The cipher, RSA and log provider belong to the try block and are disposed before the
            // folder goes.
            Directory.Delete(folder, recursive: true);
        }
    }

    // The request line's template as the command runner logs it.
    private static readonly Action<ILogger, string, string, string, double, Exception?> Request =
        LoggerMessage.Define<string, string, string, double>(LogLevel.Information, new EventId(1, "LogRequest"), "{Command} {Outcome} player={PlayerId} {ElapsedMs:0.0}ms");

    /// <summary>
    /// Returns the mean microseconds per call of each step, while seconds is the time for both
    /// together. It must be above zero: without a single slice both averages would be 0/0.
    /// </summary>
    private static (double First, double Second) TimeAlternating(double seconds, Action first, Action second)
    {
        var clock = Stopwatch.StartNew();
        var spent = new double[2];
        long rounds = 0;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            // ABBA: the step timed first in a slice pays for the switch.
            foreach (var which in rounds % 40 == 0 ? [0, 1] : new[] { 1, 0 })
            {
                var step = which == 0 ? first : second;
                var start = Stopwatch.GetTimestamp();
                // Twenty calls between two clock reads make the cost of reading the clock small
                // beside the work.
                for (var i = 0; i < 20; i++)
                {
                    step();
                }

                spent[which] += Stopwatch.GetElapsedTime(start).TotalMicroseconds;
            }

            // Counts the calls of each step, not of both. As it grows by 20, the test on 40 flips
            // the order with every slice: 0, 20, 40 give first-second, second-first, first-second.
            rounds += 20;
        }

        return (spent[0] / rounds, spent[1] / rounds);
    }

    private static double Time(string name, double seconds, Action step)
    {
        // Unmeasured calls first, so that JIT compilation and first-use setup stay out of the
        // averages.
        for (var i = 0; i < 2000; i++)
        {
            step();
        }

        long count = 0;
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            // The clock is read once per 100 calls; with steps of a few microseconds or less,
            // reading it after each would distort the result. The run can overshoot by up to one
            // such batch.
            for (var i = 0; i < 100; i++)
            {
                step();
            }

            count += 100;
        }

        // 400,000 calls in one second give 2.5 µs each.
        var micros = clock.Elapsed.TotalMicroseconds / count;
        // The counter covers this thread only, so the step must do its work here; memory allocated
        // on other threads does not appear.
        var bytes = (GC.GetAllocatedBytesForCurrentThread() - allocated) / (double)count;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name,-34} {micros,8:0.00} {bytes,9:0}"));
        return micros;
    }
}
