namespace CoinToss.Engine.Rendering;

/// <summary>Draws the active scene once per frame. Only the window host has a real one.</summary>
public interface IRenderer
{
    void Render(GameRuntime runtime);
}
