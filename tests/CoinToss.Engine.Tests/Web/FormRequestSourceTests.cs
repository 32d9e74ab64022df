/*
 * Checks the life of a single form request without any network: the source side sets the reply and
 * the request side is read or disposed. The first outcome, whether reply or abandonment, is final,
 * and the callback given to the source runs only when a request is disposed while still pending.
 */
using CoinToss.Engine.Web;

namespace CoinToss.Engine.Tests.Web;

public class FormRequestSourceTests
{
    [Fact]
    public void A_request_reads_empty_until_complete_then_keeps_its_first_outcome()
    {
        var abandoned = 0;
        var source = new FormRequestSource("http://127.0.0.1/api/Connect", () => abandoned++);

        Assert.False(source.Request.IsComplete);
        Assert.Equal("", source.Request.Text);
        Assert.True(source.TrySetReply(200, "OK|p|s|3,7,AbcdeNAME"));
        Assert.False(source.TrySetReply(500, "late"));
        source.Request.Dispose();

        Assert.True(source.Request.Succeeded);
        Assert.Equal("OK|p|s|3,7,AbcdeNAME", source.Request.Text);
        // Disposing a finished request has nothing to abandon.
        Assert.Equal(0, abandoned);
    }

    [Fact]
    public void Disposing_a_pending_request_abandons_it_once()
    {
        var abandoned = 0;
        var source = new FormRequestSource("http://127.0.0.1/api/Save", () => abandoned++);

        source.Request.Dispose();
        // The second dispose must do nothing: the counter below has to stay at 1.
        source.Request.Dispose();

        Assert.Equal(1, abandoned);
        // Abandoning counts as the outcome, so a reply that arrives afterwards is turned down and
        // the error stays.
        Assert.False(source.TrySetReply(200, "too late"));
        Assert.Equal(FormRequest.AbandonedError, source.Request.Error);
    }
}
