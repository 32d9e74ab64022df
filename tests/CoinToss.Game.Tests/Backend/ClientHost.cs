using CoinToss.Engine;
using CoinToss.Engine.Diagnostics;
using CoinToss.Engine.Platform;
using CoinToss.Engine.Preferences;
using Zelqo;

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

    public ClientHost(string systemLanguage = "English", Action<HTTPServer>? configure = null, PreferencesStore? preferences = null)
    {
        TestKeys.Install();
        Preferences = preferences ?? new PreferencesStore(_folder, Log);
        Runtime = new GameRuntime(new RuntimeOptions
        {
            Log = Log,
            Web = Web,
            Preferences = Preferences,
            Device = new DeviceInfo { SystemLanguage = systemLanguage, EngineVersion = "1.2.3", DeviceModel = "Model", DeviceName = "host", DeviceType = "Desktop" },
        });
        Runtime.Scenes.Add("backend", scene =>
        {
            var client = scene.CreateObject("backend").AddComponent<HTTPServer>();
            client.debug = true;
            client.serverPath = FakeWeb.BaseUrl;
            configure?.Invoke(client);
        });
        Runtime.LoadScene("backend");
        Client = Runtime.ActiveScene.FindComponent<HTTPServer>()!;
    }

    public MemoryLog Log { get; } = new();

    public FakeWeb Web { get; } = new();

    public PreferencesStore Preferences { get; }

    public GameRuntime Runtime { get; }

    public HTTPServer Client { get; }

    public static string ConnectReply(int serverKey = 3, int clientKey = 7, string name = "GuestNAME") =>
        "ok|" + PlayerToken + "|" + SessionToken + "|" + serverKey + "^" + clientKey + "^" + name;

    /// <summary>Another text that must never reach the log (a pass phrase, say).</summary>
    public void Secret(string text) => _secrets.Add(text);

    public void Frame(int count = 1)
    {
        for (var i = 0; i < count; i++)
        {
            Runtime.RunFrame(1f / 60f);
        }
    }

    public bool RunUntil(Func<bool> condition, int maxFrames = 50)
    {
        for (var i = 0; i < maxFrames && !condition(); i++)
        {
            Frame();
        }

        return condition();
    }

    /// <summary>Connects through the fake server and clears what that left in the log and the sent list.</summary>
    public void Connect(int serverKey = 3, int clientKey = 7)
    {
        Web.Reply("Connect", ConnectReply(serverKey, clientKey));
        Assert.True(Client.ConnectToServer(null));
        Assert.True(RunUntil(() => !Client.isBussy));
        Assert.True(Client.isConnect);
        Web.Sent.Clear();
    }

    public SentForm LastSent => Web.Sent[^1];

    public bool Logged(LogLevel level, string text) => Log.Messages(level).Contains(text);

    public void Dispose()
    {
        Runtime.Dispose();
        try
        {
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
