namespace CoinToss.App.Scenes.Tools;

/// <summary>What the tool scenes take from the App's settings; the pass phrase never comes from code.</summary>
public sealed class ToolSceneSettings
{
    /// <summary>The backend's administrator pass phrase (from the settings, or the embedded server's own); never logged.</summary>
    public string AdminPassPhrase { get; set; } = "";

    public override string ToString() => "ToolSceneSettings { AdminPassPhrase = " + (AdminPassPhrase.Length == 0 ? "" : "***") + " }";
}
