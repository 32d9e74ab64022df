using CoinToss.Engine.UI;

namespace Parlim;

/// <summary>One button of the language list: selects its language and shows a mark while that language is selected.</summary>
public class LanguageBtn : LocationComponent
{
    public Language language;
    public Image? image;
    public Text? uiText;
    public UIText_LocationComponent? uiText_loc;

    public bool selected
    {
        get => image is { Enabled: true };
        set
        {
            if (image is not null)
            {
                image.Enabled = value;
            }
        }
    }

    public string key
    {
        set
        {
            if (uiText_loc is not null)
            {
                uiText_loc.key = value;
            }
        }
    }

    public void OnClick() => LanguageManager.selected = language;

    // Copies of a template keep the template's listeners, which would select the template's language: each
    // button therefore wires its own click here.
    protected override void Awake() => GetComponent<Button>()?.OnClick.AddListener(OnClick);

    protected override void OnLanguageChange(Language language) => selected = language == this.language;
}
