using Zelqo;

namespace CoinToss.Game.Tests.Backend;

/// <summary>Behaviour: a reply is read once into what it means, as the game always read it: the error word anywhere makes a refusal.</summary>
public sealed class ServerReplyTests
{
    [Theory]
    [InlineData(false, "ok", ReplyKind.Accepted, 0, "")]
    [InlineData(false, "{\"id\":3}", ReplyKind.Accepted, 0, "")]
    [InlineData(false, "", ReplyKind.Accepted, 0, "")]
    [InlineData(false, "ERROR 409 StaleMove", ReplyKind.Refused, 409, "StaleMove")]
    [InlineData(false, "ERROR 599 LostConnection", ReplyKind.Refused, 599, "LostConnection")]
    [InlineData(false, "ERROR LostConnection", ReplyKind.Refused, 0, "LostConnection")]
    [InlineData(false, "ERROR 413 BodyTooLarge", ReplyKind.Refused, 413, "BodyTooLarge")]
    // Whatever surrounds it, the word makes a refusal: a proxy's page, a truncated reply.
    [InlineData(false, "<html>502 ERROR bad gateway</html>", ReplyKind.Refused, 0, "bad")]
    [InlineData(false, "ERROR", ReplyKind.Refused, 0, "")]
    // An escaped word is text, not a refusal.
    [InlineData(false, "{\"name\":\"\\u0045RROR\"}", ReplyKind.Accepted, 0, "")]
    [InlineData(true, "Connection refused", ReplyKind.Unreachable, 0, "")]
    [InlineData(true, null, ReplyKind.Unreachable, 0, "")]
    public void A_reply_is_accepted_refused_with_its_code_and_name_or_unreachable(bool unreachable, string? text, ReplyKind kind, int code, string name)
    {
        var reply = ServerReply.Parse(unreachable, text);

        Assert.Equal((kind, code, name, text ?? ""), (reply.Kind, reply.Code, reply.Name, reply.Text));
        Assert.Equal(kind == ReplyKind.Accepted, reply.IsAccepted);
    }

    [Theory]
    [InlineData("ERROR 599 LostConnection", true)]
    [InlineData("ERROR 599 LostConnectionX", false)]
    [InlineData("x ERROR 599 LostConnection", false)]
    [InlineData("ERROR 403 LostConnection", false)]
    public void A_named_refusal_is_recognised_only_whole(string text, bool matches) =>
        Assert.Equal(matches, ServerReply.Parse(false, text).Is(599, "LostConnection"));

    [Fact]
    public void A_result_that_was_never_answered_is_not_accepted() => Assert.False(new HTTPServer_result().reply.IsAccepted);
}
