using CoinToss.Engine;

namespace Parlim;

/// <summary>Follows the selected language while enabled: subscribed exactly between enable and disable.</summary>
public class LocationComponent : Component
{
    protected override void OnEnable() => LanguageManager.Event_Changed += OnLanguageChange;

    protected override void OnDisable() => LanguageManager.Event_Changed -= OnLanguageChange;

    protected virtual void OnLanguageChange(Language language)
    {
    }
}
