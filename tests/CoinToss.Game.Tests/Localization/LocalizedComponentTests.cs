/*
 * Checks the components that show the selected language: labels, the language list with its
 * buttons, and one that logs changes. Each test adds them in LanguageStage's build step, next to a
 * manager with a small table, then changes the language by the property or by a click and reads
 * the result at once, with no frame run between. ButtonTemplate makes by hand the template from
 * which the list gets a button for each language.
 */
using CoinToss.Engine;
using CoinToss.Engine.Diagnostics;
using CoinToss.Engine.UI;
using Parlim;

namespace CoinToss.Game.Tests.Localization;

/// <summary>Behaviour: labels follow the language while enabled; the language list builds and marks its buttons.</summary>
public sealed class LocalizedComponentTests
{
    [Fact]
    public void Enabled_labels_change_at_once_and_a_disabled_one_catches_up_when_enabled()
    {
        // Filled in by the build step, which runs inside the stage's constructor, so they are set
        // before the first use below.
        Text shown = null!, hidden = null!, fixedText = null!;
        using var stage = new LanguageStage(scene =>
        {
            shown = LanguageStage.Label(scene, "Play");
            hidden = LanguageStage.Label(scene, "Options");
            fixedText = LanguageStage.Label(scene, "Play");
            // The key Play has a Spanish text, so only this flag keeps the content at CoinToss.
            fixedText.GetComponent<UIText_LocationComponent>()!.dontTranslate = true;
            fixedText.Content = "CoinToss";
        });
        // Switched off while it shows the English text. It misses the change and keeps Options
        // until enabling it makes it look up its key again.
        hidden.GameObject.SetActive(false);

        LanguageManager.selected = Language.Spanish;

        Assert.Equal(("Jugar", "Options", "CoinToss"), (shown.Content, hidden.Content, fixedText.Content));
        hidden.GameObject.SetActive(true);
        Assert.Equal("Opciones", hidden.Content);
    }

    [Fact]
    public void The_language_list_marks_the_start_language_and_a_click_moves_the_mark()
    {
        GameObject content = null!;
        using var stage = new LanguageStage(scene =>
        {
            content = scene.CreateObject("Content");
            var list = scene.CreateObject("List").AddComponent<Language_Scroll>();
            list.languageBtn_prefab = ButtonTemplate();
            list.layoutGroup = content;
        }, start: Language.Spanish);
        var buttons = content.GetComponentsInChildren<LanguageBtn>();

        Assert.Equal([Language.English, Language.Spanish, Language.Catalan], buttons.Select(b => b.language));
        Assert.Equal([false, true, false], buttons.Select(b => b.selected));
        // Each language in its own name, whatever the language on screen.
        Assert.Equal(["English", "Español", "Català"], buttons.Select(b => b.uiText!.Content));

        // The click goes through the Button component, so this also covers the link from button to
        // language; index 2 is Catalan.
        buttons[2].GetComponent<Button>()!.Click();

        Assert.Equal(Language.Catalan, LanguageManager.selected);
        Assert.Equal([false, false, true], buttons.Select(b => b.selected));
        // In Catalan the table turns the key Spanish into Castellà, yet the button must go on
        // reading Español.
        Assert.Equal(["English", "Español", "Català"], buttons.Select(b => b.uiText!.Content));
    }

    [Fact]
    public void The_diagnostic_component_logs_each_change_without_a_blank()
    {
        using var stage = new LanguageStage(scene => scene.CreateObject("Spy").AddComponent<My_LocationComponent>());

        LanguageManager.selected = Language.Catalan;

        // Contains looks for an equal item in the list of messages, so the whole text must match,
        // including the missing blank after the colon.
        Assert.Contains("My_LocationComponenet. current language:Catalan", stage.Log.Messages(LogLevel.Information));
    }

    /// <summary>
    /// Built with plain constructors and not through the scene, so the template itself is not among
    /// the buttons found under the content object.
    /// </summary>
    private static GameObject ButtonTemplate()
    {
        var go = new GameObject("LanguageButton");
        go.AddComponent<UiRect>();
        go.AddComponent<Button>();
        var mark = new GameObject("Mark");
        mark.Transform.SetParent(go.Transform, keepWorldPose: false);
        var image = mark.AddComponent<Image>();
        var label = new GameObject("Label");
        label.Transform.SetParent(go.Transform, keepWorldPose: false);
        var text = label.AddComponent<Text>();
        var localizer = label.AddComponent<UIText_LocationComponent>();
        var button = go.AddComponent<LanguageBtn>();
        (button.image, button.uiText, button.uiText_loc) = (image, text, localizer);
        return go;
    }
}
