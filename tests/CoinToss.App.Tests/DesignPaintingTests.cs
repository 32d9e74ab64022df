/*
 * Checks the order in which the coin designs are painted when the game scene loads. The selected
 * design must have its pixels as soon as loading returns, while the others stay pending through
 * the first frame and are filled in during later ones. A temporary preferences folder carries the
 * selection into the scene.
 */
using CoinToss.App.Content;
using CoinToss.App.Scenes;
using CoinToss.Engine.Diagnostics;
using CoinToss.Engine.Hosting;
using CoinToss.Engine.Preferences;
using CoinToss.Game;

namespace CoinToss.App.Tests;

/// <summary>Behaviour: the first frame waits only for the design on screen; the others are painted after it, each with its own pictures.</summary>
public sealed class DesignPaintingTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("cointoss-designs-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void The_selected_design_is_ready_for_the_first_frame_and_the_others_are_painted_after_it()
    {
        var log = new MemoryLog();
        var preferences = new PreferencesStore(_folder, log);
        var chosen = CoinDesigns.All[2];
        // Stored before the scene is loaded, because the scene decides from it which design to
        // paint first.
        preferences.SetString(Coin_model.SelectedKey, chosen.Id);
        using var host = new HeadlessHost(log, preferences: preferences);
        host.Load(GameScene.Name, GameScene.Build);
        var model = GameManager.GetInstance()!.coinModel!;
        var selected = model.coinData.Single(d => d.id == chosen.Id);
        var others = model.coinData.Where(d => d != selected).ToList();

        // No frame has run yet, so these pixels were painted during the load itself.
        Assert.All(Pictures(selected), picture => Assert.NotNull(picture.Pixels));
        host.RunFrame();
        Assert.All(others, d => Assert.All(Pictures(d), picture => Assert.True(picture.IsPending, picture.Name + " was painted before the first frame was shown")));

        host.RunUntil("every design painted", () => model.coinData.All(d => Pictures(d).All(p => p.Pixels is not null)), 3000, TimeSpan.FromMilliseconds(10));
        // Compares with freshly painted pictures, so a design that was given another design's
        // pixels is caught.
        foreach (var design in CoinDesigns.All)
        {
            var data = model.coinData.Single(d => d.id == design.Id);
            Assert.Equal(design.CreateIconTexture().Pixels, data.ico!.Pixels);
            Assert.Equal(design.CreateTailsTexture().Pixels, data.m_cruz!.Texture!.Pixels);
        }
    }

    private static Engine.Rendering.Texture[] Pictures(CoinData data) =>
        [data.ico!, data.m_borde!.Texture!, data.m_cara!.Texture!, data.m_cruz!.Texture!];
}
