/*
 * Pins down how a verified toss becomes a code and how that code is checked again. A fixed server
 * seed, its SHA-256 commitment and a player seed go through TossSeeds.RandomPart; the Encode
 * helper packs the result with a counter, and VerificationCode.TryCheck must accept the code or
 * name what is wrong. The last tests read the server's replies, fields split by a bar, into
 * records, with null for a reply that does not fit.
 */
using System.Security.Cryptography;
using Zelqo;

namespace CoinToss.Game.Tests.Game;

/// <summary>The verification code of a verified toss: what it carries, and each way it fails to check out.</summary>
public sealed class VerificationCodeTests
{
    private const int Tag = 1234;
    private const string PlayerSeed = "0011223344556677";
    /// <summary>
    /// The bytes 7, 14, 21 up to 32 * 7 = 224, so none overflows a byte. Lower case matters,
    /// because the seed read back from a code is compared as a string.
    /// </summary>
    private static readonly string ServerSeed = Convert.ToHexStringLower(Enumerable.Range(1, 32).Select(i => (byte)(i * 7)).ToArray());
    private static readonly string Commitment = Convert.ToHexStringLower(SHA256.HashData(Convert.FromHexString(ServerSeed)));

    [Fact]
    public void The_random_part_is_fixed_by_commitment_player_seed_and_counter_so_old_codes_keep_checking()
    {
        // Worked once and kept: a change of the derivation would leave every verification code given out unverifiable.
        var part = TossSeeds.RandomPart(Commitment, PlayerSeed, 7);
        // The hashed layout is 32 bytes of commitment, 8 of player seed and 8 of counter, 56 in
        // all.
        var input = new byte[32 + 8 + 8];
        Convert.FromHexString(Commitment).CopyTo(input, 0);
        Convert.FromHexString(PlayerSeed).CopyTo(input, 32);
        // The counter is big-endian: 7 sits in the last byte and the seven before it stay zero.
        input[^1] = 7;
        var hash = SHA256.HashData(input);
        // The first two hash bytes, high byte first, make a number from 0 to 65535.
        Assert.Equal((hash[0] << 8) | hash[1], part);
        Assert.NotEqual(part, TossSeeds.RandomPart(Commitment, PlayerSeed, 8));
        Assert.NotEqual(part, TossSeeds.RandomPart(Commitment, "0011223344556678", 7));
        // Each toss's seed is its own, and the player's seed is not to be read from it.
        Assert.Equal(32, TossSeeds.TossSeed(PlayerSeed, 7).Length);
        Assert.NotEqual(TossSeeds.TossSeed(PlayerSeed, 7), TossSeeds.TossSeed(PlayerSeed, 8));
        Assert.DoesNotContain(PlayerSeed, TossSeeds.TossSeed(PlayerSeed, 7), StringComparison.Ordinal);
    }

    [Fact]
    public void A_code_made_from_an_honest_reveal_checks_out_and_carries_the_replay_code_first()
    {
        var code = Encode(ServerSeed, TossSeeds.RandomPart(Commitment, PlayerSeed, 3), 3);

        Assert.Equal(VerificationProblem.None, VerificationCode.TryCheck(code, Tag, out var toss));
        // The replay code is a plain prefix of TossCode.Length characters, so cutting there gives
        // a code that is no longer a verification code.
        Assert.Equal(code[..TossCode.Length], toss!.ReplayCode);
        // TossSeed comes back as PlayerSeed because Encode passes that string in directly, not one
        // derived by TossSeeds.TossSeed.
        Assert.Equal((ServerSeed, Commitment, PlayerSeed, 3L), (toss.ServerSeed, toss.Commitment, toss.TossSeed, toss.Counter));
        Assert.True(VerificationCode.IsVerificationCode(code));
        Assert.False(VerificationCode.IsVerificationCode(code[..TossCode.Length]));
    }

