/*
 * Checks the options screen against settings kept in a temporary folder. Start resets the settings
 * singleton, lets the test write to the store, then loads a scene with a language manager and a
 * screen with two toggles. The test disposes the host it gets back, and Dispose removes the folder
 * after that.
 */
using CoinToss.Engine.Diagnostics;
using CoinToss.Engine.Hosting;
using CoinToss.Engine.Preferences;
using CoinToss.Engine.UI;
using Parlim;

namespace CoinToss.Game.Tests.Menus;

/// <summary>Behaviour: the options screen shows the stored settings and refreshes on a language change while open.</summary>
public sealed class MenuOptionsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so no test sees settings stored by another.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("cointoss-options-").FullName;
    private readonly MemoryLog _log = new();

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private (HeadlessHost Host, MenuOptions Screen) Start(Action<PreferencesStore>? seed = null)
    {
        // The model is a static singleton; without the reset it would carry values over from an
        // earlier test.
        GameSettins_model.ResetInstance();
        var store = new PreferencesStore(_folder, _log);
        // Must come before the scene loads, because the screen shows the stored values as soon as
        // it is up.
        seed?.Invoke(store);
        var host = new HeadlessHost(_log, preferences: store);
        MenuOptions screen = null!;
        host.Load("options", scene =>
        {
            // The table is empty, as these tests need only the selected language and its change
            // event.
            scene.CreateObject("LanguageManager").AddComponent<LanguageManager>().languageData = new LanguageData();
            var group = UiBuilder.GroupPanel(scene, null, "MenuOptions");
            screen = group.GameObject.AddComponent<MenuOptions>();
            screen.sound_tog = UiBuilder.Toggle(scene, group.GameObject, "Sound", "Sound", UiLayout.Centered(new(100f, 30f)));
            screen.vibration_tog = UiBuilder.Toggle(scene, group.GameObject, "Vibration", "Vibration", UiLayout.Centered(new(100f, 30f)));
        });
        return (host, screen);
    }

    [Fact]
    public void A_fresh_install_shows_sound_on_and_vibration_off()
    {
        var (host, screen) = Start();
        using (host)
        {
            Assert.Equal((true, false), (screen.sound_tog!.IsOn, screen.vibration_tog!.IsOn));
            Assert.Contains("::en", _log.Messages(LogLevel.Information));
        }
    }

    [Fact]
    public void A_language_change_while_open_refreshes_the_toggles_and_logs_the_new_code()
    {
        var (host, screen) = Start(store => store.SetInt("sound", 1));
        using (host)
        {
            Assert.True(screen.sound_tog!.IsOn);
            // Changed in the model and not through the toggle, so the toggle can turn on only when
            // the language change refreshes the screen.
            GameSettins_model.GetInstance().vibration = true;

            LanguageManager.selected = Language.Catalan;

            Assert.True(screen.vibration_tog!.IsOn);
            Assert.Contains("::ca", _log.Messages(LogLevel.Information));

            // An inactive screen no longer reacts to the change, so the Spanish code is not
            // logged.
            screen.GameObject.SetActive(false);
            LanguageManager.selected = Language.Spanish;
            Assert.DoesNotContain("::es", _log.Messages(LogLevel.Information));
        }
    }
}
