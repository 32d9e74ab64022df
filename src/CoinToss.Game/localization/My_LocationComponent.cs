using CoinToss.Engine.Diagnostics;

namespace Parlim;

/// <summary>Diagnostic: logs every language change it hears.</summary>
public class My_LocationComponent : LocationComponent
{
    protected override void OnLanguageChange(Language language) =>
        Log.Info("My_LocationComponenet. current language:" + language);
}
