using System.Numerics;
using CoinToss.Engine;

namespace Parlim;

/// <summary>Fills its list with one language button per selectable language, in the order of <see cref="Language"/>.</summary>
public class Language_Scroll : Component
{
    public GameObject? languageBtn_prefab;
    public GameObject? layoutGroup;

    protected override void Awake()
    {
        LanguageManager.GetInstance();
        var languages = LanguageManager.GetSelectableLanguages();
        foreach (var language in languages)
        {
            var copy = Scene.Instantiate(languageBtn_prefab!, Vector3.Zero, Quaternion.Identity, layoutGroup);
            copy.Transform.LocalScale = Vector3.One;
            var button = copy.GetComponent<LanguageBtn>()!;
            button.language = language;
            // Each language is offered in its own name, whatever the language on screen.
            button.uiText!.Content = LanguageNames.Native(language);
            button.selected = language == LanguageManager.selected;
            if (button.uiText_loc is not null)
            {
                button.uiText_loc.dontTranslate = true;
            }
        }
    }
}
