/*
 * Registers the tool scenes in a catalog, each name with its builder; the console and tests
 * builders also receive the settings through lambdas, and the returned catalog lets calls be
 * chained.
 */
using CoinToss.Engine;

namespace CoinToss.App.Scenes.Tools;

/// <summary>The tool scenes of the App, by name.</summary>
public static class ToolScenes
{
    public static SceneCatalog AddToolScenes(this SceneCatalog catalog, ToolSceneSettings settings)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        return catalog
            .Add(ConsoleScene.Name, scene => ConsoleScene.Build(scene, settings))
            .Add(TestsScene.Name, scene => TestsScene.Build(scene, settings))
            .Add(MultiplayerScene.Name, MultiplayerScene.Build)
            .Add(AdsScene.Name, AdsScene.Build)
            .Add(JsonTestScene.Name, JsonTestScene.Build);
    }
}
