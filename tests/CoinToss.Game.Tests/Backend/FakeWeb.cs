using CoinToss.Engine.Web;

namespace CoinToss.Game.Tests.Backend;

/// <summary>
/// A backend that answers only what a test told it to: each reply is queued for one command. A request
/// nobody expected fails and is kept in <see cref="Unexpected"/>, so a stray post cannot pass unnoticed.
/// </summary>
internal sealed class FakeWeb : IWebClient
{
    private readonly Queue<(string Command, Action<FormRequestSource> Answer)> _answers = new();

    public const string BaseUrl = "http://backend.test/api/";

    public List<SentForm> Sent { get; } = [];

    public List<string> Unexpected { get; } = [];

    /// <summary>Requests accepted but left open by <see cref="Hold"/>; the test completes them.</summary>
    public List<FormRequestSource> Held { get; } = [];

    public FakeWeb Reply(string command, string body) => Answer(command, s => s.TrySetReply(200, body));

    public FakeWeb Status(string command, int status, string reason) => Answer(command, s => s.TrySetReply(status, "body of the error page", reason));

    public FakeWeb Refuse(string command, string error) => Answer(command, s => s.TrySetFailure(error));

    public FakeWeb Hold(string command) => Answer(command, Held.Add);

    public FakeWeb Answer(string command, Action<FormRequestSource> answer)
    {
        _answers.Enqueue((command, answer));
        return this;
    }

    public bool AllAnswered => _answers.Count == 0;

    public FormRequest PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields, TimeSpan? timeout = null)
    {
        var sent = new SentForm(url, fields.ToList(), timeout);
        Sent.Add(sent);
        var source = new FormRequestSource(url);
        var command = url.StartsWith(BaseUrl, StringComparison.Ordinal) ? url[BaseUrl.Length..] : url;
        if (_answers.Count == 0 || _answers.Peek().Command != command)
        {
            Unexpected.Add(url);
            source.TrySetFailure("unexpected request to " + url);
            return source.Request;
        }

        _answers.Dequeue().Answer(source);
        return source.Request;
    }
}

/// <param name="Timeout">The time limit the client gave the exchange; null: none.</param>
internal sealed record SentForm(string Url, List<KeyValuePair<string, string>> Fields, TimeSpan? Timeout)
{
    /// <summary>The command, the last part of the address.</summary>
    public string Command => Url[(Url.LastIndexOf('/') + 1)..];

    public string? this[string name] => Fields.FirstOrDefault(f => f.Key == name).Value;

    public bool Has(string name) => Fields.Exists(f => f.Key == name);

    /// <summary>Field names in the order sent, e.g. "t c d v".</summary>
    public string Names => string.Join(' ', Fields.Select(f => f.Key));
}
