using CoinToss.Engine;
using CoinToss.Engine.Diagnostics;
using CoinToss.Engine.Hosting;
using CoinToss.Engine.Preferences;
using CoinToss.Engine.UI;
using Parlim;

namespace CoinToss.Game.Tests.Localization;

/// <summary>A scene with a language manager over a small table, built by the test's own step.</summary>
internal sealed class LanguageStage : IDisposable
{
    /// <param name="preferences">The store a restart shares with the run before it; a fresh temporary one when null.</param>
    public LanguageStage(Action<Scene>? build = null, Language start = Language.English, bool withManager = true, PreferencesStore? preferences = null)
    {
        Host = new HeadlessHost(Log, preferences: preferences);
        Host.Load("lang", scene =>
        {
            if (withManager)
            {
                var manager = scene.CreateObject("Languages").AddComponent<LanguageManager>();
                manager.languageData = new LanguageData()
                    .Add("Play", "Jugar", "Jugar")
                    .Add("Options", "Opciones", "Opcions")
                    .Add("Options", "Duplicada", "Duplicada")
                    .Add("Short", "Corto", "")
                    .Add("Spanish", "Español", "Castellà");
                manager.language_default = start;
            }

            build?.Invoke(scene);
        });
    }

    public MemoryLog Log { get; } = new();
    public HeadlessHost Host { get; }

    public void Dispose() => Host.Dispose();

    public static Text Label(Scene scene, string key)
    {
        var text = UiBuilder.Label(scene, null, "Label " + key, "", UiLayout.Centered(new(100f, 20f)));
        text.GameObject.AddComponent<UIText_LocationComponent>().key = key;
        return text;
    }
}
