/*
 * Checks the short text codes that carry a toss's starting conditions, and the rounding that makes
 * those conditions fit. TossInput.Nearest turns a real coin pose, charge and press point into
 * whole steps; TossCode.Encode packs the steps with a build tag, and TryDecode gives them back or
 * names the problem. The tests cover the round trip at the limits, refusal of damaged or foreign
 * codes, and how far rounding may move the coin. Nothing here needs a scene or shared state.
 */
using System.Numerics;

namespace CoinToss.Game.Tests.Game;

public sealed class TossCodeTests
{
    /// <summary>
    /// An arbitrary tag within the 0 to 4095 range that TagOf keeps to; encoding and decoding must
    /// use the same one.
    /// </summary>
    private const int Tag = 0x5A3;

    /// <summary>
    /// The first row has each field at its lowest and the second at its highest. Yaw stops at
    /// YawSteps - 1 because a full turn is the same as no turn, while the other step counts are
    /// themselves valid values.
    /// </summary>
    public static TheoryData<TossInput> Inputs => new()
    {
        new TossInput(0, 0, 0, false, 0, 0, 0, 0, 0),
        new TossInput(TossInput.DesignSteps, TossInput.SeedSteps, TossInput.ChargeSteps, true, TossInput.YawSteps - 1,
            TossInput.PlaceSteps, TossInput.PlaceSteps, TossInput.HitSteps, TossInput.HitSteps),
        new TossInput(3, 12345, 60, true, 17, 1024, 7, 4000, 2048),
        new TossInput(5, 1, 119, false, 63, 1, 2046, 1, 4094),
    };

    [Theory]
    [MemberData(nameof(Inputs))]
    public void A_code_is_sixteen_url_safe_characters_and_reads_back_to_its_toss(TossInput toss)
    {
        var code = TossCode.Encode(toss, Tag);

        Assert.Equal(16, code.Length);
        // Sixteen characters from an alphabet of 64 hold 96 bits, and none of them needs escaping
        // in a URL.
        Assert.Matches("^[A-Za-z0-9_-]{16}$", code);
        Assert.Equal(TossCodeProblem.None, TossCode.TryDecode(code, Tag, out var read));
        Assert.Equal(toss, read);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("ABCDEFGHIJKLMNO")]        // one short
    [InlineData("ABCDEFGHIJKLMNOPQ")]      // one long
    [InlineData("ABCDEFGHIJKLMNO=")]       // padding is not in the alphabet
    [InlineData("ABCDEFGHIJKLMN O")]
    [InlineData("ABCDEFGHIJKLMNOé")]
    public void Text_that_is_not_a_code_is_malformed(string? text)
    {
        Assert.Equal(TossCodeProblem.Malformed, TossCode.TryDecode(text, Tag, out var toss));
        // A failed decode leaves the default toss, so a caller has to look at the returned
        // problem: the default is also a toss that can be encoded.
        Assert.Equal(default, toss);
    }

    [Fact]
    public void Almost_every_mistyped_character_is_caught_rather_than_replaying_another_toss()
    {
        var code = TossCode.Encode(new TossInput(3, 12345, 60, true, 17, 1024, 7, 4000, 2048), Tag);
        const string alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-_";
        int typos = 0, caught = 0;
        // Starts at the third character, leaving 14 positions with 63 wrong characters each, 882
        // typos in all. More than 793.8 of them must be caught.
        for (var at = 2; at < code.Length; at++)
        {
            foreach (var c in alphabet.Where(c => c != code[at]))
            {
                typos++;
                var typo = code[..at] + c + code[(at + 1)..];
                // Counts only Malformed. A typo that decodes, or that is reported as coming from
                // another build, is a miss.
                caught += TossCode.TryDecode(typo, Tag, out _) == TossCodeProblem.Malformed ? 1 : 0;
            }
        }

        // Five check bits miss about one typo in 32; out-of-range fields catch a few more.
        Assert.True(caught > typos * 0.9, caught + " of " + typos + " mistyped codes were caught");
    }

