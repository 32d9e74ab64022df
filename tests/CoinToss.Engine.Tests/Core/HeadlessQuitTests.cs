using System.Collections;
using CoinToss.Engine.Diagnostics;
using CoinToss.Engine.Hosting;
using CoinToss.Engine.Web;

namespace CoinToss.Engine.Tests.Core;

/// <summary>Behaviour: the end of a headless run waits, within a bound, for the replies still coming, then quits.</summary>
public sealed class HeadlessQuitTests
{
    /// <summary>Answers each post on a worker after a delay; a delay of null never answers.</summary>
    private sealed class SlowWeb(TimeSpan? delay) : IWebClient
    {
        public FormRequest PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields, TimeSpan? timeout = null)
        {
            var source = new FormRequestSource(url);
            if (delay is { } wait)
            {
                _ = Task.Delay(wait).ContinueWith(_ => source.TrySetReply(200, "ok " + url), TaskScheduler.Default);
            }

            return source.Request;
        }
    }

    /// <summary>Posts "first" at start and, once answered, "second"; notes replies and the quit in order.</summary>
    private sealed class Chain : Component
    {
        public List<string> Seen { get; } = [];

        protected override void Start() => StartRoutine(Steps());

        protected override void OnApplicationQuit() => Seen.Add("quit");

        private IEnumerator Steps()
        {
            foreach (var name in new[] { "first", "second" })
            {
                var request = Runtime.Web.PostForm("http://backend/" + name, []);
                yield return request;
                Seen.Add(request.Text);
            }
        }
    }

    // The bound of the answering case is generous: on a loaded machine two 200 ms replies in a row can take seconds.
    [Theory]
    [InlineData(200, 30.0, true, "ok http://backend/first,ok http://backend/second,quit")]
    [InlineData(null, 1.5, false, "quit")] // a server that never answers holds the quit back no longer than the bound
    public void Quit_lets_replies_and_the_requests_they_start_finish_then_notifies_the_quit(int? replyMilliseconds, double boundSeconds, bool settled, string expected)
    {
        var delay = replyMilliseconds is { } ms ? TimeSpan.FromMilliseconds(ms) : (TimeSpan?)null;
        using var host = new HeadlessHost(new MemoryLog(), web: new SlowWeb(delay));
        var chain = host.Load("s", scene => scene.CreateObject("chain").AddComponent<Chain>()).FindComponent<Chain>()!;
        host.RunFrames(2);

        var answered = host.Quit(TimeSpan.FromSeconds(boundSeconds));

        Assert.Equal(settled, answered);
        Assert.Equal(expected, string.Join(",", chain.Seen));
    }
}
