using CoinToss.Engine.UI;

namespace Parlim;

/// <summary>Shows its key in the selected language on the text widget of its own object; catches up when re-enabled.</summary>
public class UIText_LocationComponent : LocationComponent
{
    protected Text? _ui_text;
    public string key = "";
    public bool dontTranslate;

    protected override void Awake() => _ui_text = GetComponent<Text>();

    protected override void OnEnable()
    {
        base.OnEnable();
        Translate();
    }

    protected override void OnLanguageChange(Language language) => Translate();

    private void Translate()
    {
        if (!dontTranslate && _ui_text is not null)
        {
            _ui_text.Content = LanguageManager.Get(key);
        }
    }
}
