using System.Globalization;
using CoinToss.Engine.Rendering;
using CoinToss.Engine.UI;
using Parlim;

namespace CoinToss.Game;

/// <summary>
/// The last toss's verdict in words under its result, and the world's coin (tosses in all and the heads share)
/// on the play screen, redrawn when the verifier has news or the language changes.
/// </summary>
public class VerifyLabels : LocationComponent
{
    public TossVerifier? verifier;
    public Text? verdict_txt;
    public Text? world_txt;

    public Color verifiedColor = new(0.55f, 0.9f, 0.55f);
    public Color mismatchColor = new(1f, 0.45f, 0.4f);
    public Color plainColor = new(0.75f, 0.78f, 0.85f);

    protected override void Start()
    {
        if (verifier is not null)
        {
            verifier.Changed += Redraw;
        }

        Redraw();
    }

    protected override void OnDestroy()
    {
        if (verifier is not null)
        {
            verifier.Changed -= Redraw;
        }
    }

    /// <summary>"World: 1,234 tosses · 50.1 % heads" ("1 toss") in the current language; empty until the first reading.</summary>
    public static string WorldLine(Zelqo.WorldCoin_data? world) =>
        world is null
            ? ""
            : LanguageManager.Get("World") + ": " + world.total.ToString("N0", CultureInfo.InvariantCulture) + " " + LanguageManager.Get(world.total == 1 ? "toss" : "tosses")
              + " · " + (world.headsShare * 100d).ToString("0.0", CultureInfo.InvariantCulture) + " % " + LanguageManager.Get("heads");

    protected override void OnLanguageChange(Language language) => Redraw();

    private void Redraw()
    {
        var v = verifier;
        if (v is null)
        {
            return;
        }

        if (verdict_txt is not null)
        {
            verdict_txt.Content = LanguageManager.Get(TossVerdicts.Key(v.verdict));
            verdict_txt.Color = v.verdict switch
            {
                TossVerdict.Verified => verifiedColor,
                TossVerdict.SeedMismatch => mismatchColor,
                _ => plainColor,
            };
        }

        if (world_txt is not null)
        {
            world_txt.Content = WorldLine(v.world);
        }
    }
}
