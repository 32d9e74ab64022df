using CoinToss.Engine.Diagnostics;
using CoinToss.Engine.UI;
using Parlim;

namespace CoinToss.Game;

/// <summary>Shows the sound and vibration settings and follows language changes while open; writing the settings is the toggles' wiring.</summary>
public class MenuOptions : CoinMenuController
{
    public Toggle? sound_tog;
    public Toggle? vibration_tog;
    private GameSettins_model? _gSettins;

    protected override void Awake() => _gSettins = GameSettins_model.GetInstance();

    protected override void OnEnable()
    {
        LanguageManager.Event_Changed += UpdateView;
        UpdateView(LanguageManager.selected);
    }

    protected override void OnDisable() => LanguageManager.Event_Changed -= UpdateView;

    /// <summary>Backs out of the screen; where to is the scene's wiring.</summary>
    public void OnBack()
    {
    }

    // Without notifying: showing a setting must not write it back.
    public void UpdateView(Language language)
    {
        Log.Info("::" + LanguageManager.getCode(LanguageManager.selected.ToString()));
        sound_tog?.SetIsOnWithoutNotify(_gSettins!.sound);
        vibration_tog?.SetIsOnWithoutNotify(_gSettins!.vibration);
    }
}
