using CoinToss.Engine;
using CoinToss.Engine.UI;
using Parlim;

namespace CoinToss.Game;

/// <summary>
/// The options screen's lines for the player's seed: shows it, draws a new one on request, and takes one typed by
/// hand (with "Use" or Enter), saying in words whether it was taken or why not.
/// </summary>
public class PlayerSeedOption : Component
{
    public Text? seed_txt;
    public InputField? seed_field;
    public Text? message_txt;

    private string? _messageKey;

    protected override void OnEnable()
    {
        LanguageManager.Event_Changed += OnLanguage;
        Redraw();
    }

    protected override void OnDisable() => LanguageManager.Event_Changed -= OnLanguage;

    public void OnBtn_newSeed()
    {
        PlayerSeeds.Renew(GameRuntime.Current.Preferences);
        _messageKey = null;
        Redraw();
    }

    /// <summary>Takes the typed seed; a click elsewhere that ends the edit leaves an empty field as it is.</summary>
    public void OnBtn_useSeed()
    {
        var field = seed_field;
        if (field is null || field.Text.Trim().Length == 0)
        {
            return;
        }

        if (PlayerSeeds.TrySet(GameRuntime.Current.Preferences, field.Text))
        {
            _messageKey = "Seed set";
            field.Text = string.Empty;
            if (field.TextComponent is { } shown)
            {
                shown.Content = string.Empty;
            }
        }
        else
        {
            _messageKey = "A seed is 2 to 64 hexadecimal digits (0–9, a–f), an even number of them";
        }

        Redraw();
    }

    /// <summary>The message shown under the seed, as its English text; null when none is.</summary>
    public string? messageKey => _messageKey;

    private void OnLanguage(Language language) => Redraw();

    private void Redraw()
    {
        if (seed_txt is not null)
        {
            seed_txt.Content = LanguageManager.Get("Player seed") + ": " + PlayerSeeds.Read(GameRuntime.Current.Preferences);
        }

        if (message_txt is not null)
        {
            message_txt.Content = _messageKey is null ? string.Empty : LanguageManager.Get(_messageKey);
            message_txt.Color = _messageKey == "Seed set" ? new Engine.Rendering.Color(0.55f, 0.9f, 0.55f) : new Engine.Rendering.Color(1f, 0.55f, 0.45f);
        }
    }
}
