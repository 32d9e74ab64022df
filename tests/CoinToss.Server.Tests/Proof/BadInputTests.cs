using System.Collections.Concurrent;
using System.Net;
using CoinToss.Server.Tests.Proof.BadInput;
using CoinToss.Server.Tests.Support;
using Xunit.Abstractions;

namespace CoinToss.Server.Tests.Proof;

public sealed class BadInputTests(ITestOutputHelper output)
{
    private const int Cases = 10_000;

    [SkippableTheory]
    [InlineData(Providers.Sqlite, 20261223)]
    [InlineData(Providers.Postgres, 20261224)]
    public async Task Malformed_requests_of_every_command_are_refused_and_store_nothing(string provider, int seed)
    {
        await using var server = await TestServer.StartAsync(provider, new Dictionary<string, string?>
        {
            // Wrong passes queue one at a time; a short delay keeps the run short, the queue limit still applies.
            ["Admin:WrongPassDelay"] = "00:00:00.001",
        });
        var world = await FuzzWorld.CreateAsync(server);
        var generator = new RequestGenerator(seed, world);
        var cases = Enumerable.Range(0, Cases).Select(_ => generator.Next()).ToList();
        // The server may keep a session alive by writing its last use; that is not the command's doing.
        string[] touched = ["sessions.last_seen_ms"];
        var before = await StoreDump.ReadAsync(server, touched);

        var failures = new ConcurrentQueue<string>();
        var byKind = new ConcurrentDictionary<string, int>(StringComparer.Ordinal);
        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = 16 };
        using var http = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(60) };
        await Parallel.ForEachAsync(cases, new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (fuzz, cancellation) =>
        {
            byKind.AddOrUpdate(fuzz.Kind, 1, (_, n) => n + 1);
            var (status, reply) = await SendAsync(http, server.Backend.BaseUrl, fuzz, cancellation);
            if (status != HttpStatusCode.OK || !fuzz.Expected.Contains(reply, StringComparer.Ordinal))
            {
                // The kind, never the body: bodies carry session tokens.
                failures.Enqueue($"{fuzz.Kind}: HTTP {(int)status} \"{Shorten(reply)}\", expected {string.Join(" or ", fuzz.Expected)}");
            }
        });

        output.WriteLine($"bad input on {provider}: {cases.Count} malformed requests (seed {seed}) over {byKind.Count} kinds, {failures.Count} answered wrongly");
        Assert.True(failures.IsEmpty, string.Join("\n", failures.Distinct().Take(30)));
        var after = await StoreDump.ReadAsync(server, touched);
        foreach (var table in StoreDump.Tables)
        {
            Assert.Equal(before[table], after[table]);
        }

        Assert.Equal("{\"id\":7", (await world.Alice.CommandAsync("LevelLoad", "7"))[..7]);
        Assert.StartsWith("ok|", await server.Client().ConnectAsync(), StringComparison.Ordinal);
        Assert.StartsWith("ok|", await world.Alice.ConnectAsync(), StringComparison.Ordinal);
    }

    private const string TooLarge = "ERROR 413 BodyTooLarge";

    private static async Task<(HttpStatusCode, string)> SendAsync(HttpClient http, Uri baseUrl, FuzzCase fuzz, CancellationToken cancellation)
    {
        try
        {
            return await SendOnceAsync(http, baseUrl, fuzz, cancellation);
        }
        catch (HttpRequestException e) when (fuzz.Expected.Contains(TooLarge, StringComparer.Ordinal) && e.InnerException is IOException)
        {
            // The server answers an oversized upload and closes the connection without reading the rest; a client
            // still writing then sees the connection go ("Broken pipe", "reset by peer"). That is the refusal too.
            return (HttpStatusCode.OK, TooLarge);
        }
    }

    private static async Task<(HttpStatusCode, string)> SendOnceAsync(HttpClient http, Uri baseUrl, FuzzCase fuzz, CancellationToken cancellation)
    {
        HttpContent content = fuzz.Chunked ? new StreamContent(new MemoryStream(fuzz.Body)) : new ByteArrayContent(fuzz.Body);
        using (content)
        {
            if (fuzz.ContentType is not null)
            {
                content.Headers.TryAddWithoutValidation("Content-Type", fuzz.ContentType);
            }

            using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(baseUrl, Uri.EscapeDataString(fuzz.Command))) { Content = content };
            if (fuzz.Chunked)
            {
                request.Headers.TransferEncodingChunked = true;
            }

            using var response = await http.SendAsync(request, cancellation);
            return (response.StatusCode, await response.Content.ReadAsStringAsync(cancellation));
        }
    }

    /// <summary>A reply fit for the test log: an accepted Connect would show tokens.</summary>
    private static string Shorten(string reply) =>
        reply.StartsWith("ok|", StringComparison.Ordinal) ? "ok|(tokens)" : reply.Length <= 120 ? reply : reply[..120] + "…";
}
