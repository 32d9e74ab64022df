/*
 * Posts forms through the real client to a loopback server and checks what the finished request
 * reports. A post returns its request at once; the tests then poll it until it is complete and
 * read success, status, error and text. The tests share one server through the class fixture,
 * while xUnit builds a new instance of the class, and so a new client, for each test. The cases
 * cover encoding, error statuses, a refused connection, refused URLs, disposal in flight and
 * timeout.
 */
using System.Net;
using System.Net.Sockets;
using CoinToss.Engine.Web;

namespace CoinToss.Engine.Tests.Web;

public sealed class HttpFormPostTests(FormServer server) : IClassFixture<FormServer>, IDisposable
{
    private readonly HttpFormPost _client = new();

    public void Dispose() => _client.Dispose();

    /// <summary>Polls the way the main loop does, once per "frame"; the limit only keeps a broken test from hanging.</summary>
    private static async Task<FormRequest> CompletedAsync(FormRequest request)
    {
        // The count limits the wait: 6000 polls of at least 5 ms each come to 30 s or more. A
        // request that is already complete returns without any delay.
        for (var frame = 0; !request.IsComplete; frame++)
        {
            // Some 30 s: a loaded machine can take seconds over a loopback post.
            if (frame > 6000)
            {
                throw new TimeoutException("request never completed");
            }

            await Task.Delay(5);
        }

        return request;
    }

    [Fact]
    public async Task Posts_fields_in_order_as_a_utf8_url_encoded_form()
    {
        // The values hold characters that would break the form if sent raw: & and = separate
        // fields, and a bare + reads back as a space. The accented text shows the UTF-8 step,
        // where ñ becomes the two bytes %C3%B1, and the last field shows that an empty value keeps
        // its name and equals sign.
        KeyValuePair<string, string>[] fields =
        [
            new("t", "tok"),
            new("c", "PlayerSave"),
            new("d", "a+b/c=="),
            new("v", "x&y=z|w"),
            new("ñ", "¿Qué tal? ç·à"),
            new("empty", ""),
        ];

        var request = await CompletedAsync(_client.PostForm(server.BaseUrl + "echo", fields));

        Assert.True(request.Succeeded, request.Error);
        Assert.Equal(200, request.StatusCode);
        Assert.Equal("", request.Error);
        Assert.Equal(
            "application/x-www-form-urlencoded\n"
            + "t=tok&c=PlayerSave&d=a%2Bb%2Fc%3D%3D&v=x%26y%3Dz%7Cw&%C3%B1=%C2%BFQu%C3%A9+tal%3F+%C3%A7%C2%B7%C3%A0&empty=",
            request.Text);
    }

    [Fact]
    public async Task Sends_the_fields_as_they_were_when_posted_though_the_caller_changes_its_list_after()
    {
        // The form is encoded on a worker: a caller that reuses its list at once must not change what is sent.
        var fields = new List<KeyValuePair<string, string>> { new("c", "Greet"), new("i", "0") };

        var posted = _client.PostForm(server.BaseUrl + "echo", fields);
        // No await stands between the post and this change, so the list is altered while the
        // request may still be waiting to be encoded.
        fields.Clear();
        fields.Add(new("c", "changed"));
        var request = await CompletedAsync(posted);

        Assert.True(request.Succeeded, request.Error);
        Assert.Equal("application/x-www-form-urlencoded\nc=Greet&i=0", request.Text);
    }

    /// <summary>
    /// The server maps "fail" and gives it a body, which must not show up in Text. It has no route
    /// for "missing", so the 404 comes from the web framework itself.
    /// </summary>
    [Theory]
    [InlineData("fail", 500, "HTTP/1.1 500 Internal Server Error")]
    [InlineData("missing", 404, "HTTP/1.1 404 Not Found")]
    public async Task An_error_status_gives_its_status_line_and_never_the_body(string path, int status, string error)
    {
        var request = await CompletedAsync(_client.PostForm(server.BaseUrl + path, [new("c", "x")]));

        Assert.False(request.Succeeded);
        Assert.Equal(status, request.StatusCode);
        Assert.Equal(error, request.Error);
        Assert.Equal("", request.Text);
    }

    [Fact]
    public async Task A_refused_connection_gives_the_network_description()
    {
        // Port 0 makes the system pick a free port. Stopping the listener leaves that port with
        // nobody listening, so the connection is refused.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();

        var request = await CompletedAsync(_client.PostForm("http://127.0.0.1:" + port + "/api/Connect", [new("i", "0")]));

        Assert.False(request.Succeeded);
        // No response arrived, so there is no HTTP status to report and the code stays 0.
        Assert.Equal(0, request.StatusCode);
        Assert.Contains("refused", request.Error, StringComparison.OrdinalIgnoreCase);
    }

    [Theory]
    [InlineData("ftp://example.com/api/")]
    [InlineData("file:///etc/passwd")]
    [InlineData("not a url")]
    public async Task Urls_other_than_http_fail_without_sending(string url)
    {
        // A bad URL comes back as a failed request and not as an exception from PostForm, so
        // callers can treat it like other failures.
        var request = await CompletedAsync(_client.PostForm(url, []));

        Assert.False(request.Succeeded);
        Assert.Contains("Not an http or https URL", request.Error);
    }

    [Fact]
    public async Task Disposing_a_request_in_flight_abandons_it_on_both_ends()
    {
        // The tag must equal the value of field "c" below, because the server files its signals
        // under that value. Whichever side asks first creates the entry, so taking it before the
        // post is fine.
        var call = server.Slow("dispose");
        var request = _client.PostForm(server.BaseUrl + "slow", [new("c", "dispose")]);
        // Abandon it only once the server holds it, or there is nothing on the far end to see the abort.
        await call.Arrived.Task.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.False(request.IsComplete);

        request.Dispose();

        // No wait comes before these checks: Dispose itself must complete the request.
        Assert.True(request.IsComplete);
        Assert.False(request.Succeeded);
        Assert.Equal(FormRequest.AbandonedError, request.Error);
        // The server sets this signal when its own request is aborted, which proves that the
        // connection was dropped and not merely forgotten by the client.
        await call.Aborted.Task.WaitAsync(TimeSpan.FromSeconds(30));
    }

    [Fact]
    public async Task A_timeout_when_set_ends_a_request_that_never_answers()
    {
        // The slow handler waits without end, so only the 200 ms limit can finish this request.
        // The error gives the limit in seconds, hence 0.2 s.
        var request = await CompletedAsync(_client.PostForm(server.BaseUrl + "slow", [], TimeSpan.FromMilliseconds(200)));

        Assert.False(request.Succeeded);
        Assert.Contains("timed out after 0.2 s", request.Error);
    }
}
