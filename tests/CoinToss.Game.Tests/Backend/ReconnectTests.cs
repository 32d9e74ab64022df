/*
 * Checks how BackendReconnect repeats a failed Connect with growing delays while it shows an
 * offline sign and keeps the log short. Start builds a client with the component and sign
 * attached, and the caller owns and disposes the returned host. Each test queues the backend's
 * answers first, makes the first Connect itself, and then only advances frames, so any later
 * attempt comes from the component.
 */
using CoinToss.Engine;
using CoinToss.Engine.Diagnostics;
using Zelqo;
using CoinToss.Contract;

namespace CoinToss.Game.Tests.Backend;

/// <summary>Behaviour: a backend that is away at start is reached later without a restart, with backoff, a sign and a quiet log.</summary>
public sealed class ReconnectTests
{
    private const string Refused = "Connection refused (127.0.0.1:5080)";

    private static (ClientHost Host, BackendReconnect Reconnect, GameObject Sign) Start()
    {
        BackendReconnect reconnect = null!;
        GameObject sign = null!;
        // The sign and the component are created inside the callback because they need the client
        // that the host has just made. Both locals are therefore filled by the time the
        // constructor returns.
        var host = new ClientHost(configure: client =>
        {
            client.debug = false;
            sign = new GameObject("OfflineSign");
            reconnect = client.GameObject.AddComponent<BackendReconnect>();
            reconnect.httpserver = client;
            reconnect.offlineSign = sign;
        });
        return (host, reconnect, sign);
    }

    [Fact]
    public void Retries_back_off_from_three_seconds_to_a_minute_then_connect_and_the_sign_goes()
    {
        var (host, reconnect, sign) = Start();
        using var _ = host;
        var attempts = new List<float>();
        for (var i = 0; i < 7; i++)
        {
            // Each answer notes the game clock at the moment of the post, which gives the delays
            // without looking inside the component.
            host.Web.Answer(Commands.Connect, request =>
            {
                attempts.Add(host.Runtime.Clock.Time);
                request.TrySetFailure(Refused);
            });
        }

        host.Web.Answer(Commands.Connect, request =>
        {
            attempts.Add(host.Runtime.Clock.Time);
            request.TrySetReply(200, ClientHost.ConnectReply());
        });

        host.Client.ConnectToServer(null);
        host.RunUntil("the first failure", () => reconnect.offline, maxFrames: 10);
        Assert.True(sign.ActiveSelf, "the offline sign is hidden while the backend is away");

        // The delays add up to 213 seconds, and the limit allows 240 at 60 frames a second. A
        // longer backoff needs a higher limit.
        host.RunUntil("the connect that the backend answers", () => host.Client.isConnect, maxFrames: 60 * 240);

        // An attempt falls on a frame, a little after its delay has run out, so the gaps are
        // rounded to whole seconds.
        var gaps = attempts.Zip(attempts.Skip(1), (a, b) => MathF.Round(b - a)).ToArray();
        // The delay doubles from 3 to 48; the next would be 96 but is capped at 60.
        Assert.Equal([3f, 6f, 12f, 24f, 48f, 60f, 60f], gaps);
        Assert.False(sign.ActiveSelf, "the offline sign stays after the backend answered");
        // Success sets the count back to zero, yet the log line below reports 7, so the message
        // has to be written from the count before the reset.
        Assert.Equal(0, reconnect.failures);
        Assert.Empty(host.Web.Unexpected);

        // One line when the backend went away, one when it came back; none per attempt.
        Assert.Single(host.Log.Messages(LogLevel.Error), m => m.Contains(Refused, StringComparison.Ordinal));
        Assert.Single(host.Log.Messages(LogLevel.Warning), m => m.StartsWith("Backend: not reachable", StringComparison.Ordinal));
        Assert.Single(host.Log.Messages(LogLevel.Information), m => m.StartsWith("Backend: back online after 7 failed attempts", StringComparison.Ordinal));
    }

    [Fact]
    public void Nothing_is_retried_while_the_backend_answers()
    {
        var (host, reconnect, sign) = Start();
        using var _ = host;
        host.Web.Reply(Commands.Connect, ClientHost.ConnectReply());

        host.Client.ConnectToServer(null);
        host.RunUntil("the connect", () => host.Client.isConnect);
        // These 600 frames outlast the first delay of 3 seconds, so a retry left pending would
        // show up as a second entry in Sent.
        host.Frame(60 * 10);

        Assert.Single(host.Web.Sent);
        Assert.False(reconnect.offline);
        Assert.False(sign.ActiveSelf);
    }

    [Fact]
    public void A_later_failure_starts_again_from_the_first_delay()
    {
        var (host, reconnect, _) = Start();
        using var __ = host;
        // Two refusals move the delay on before the success, so the test can tell a reset from a
        // fresh start. Without the reset, the third failure would leave nextDelay at 24 instead of
        // 6.
        host.Web.Refuse(Commands.Connect, Refused).Refuse(Commands.Connect, Refused).Reply(Commands.Connect, ClientHost.ConnectReply());
        host.Client.ConnectToServer(null);
        host.RunUntil("the first connect", () => host.Client.isConnect, maxFrames: 60 * 20);

        host.Web.Refuse(Commands.Connect, Refused);
        host.Client.ConnectToServer(null);
        host.RunUntil("the second loss", () => reconnect.offline, maxFrames: 10);

        // The retry now pending waits 3 s again; the one after it would wait 6.
        Assert.Equal(6f, reconnect.nextDelay, 3);
    }
}
