using CoinToss.Engine;

namespace Parlim;

/// <summary>
/// Follows the selected language while enabled: subscribed exactly between enable and disable. Enabled again after
/// the language changed while it was disabled (its screen hidden while the options changed it), it catches up then.
/// </summary>
public class LocationComponent : Component
{
    // The language last followed; none before the first enabling, which comes while the scene is built, before
    // the fields a change would draw with are wired.
    private Language? _followed;

    protected override void OnEnable()
    {
        LanguageManager.Event_Changed += Follow;
        var current = LanguageManager.selected;
        if (_followed is { } followed && followed != current)
        {
            Follow(current);
        }

        _followed = current;
    }

    protected override void OnDisable() => LanguageManager.Event_Changed -= Follow;

    protected virtual void OnLanguageChange(Language language)
    {
    }

    private void Follow(Language language)
    {
        _followed = language;
        OnLanguageChange(language);
    }
}
