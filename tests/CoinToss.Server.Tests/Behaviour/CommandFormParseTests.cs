/*
 * Feeds raw form bodies to CommandForm.Parse and checks the decoded fields or the refusal. Broken
 * percent escapes are tolerated and read as WebUtility.UrlDecode reads them, but repeated known
 * fields and raw bytes that are not UTF-8 raise an ApiException whose Reply is the error line.
 */
using System.Net;
using System.Text;
using CoinToss.Server.Protocol;

namespace CoinToss.Server.Tests.Behaviour;

/// <summary>The form reader decodes fields from the body's bytes exactly as the URL decoder reads the same text.</summary>
public sealed class CommandFormParseTests
{
    [Theory]
    [InlineData("plain")]
    [InlineData("a+b++c")]
    [InlineData("%2Bab%2f%3D%2C%2c")]
    [InlineData("100%")]
    [InlineData("%4")]
    [InlineData("%zz%4g%%41")]
    [InlineData("%C3%A9t%C3%A9")]
    [InlineData("é+%C3")]
    [InlineData("%E2%82€x")]
    [InlineData("%FF%FE%C0%80")]
    [InlineData("%F0%9F%98")]
    [InlineData("%25%32%30")]
    [InlineData("𝄞%F0%9D%84%9E")]
    public void A_value_decodes_as_the_url_decoder_reads_it(string raw)
    {
        // The value stands once before an "&" and once at the end of the body, so an escape cut
        // short, as in "100%", is tried against both a separator and the end of the data.
        var form = Parse("c=x&d=" + raw + "&v=" + raw);

        Assert.Equal(WebUtility.UrlDecode(raw), form.Payload);
        Assert.Equal(WebUtility.UrlDecode(raw), form.Variables);
    }

    /// <summary>
    /// In the second row names are matched whole and by case after decoding: "D", "dd", "%64x" (dx)
    /// and "+d" (a space, then d) are all ignored. A known name without a value gives empty text,
    /// an absent one null. In the third row only the first "=" splits, so d is "a=b".
    /// </summary>
    [Theory]
    [InlineData("%64=p&%74=s&%63=c&%69=i&%76=v", "p", "s", "c", "i", "v")]
    [InlineData("d&t=&D=x&dd=x&%6=x&%64x=x&+d=x&&=x", "", "", null, null, null)]
    [InlineData("x=1&d=a=b&t=%", "a=b", "%", null, null, null)]
    public void Fields_are_found_by_their_decoded_names_and_others_are_ignored(
        string body, string? payload, string? session, string? command, string? player, string? variables)
    {
        var form = Parse(body);

        Assert.Equal((payload, session, command, player, variables), (form.Payload, form.SessionToken, form.Command, form.PlayerToken, form.Variables));
    }

    /// <summary>
    /// Names are compared after decoding, so "%64" repeats "d"; repeating the same value, as with
    /// t, is refused as well.
    /// </summary>
    [Theory]
    [InlineData("d=1&%64=2", "ERROR 400 DuplicateField d")]
    [InlineData("t=1&c=x&t=1", "ERROR 400 DuplicateField t")]
    public void A_field_given_twice_is_refused_by_its_name(string body, string reply) =>
        Assert.Equal(reply, Assert.Throws<ApiException>(() => Parse(body)).Reply);

    /// <summary>
    /// The sequences are a lead byte with nothing after it, a byte UTF-8 never uses, placed in the
    /// ignored field x, and an encoded surrogate. Written as percent escapes, such bytes are
    /// decoded leniently instead.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { (byte)'d', (byte)'=', 0xC3 })]
    [InlineData(new byte[] { (byte)'x', (byte)'=', 0xFF, (byte)'&', (byte)'d', (byte)'=', (byte)'1' })]
    [InlineData(new byte[] { (byte)'d', (byte)'=', 0xED, 0xA0, 0x80 })]
    public void A_body_that_is_not_UTF8_is_refused_even_in_a_field_nobody_reads(byte[] body) =>
        Assert.Equal("ERROR 400 BadForm", Assert.Throws<ApiException>(() => CommandForm.Parse(body)).Reply);

    private static CommandForm Parse(string body) => CommandForm.Parse(Encoding.UTF8.GetBytes(body));
}
