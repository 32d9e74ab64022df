using CoinToss.Engine;
using Zelqo;

namespace CoinToss.App.Scenes.Tools;

/// <summary>The record conversion check: it writes every record's JSON and Base64 forms to the log once, at start.</summary>
public static class JsonTestScene
{
    public const string Name = "json";

    public static void Build(Scene scene)
    {
        var root = ToolUi.Screen(scene, "Record conversion");
        ToolUi.Label(scene, root, "Hint", "The records' JSON and Base64 forms are written to the log.", ToolUi.At(8f, 60f, 784f, 30f), 18f, color: ToolUi.DimText);
        scene.CreateObject("JSON_Test").AddComponent<JSON_Test>();
    }
}
