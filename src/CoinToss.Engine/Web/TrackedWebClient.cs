namespace CoinToss.Engine.Web;

/// <summary>
/// Passes form posts through to another client and remembers the ones still in flight, so a host that ends a
/// run can let them finish first. Main thread only, like every caller of <see cref="IWebClient"/>.
/// </summary>
public sealed class TrackedWebClient(IWebClient inner) : IWebClient
{
    private readonly List<FormRequest> _outstanding = [];

    public IWebClient Inner { get; } = inner;

    /// <summary>Requests posted and neither complete nor abandoned yet.</summary>
    public int InFlight
    {
        get
        {
            _outstanding.RemoveAll(static r => r.IsComplete);
            return _outstanding.Count;
        }
    }

    public FormRequest PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields, TimeSpan? timeout = null)
    {
        var request = Inner.PostForm(url, fields, timeout);
        if (!request.IsComplete)
        {
            // Pruned here too, so a long session that never asks keeps no finished requests.
            _outstanding.RemoveAll(static r => r.IsComplete);
            _outstanding.Add(request);
        }

        return request;
    }
}
