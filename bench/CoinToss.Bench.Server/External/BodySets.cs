using System.Globalization;
using CoinToss.Contract;

namespace CoinToss.Bench.Server.External;

/// <summary>
/// Form bodies made before the load, written one per line for the wrk script. The server cannot tell
/// a repeated ciphertext from a fresh one (a session's blocks carry no nonce), so a replayed
/// LevelSave costs it the same two decrypts and the same durable write as a new one.
/// </summary>
internal static class BodySets
{
    public const string UnknownExpect = "ERROR 404 UnknownCommand";
    public const string ConnectExpect = "ok|";
    public const string LevelSaveExpect = "{\"levelId\"";

    /// <summary>A command no server knows: HTTP, routing and the form reader, nothing behind them.</summary>
    public static string Unknown(string folder)
    {
        var file = Path.Combine(folder, "unknown.txt");
        File.WriteAllLines(file, [Body(("i", "0"), ("c", "Nothing"), ("v", "SampleGame"))]);
        return file;
    }

    /// <summary>Connect of known players: each a durable session write.</summary>
    public static async Task<string> ConnectAsync(WireLoadClient client, string folder, int players)
    {
        var bodies = new string[players];
        await ForEachAsync(players, async i =>
        {
            var session = await client.ConnectAsync().ConfigureAwait(false);
            bodies[i] = Body(("i", session.PlayerToken), ("c", Commands.Connect), ("v", "SampleGame"));
        }).ConfigureAwait(false);
        var file = Path.Combine(folder, "connect.txt");
        File.WriteAllLines(file, bodies);
        return file;
    }

    /// <summary>
    /// One LevelSave per session, all on one level (a popular level is the normal case). The first
    /// pass stores new scores (the level's count tree changes); every later pass stores a score equal
    /// to the stored one, which the server accepts and writes again: every reply follows a durable write.
    /// </summary>
    public static async Task<string> LevelSaveAsync(WireLoadClient client, string folder, int sessions, int level, int seed)
    {
        var bodies = new string[sessions];
        await ForEachAsync(sessions, async i =>
        {
            var random = new Random(seed + i);
            var session = await client.ConnectAsync().ConfigureAwait(false);
            var json = string.Create(CultureInfo.InvariantCulture,
                $"{{\"id\":{level},\"playerName\":null,\"points\":{random.Next(0, 10_000)},\"date\":\"0001-01-01T00:00:00\",\"state\":{{\"stringvar\":\"Random\",\"intvar\":{random.Next(500, 10_000)},\"floatvar\":{random.NextSingle() * 10}}}}}");
            bodies[i] = Body(("t", session.SessionToken), ("c", Commands.LevelSave), ("d", client.Encrypt(json, session.ServerKey)));
        }).ConfigureAwait(false);
        var file = Path.Combine(folder, string.Create(CultureInfo.InvariantCulture, $"levelsave-{level}.txt"));
        File.WriteAllLines(file, bodies);
        return file;
    }

    private static string Body(params (string Name, string Value)[] fields) =>
        string.Join("&", fields.Select(f => f.Name + "=" + Uri.EscapeDataString(f.Value)));

    private static Task ForEachAsync(int count, Func<int, Task> body) =>
        Parallel.ForEachAsync(Enumerable.Range(0, count), new ParallelOptions { MaxDegreeOfParallelism = 32 }, (i, _) => new ValueTask(body(i)));
}
