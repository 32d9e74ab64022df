/*
 * Drives the toss commands over the wire against each storage provider: a commit returns an id, a
 * counter and a hash, a reveal returns the seed behind that hash, and the world coin counts
 * revealed faces. Tests that can live with other tests' data use the fixture's server and compare
 * counts before and after. Those that change settings or move the clock start a server of their
 * own. The helpers at the end build and parse the pipe-separated messages.
 */
using System.Security.Cryptography;
using CoinToss.Server.Tests.Support;
using CoinToss.Contract;

namespace CoinToss.Server.Tests.Behaviour;

/// <summary>Commit–reveal tosses: what the server vouches for, what it refuses by name, and the world's coin.</summary>
public sealed class TossTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Lower-case hex, the form the server accepts; the "upper-case seed" case sends 00FF to show
    /// the other is refused.
    /// </summary>
    private const string PlayerSeed = "00ff13a7";

    [SkippableTheory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task A_reveal_returns_the_seed_whose_hash_was_committed_and_counts_the_face(string provider)
    {
        var server = await fixture.GetAsync(provider);
        var client = await server.GuestAsync();
        // The fixture's server may already have counted tosses from other tests, so the world is
        // checked by difference, not by absolute numbers.
        var before = await WorldAsync(client);

        var first = await CommitAsync(client);
        var second = await CommitAsync(client);
        Assert.Equal(first.Counter + 1, second.Counter);
        Assert.NotEqual(first.Hash, second.Hash);

        // Reveals follow the order of the commits, because a reveal with a lower counter than the
        // last one is refused.
        foreach (var (commitment, face) in new[] { (first, "heads"), (second, "edge") })
        {
            var reply = (await RevealAsync(client, commitment, face, "charge=0.73,spin=1")).Split('|');
            Assert.Equal(5, reply.Length);
            Assert.Equal(64, reply[0].Length);
            // The committed hash is SHA-256 over the 32 decoded seed bytes, not over the 64 hex
            // characters, so the reply must be decoded first.
            Assert.Equal(commitment.Hash, Convert.ToHexStringLower(SHA256.HashData(Convert.FromHexString(reply[0]))));
        }

        var after = await WorldAsync(client);
        Assert.Equal(before.Total + 2, after.Total);
        Assert.Equal(before.Heads + 1, after.Heads);
        Assert.Equal(before.Tails, after.Tails);
        Assert.Equal(before.Edges + 1, after.Edges);
        Assert.Equal(after.Total, after.Heads + after.Tails + after.Edges);
    }

    /// <summary>
    /// Each row names a case and the exact reply expected, and Providers.OnEach combines the rows
    /// with the storage providers. The names must match the arms of the switch in the test below.
    /// </summary>
    public static IEnumerable<object[]> Refusals() => Providers.OnEach(
        ["replayed", "ERROR 409 CommitmentRevealed"],
        ["reordered", "ERROR 409 RevealOutOfOrder"],
        ["another player's", "ERROR 403 NotYourCommitment"],
        ["unknown", "ERROR 404 CommitmentNotFound"],
        ["wrong counter", "ERROR 409 CounterMismatch"],
        ["expired", "ERROR 409 CommitmentExpired"],
        ["bad face", "ERROR 400 BadVariables"],
        ["upper-case seed", "ERROR 400 BadVariables"]);

    [SkippableTheory]
    [MemberData(nameof(Refusals))]
    public async Task A_reveal_that_is_not_the_players_next_live_commitment_is_refused_by_name(string provider, string reveal, string refusal)
    {
        // The expired case moves the clock of a server of its own whose sweep never runs, so the commitment is there to refuse.
        await using var own = reveal == "expired"
            ? await TestServer.StartAsync(provider, new Dictionary<string, string?> { ["Sessions:SweepInterval"] = "00:00:00" })
            : null;
        // Own is null except in the expired case, and await using accepts null, so the fixture's
        // server is not disposed here.
        var server = own ?? await fixture.GetAsync(provider);
        var owner = await server.GuestAsync();
        var stranger = await server.GuestAsync();
        // Both commitments are made up front although only the reordered case reveals the earlier
        // one; the other cases aim at the later one, or at an altered copy of it.
        var earlier = await CommitAsync(owner);
        var later = await CommitAsync(owner);
        var worldBefore = await WorldAsync(owner);

        var reply = reveal switch
        {
            "replayed" => await ReplayAsync(owner, later),
            "reordered" => await ReorderAsync(owner, earlier, later),
            "another player's" => await RevealAsync(stranger, later, "heads"),
            "unknown" => await RevealAsync(owner, later with { Id = later.Id + 1_000_000 }, "heads"),
            "wrong counter" => await RevealAsync(owner, later with { Counter = later.Counter + 1 }, "heads"),
            "expired" => await ExpireAsync(server, owner, later),
            "bad face" => await RevealAsync(owner, later, "side"),
            "upper-case seed" => await owner.CommandAsync(Commands.TossReveal, $"{later.Id},{later.Counter},heads,00FF,"),
            _ => throw new ArgumentOutOfRangeException(nameof(reveal)),
        };

        Assert.Equal(refusal, reply);
        // Only the reveals the case made on purpose were counted.
        var counted = reveal is "replayed" or "reordered" ? 1 : 0;
        // Replayed and reordered each include one valid reveal before the refused one, so the
        // total rises by 1 there and stays put in the rest.
        Assert.Equal(worldBefore.Total + counted, (await WorldAsync(owner)).Total);
        // The three cases left out have no live commitment to try again: later was already
        // revealed or has expired.
        if (reveal is "another player's" or "bad face" or "upper-case seed" or "wrong counter" or "unknown")
        {
            // A refusal wrote nothing: the owner's commitment is still theirs to reveal.
            Assert.Equal(64, (await RevealAsync(owner, later, "tails")).Split('|')[0].Length);
        }
    }

    [SkippableTheory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task Open_commitments_are_budgeted_per_player_and_expired_ones_free_the_budget(string provider)
    {
        await using var server = await TestServer.StartAsync(provider, new Dictionary<string, string?> { ["Budgets:MaxOpenCommitmentsPerPlayer"] = "3" });
        var client = await server.GuestAsync();
        var other = await server.GuestAsync();
        var held = new List<Commitment>();
        for (var i = 0; i < 3; i++)
        {
            held.Add(await CommitAsync(client));
        }

        Assert.Equal("ERROR 409 TooManyCommitments", await client.CommandAsync(Commands.TossCommit, ""));
        // Another player's budget is their own.
        await CommitAsync(other);
        // A reveal frees its place; the refused commit used up no counter.
        await RevealAsync(client, held[0], "heads");
        // The refused commit came between the third and this one, yet the counter follows directly
        // on held[2], so refusals leave no gap.
        var fourth = await CommitAsync(client);
        Assert.Equal(held[2].Counter + 1, fourth.Counter);

        // At this point held[1], held[2] and fourth fill the budget of 3. Eleven minutes takes
        // them past their lifetime, so three more commits must succeed; CommitAsync fails the test
        // on an error reply.
        server.Time.Advance(TimeSpan.FromMinutes(11));
        for (var i = 0; i < 3; i++)
        {
            await CommitAsync(client);
        }
    }

    [SkippableTheory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task Concurrent_commits_of_one_player_are_issued_up_to_the_budget_with_consecutive_counters(string provider)
    {
        // Commits of one player may share a group transaction or race from two: either way each counts the others.
        await using var server = await TestServer.StartAsync(provider, new Dictionary<string, string?> { ["Budgets:MaxOpenCommitmentsPerPlayer"] = "3" });
        var client = await server.GuestAsync();
        // Eight commits leave together against a budget of 3, so three must be issued and five
        // refused, whatever order the server takes them in.
        var replies = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => client.CommandAsync(Commands.TossCommit, "")));

        // Replies arrive in no fixed order, so the counters are sorted before the comparison with
        // 1, 2, 3. A lost update would show as a repeated counter or a fourth entry.
        var issued = replies.Where(r => !r.StartsWith("ERROR", StringComparison.Ordinal)).Select(r => long.Parse(r.Split('|')[1], System.Globalization.CultureInfo.InvariantCulture)).Order();
        Assert.Equal([1L, 2L, 3L], issued);
        Assert.All(replies.Where(r => r.StartsWith("ERROR", StringComparison.Ordinal)), r => Assert.Equal("ERROR 409 TooManyCommitments", r));
    }

    [SkippableTheory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task A_commitment_nobody_reveals_expires_and_is_swept_while_revealed_ones_stay(string provider)
    {
        await using var server = await TestServer.StartAsync(provider, new Dictionary<string, string?> { ["Sessions:SweepInterval"] = "00:00:00.200" });
        var client = await server.GuestAsync();
        var revealed = await CommitAsync(client);
        var forgotten = await CommitAsync(client);
        await RevealAsync(client, revealed, "tails");

        // Expiry follows the test clock, which is moved here, while the loop below gives the sweep
        // real time to run.
        server.Time.Advance(TimeSpan.FromMinutes(11));
        var rows = (await StoreDump.ReadAsync(server))["toss_commitments"].Count;
        // Polls for at most 500 waits of 20 ms, about ten seconds, and stops as soon as only the
        // revealed row is left.
        for (var i = 0; i < 500 && rows > 1; i++)
        {
            await Task.Delay(20);
            rows = (await StoreDump.ReadAsync(server))["toss_commitments"].Count;
        }

        Assert.Equal(1, rows);
        // A swept commitment is answered as unknown; the same reveal before the sweep would get
        // CommitmentExpired.
        Assert.Equal("ERROR 404 CommitmentNotFound", await RevealAsync(client, forgotten, "heads"));
        Assert.Equal(1, (await WorldAsync(client)).Tails);
    }

    [SkippableTheory]
    [MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task Concurrent_reveals_of_many_players_all_add_up_in_the_world_coin(string provider)
    {
        var server = await fixture.GetAsync(provider);
        var first = await server.GuestAsync();
        var before = await WorldAsync(first);
        string[] faces = ["heads", "tails", "heads", "edge", "heads", "tails"];
        var players = await Task.WhenAll(Enumerable.Range(0, 24).Select(_ => server.GuestAsync()));

        // Players run side by side, but each one awaits its own commit and reveal in turn, so no
        // reveal can be refused for its order.
        await Task.WhenAll(players.Select(async (player, i) =>
        {
            for (var round = 0; round < 3; round++)
            {
                var commitment = await CommitAsync(player);
                var reply = await RevealAsync(player, commitment, faces[(i + round) % faces.Length]);
                Assert.Equal(64, reply.Split('|')[0].Length);
            }
        }));

        var after = await WorldAsync(first);
        // Repeats the face choice made above. In each round the 24 players cover the six faces
        // four times, three of them heads, which makes 12 heads a round and 36 in all.
        var heads = Enumerable.Range(0, 24).Sum(i => Enumerable.Range(0, 3).Count(round => faces[(i + round) % faces.Length] == "heads"));
        // 24 players with 3 rounds each make 72 reveals; a smaller rise would mean that concurrent
        // updates overwrote each other.
        Assert.Equal(before.Total + 72, after.Total);
        Assert.Equal(before.Heads + heads, after.Heads);
        Assert.Equal(after.Total, after.Heads + after.Tails + after.Edges);
    }

    internal sealed record Commitment(long Id, long Counter, string Hash);

    internal sealed record World(long Total, long Heads, long Tails, long Edges);

    /// <summary>
    /// Checks the shape of the reply before parsing it, so a refusal shows up with its text and not
    /// as a parse error. The fourth field is required but not kept.
    /// </summary>
    internal static async Task<Commitment> CommitAsync(WireClient client)
    {
        var reply = await client.CommandAsync(Commands.TossCommit, "");
        var fields = reply.Split('|');
        Assert.True(fields.Length == 4, "TossCommit reply: " + reply);
        Assert.Equal(64, fields[2].Length);
        return new Commitment(long.Parse(fields[0]), long.Parse(fields[1]), fields[2]);
    }

    /// <summary>
    /// Sends id, counter, face, player seed and inputs joined by commas, in that order. The inputs
    /// may contain commas themselves, as in "charge=0.73,spin=1". The raw reply is returned so that
    /// callers can test for success or for a refusal.
    /// </summary>
    internal static Task<string> RevealAsync(WireClient client, Commitment commitment, string face, string inputs = "charge=0.5") =>
        client.CommandAsync(Commands.TossReveal, $"{commitment.Id},{commitment.Counter},{face},{PlayerSeed},{inputs}");

    /// <summary>
    /// The reply's fields are read by position: total, heads, tails, edges. An error reply fails in
    /// long.Parse.
    /// </summary>
    internal static async Task<World> WorldAsync(WireClient client)
    {
        var fields = (await client.CommandAsync(Commands.WorldCoin, "")).Split('|').Select(long.Parse).ToArray();
        return new World(fields[0], fields[1], fields[2], fields[3]);
    }

    /// <summary>
    /// The first reveal must succeed, or the second would not be a replay. The second names another
    /// face, so a counted replay could not pass for a repeated answer.
    /// </summary>
    private static async Task<string> ReplayAsync(WireClient owner, Commitment commitment)
    {
        Assert.Equal(64, (await RevealAsync(owner, commitment, "heads")).Split('|')[0].Length);
        return await RevealAsync(owner, commitment, "tails");
    }

    /// <summary>
    /// Revealing the later commitment first moves the player's last revealed counter past the
    /// earlier one, which is then refused although it is still open.
    /// </summary>
    private static async Task<string> ReorderAsync(WireClient owner, Commitment earlier, Commitment later)
    {
        Assert.Equal(64, (await RevealAsync(owner, later, "heads")).Split('|')[0].Length);
        return await RevealAsync(owner, earlier, "heads");
    }

    /// <summary>
    /// Moves the clock of the whole server, so it must be given one that no other test uses.
    /// </summary>
    private static async Task<string> ExpireAsync(TestServer server, WireClient owner, Commitment commitment)
    {
        server.Time.Advance(TimeSpan.FromMinutes(11));
        return await RevealAsync(owner, commitment, "heads");
    }
}
