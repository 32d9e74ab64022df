using CoinToss.Engine.Diagnostics;

namespace Zelqo;

/// <summary>One row of a player panel: one action, coloured by outcome; a click writes its detail to the log.</summary>
public class PlayerUI_test : StatusRow
{
    public string logMessage = "Debug not set";

    protected override void Start() => button_btn?.OnClick.AddListener(() => Log.Info(logMessage));
}