    /// <summary>
    /// The counter is part of the hashed input, so a changed counter shows up as a random part that
    /// no longer matches.
    /// </summary>
    public static TheoryData<string, VerificationProblem> Faults() => new()
    {
        { "another seed", VerificationProblem.SeedMismatch },
        { "another random part", VerificationProblem.RandomMismatch },
        { "another counter", VerificationProblem.RandomMismatch },
        { "another build", VerificationProblem.OtherBuild },
        { "a plain replay code", VerificationProblem.Malformed },
        { "a cut seed", VerificationProblem.Malformed },
        { "counter zero", VerificationProblem.Malformed },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_code_that_does_not_check_out_says_why(string fault, VerificationProblem expected)
    {
        var part = TossSeeds.RandomPart(Commitment, PlayerSeed, 3);
        // As long as the real seed, so the code keeps its shape and the check fails on the
        // commitment.
        var otherSeed = Convert.ToHexStringLower(new byte[32]);
        // Each arm spoils one thing in an otherwise honest code. The remainder keeps the changed
        // part within 0 to SeedSteps, wrapping the top value to 0. The last arm swaps the final
        // character, which is the whole counter only because the counter here is the single digit
        // 3.
        var code = fault switch
        {
            "another seed" => Encode(otherSeed, part, 3),
            "another random part" => Encode(ServerSeed, (part + 1) % (TossInput.SeedSteps + 1), 3),
            "another counter" => Encode(ServerSeed, part, 4),
            "another build" => Encode(ServerSeed, part, 3, tag: Tag + 1),
            "a plain replay code" => Encode(ServerSeed, part, 3)[..TossCode.Length],
            "a cut seed" => Encode(ServerSeed, part, 3).Remove(TossCode.Length + 1, 1),
            "counter zero" => Encode(ServerSeed, part, 3)[..^1] + "0",
            _ => throw new ArgumentOutOfRangeException(nameof(fault)),
        };

        Assert.Equal(expected, VerificationCode.TryCheck(code, Tag, out _));
    }

    /// <summary>
    /// The first row's hash has 2 digits where a SHA-256 hash in hex has 64.
    /// </summary>
    [Theory]
    [InlineData("7|3|" + "ab" + "|600000", false)]
    [InlineData("ERROR 409 TooManyCommitments", false)]
    [InlineData("7|3|x|600000", false)]
    public void A_commit_reply_that_is_not_four_fields_with_a_full_hash_is_not_a_commitment(string reply, bool read) =>
        Assert.Equal(read, TossCommitment_data.FromReply(reply) is not null);

    [Fact]
    public void The_replies_are_read_field_by_field()
    {
        Assert.Equal(new TossCommitment_data(7, 3, Commitment, 600000), TossCommitment_data.FromReply("7|3|" + Commitment + "|600000"));
        var reveal = TossReveal_data.FromReply(ServerSeed + "|10|6|3|1")!;
        Assert.Equal((ServerSeed, 10L, 6L, 3L, 1L), (reveal.serverSeed, reveal.world.total, reveal.world.heads, reveal.world.tails, reveal.world.edges));
        // Edges count in the total: 6 of 10 is 0.6, while heads against tails alone would give 6
        // of 9.
        Assert.Equal(0.6, reveal.world.headsShare, 9);
        Assert.Null(WorldCoin_data.FromReply("10|6|3"));
        Assert.Null(WorldCoin_data.FromReply("10|6|-3|1"));
    }

    /// <summary>
    /// Commitment and PlayerSeed stay fixed whatever is passed in, so a different seed, part or
    /// counter contradicts them.
    /// </summary>
    private static string Encode(string serverSeed, int part, long counter, int tag = Tag)
    {
        var toss = new TossInput(1, part, 60, false, 3, 1000, 1000, 2000, 2000);
        return VerificationCode.Encode(new VerifiedToss(TossCode.Encode(toss, tag), toss, serverSeed, Commitment, PlayerSeed, counter));
    }
}
