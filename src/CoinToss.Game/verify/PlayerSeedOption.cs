using CoinToss.Engine;
using CoinToss.Engine.UI;
using Parlim;

namespace CoinToss.Game;

/// <summary>The options screen's line for the player's seed: shows it and draws a new one on request.</summary>
public class PlayerSeedOption : Component
{
    public Text? seed_txt;

    protected override void OnEnable()
    {
        LanguageManager.Event_Changed += OnLanguage;
        Redraw();
    }

    protected override void OnDisable() => LanguageManager.Event_Changed -= OnLanguage;

    public void OnBtn_newSeed()
    {
        PlayerSeeds.Renew(GameRuntime.Current.Preferences);
        Redraw();
    }

    private void OnLanguage(Language language) => Redraw();

    private void Redraw()
    {
        if (seed_txt is not null)
        {
            seed_txt.Content = LanguageManager.Get("Player seed") + ": " + PlayerSeeds.Read(GameRuntime.Current.Preferences);
        }
    }
}
