/*
 * Sets up a headless engine host with one HTTPServer component, a fake web, a memory log and a
 * preferences store, for the backend tests to share. A test normally calls Connect first, then
 * scripts or holds replies on Web, issues a command on Client and advances frames with Frame or
 * RunUntil. Tests with further sensitive texts register them through Secret before disposal,
 * because the log is searched at that point.
 */
using CoinToss.Engine;
using CoinToss.Engine.Diagnostics;
using CoinToss.Engine.Hosting;
using CoinToss.Engine.Platform;
using CoinToss.Engine.Preferences;
using Zelqo;
using CoinToss.Contract;

namespace CoinToss.Game.Tests.Backend;

/// <summary>
/// One backend client in a running scene over a <see cref="FakeWeb"/>, with traces on. Disposing checks that
/// no trace showed a token the fake server handed out.
/// </summary>
internal sealed class ClientHost : IDisposable
{
    public const string PlayerToken = "PTOKEN-7f3a9c";
    public const string SessionToken = "STOKEN-b81e22";

    private readonly string _folder = Directory.CreateTempSubdirectory("cointoss-backend-").FullName;
    private readonly List<string> _secrets = [PlayerToken, SessionToken];

    /// <summary>
    /// Log and Web are created by their property initialisers before this body runs, so they can be
    /// used here. A store passed in is used instead of one in the temporary folder.
    /// </summary>
    public ClientHost(string systemLanguage = "English", Action<HTTPServer>? configure = null, PreferencesStore? preferences = null)
    {
        TestKeys.Install();
        Preferences = preferences ?? new PreferencesStore(_folder, Log);
        var device = new DeviceInfo { SystemLanguage = systemLanguage, EngineVersion = "1.2.3", DeviceModel = "Model", DeviceName = "host", DeviceType = "Desktop" };
        Host = new HeadlessHost(Log, preferences: Preferences, web: Web, device: device);
        Host.Load("backend", scene =>
        {
            var client = scene.CreateObject("backend").AddComponent<HTTPServer>();
            client.debug = true;
            client.serverPath = FakeWeb.BaseUrl;
            // Comes last, so a test's settings override the debug flag and server path set just
            // above.
            configure?.Invoke(client);
        });
        Client = Runtime.ActiveScene.FindComponent<HTTPServer>()!;
    }

    public MemoryLog Log { get; } = new();

    public FakeWeb Web { get; } = new();

    public PreferencesStore Preferences { get; }

    public HeadlessHost Host { get; }

    public GameRuntime Runtime => Host.Runtime;

    public HTTPServer Client { get; }

    /// <summary>
    /// Builds the server's answer to Connect: the word ok and both tokens separated by bars, then
    /// the keys and the name joined by carets. With the defaults the last part is 3^7^GuestNAME.
    /// </summary>
    public static string ConnectReply(int serverKey = 3, int clientKey = 7, string name = "GuestNAME") =>
        "ok|" + PlayerToken + "|" + SessionToken + "|" + serverKey + "^" + clientKey + "^" + name;

    /// <summary>Another text that must never reach the log (a pass phrase, say).</summary>
    public void Secret(string text) => _secrets.Add(text);

    public void Frame(int count = 1) => Host.RunFrames(count);

    public void RunUntil(string what, Func<bool> condition, int maxFrames = 50) => Host.RunUntil(what, condition, maxFrames);

    /// <summary>Connects through the fake server and clears what that left in the log and the sent list.</summary>
    public void Connect(int serverKey = 3, int clientKey = 7)
    {
        Web.Reply(Commands.Connect, ConnectReply(serverKey, clientKey));
        Assert.True(Client.ConnectToServer(null));
        RunUntil("the connection", () => !Client.isBussy);
        Assert.True(Client.isConnect);
        // Saved before the list is cleared, so later tests can count from index 0 and still
        // inspect the connection request.
        ConnectSent = Web.Sent[^1];
        Web.Sent.Clear();
    }

    public SentForm LastSent => Web.Sent[^1];

    /// <summary>The Connect that <see cref="Connect"/> sent.</summary>
    public SentForm? ConnectSent { get; private set; }

    /// <summary>
    /// Matches a whole message, not a part of one, so the expected text must be complete.
    /// </summary>
    public bool Logged(LogLevel level, string text) => Log.Messages(level).Contains(text);

    public void Dispose()
    {
        // The host is stopped before the log is searched, so lines written during shutdown are
        // checked too.
        Host.Dispose();
        try
        {
            // A folder that can't be deleted is ignored; it must neither fail the test nor prevent
            // the search below.
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }

        foreach (var entry in Log.Entries)
        {
            foreach (var secret in _secrets)
            {
                Assert.DoesNotContain(secret, entry.Message, StringComparison.Ordinal);
            }
        }
    }
}