    [Fact]
    public void A_sound_code_from_another_build_says_so_and_gives_no_toss()
    {
        var code = TossCode.Encode(new TossInput(1, 2, 3, false, 4, 5, 6, 7, 8), Tag);

        // Flipping the lowest bit gives a different but valid tag. The code itself is intact, so
        // the answer must be OtherBuild and not Malformed.
        Assert.Equal(TossCodeProblem.OtherBuild, TossCode.TryDecode(code, Tag ^ 1, out var toss));
        Assert.Equal(default, toss);
    }

    [Fact]
    public void Tags_of_builds_differ_and_stay_put()
    {
        var a = TossCode.TagOf("build a");
        Assert.Equal(a, TossCode.TagOf("build a"));
        Assert.NotEqual(a, TossCode.TagOf("build b"));
        // The tag has to fit in 12 bits.
        Assert.InRange(a, 0, 4095);
    }

    [Fact]
    public void A_field_out_of_its_range_cannot_be_encoded()
    {
        // ChargeSteps itself is accepted, as the second row of Inputs shows, so one more is the
        // first value refused. Encoding throws instead of cutting the value down.
        Assert.Throws<ArgumentOutOfRangeException>(() => TossCode.Encode(new TossInput(0, 0, TossInput.ChargeSteps + 1, false, 0, 0, 0, 0, 0), Tag));
    }

    [Theory]
    [InlineData(0f, 0f, 0f, false)]
    [InlineData(1.2f, -0.7f, 1.0f, false)]
    [InlineData(-1.5f, 1.9f, 2.5f, true)]
    [InlineData(0.3f, 0.4f, 5.9f, true)]
    public void Rounding_a_coin_lying_flat_moves_it_by_a_hair_and_keeps_its_face(float x, float z, float turn, bool tailsUp)
    {
        // In a quaternion product the right factor is applied first: the coin is flipped about X,
        // then turned about the vertical.
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn)
            * (tailsUp ? Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI) : Quaternion.Identity);
        var toss = TossInput.Nearest(2, 100, 0.5f, new Vector3(x, 0.04f, z), rotation, new Vector2(x + 0.1f, z - 0.2f));

        Assert.Equal(tailsUp, toss.TailsUp);
        // The height is passed in again because the toss keeps only the place on the table, not
        // how high the coin lay.
        var start = toss.StartPosition(0.04f);
        Assert.True(Vector2.Distance(new Vector2(start.X, start.Z), new Vector2(x, z)) < 0.002f, "moved to " + start);
        Assert.True(Vector2.Distance(toss.HitPoint, new Vector2(x + 0.1f, z - 0.2f)) < 0.002f, "pressed at " + toss.HitPoint);
        // Within half a yaw step (2.8°) of the coin's own turn.
        var angle = 2f * MathF.Acos(Math.Min(1f, MathF.Abs(Quaternion.Dot(toss.StartRotation, rotation))));
        // The angle between two rotations is twice the arccosine of their dot product. Its
        // absolute value is used because q and -q are the same rotation, and the cap at 1 stops
        // rounding from turning the arccosine into NaN.
        Assert.True(angle < MathF.Tau / TossInput.YawSteps / 2f + 1e-3f, "turned by " + angle);
    }

    [Fact]
    public void A_coin_off_the_flat_middle_is_put_down_at_its_edge()
    {
        // Both 2.4 and -2.6 lie beyond the reach, so each is limited on its own and keeps its
        // sign.
        var toss = TossInput.Nearest(0, 0, 0f, new Vector3(2.4f, 0.2f, -2.6f), Quaternion.Identity, Vector2.Zero);

        var start = toss.StartPosition(0.04f);
        Assert.Equal(TossInput.PlaceReach, start.X, 3);
        Assert.Equal(-TossInput.PlaceReach, start.Z, 3);
    }
}
