using System.Numerics;

namespace CoinToss.Engine.Rendering;

/// <summary>A directional light shining along its transform's forward axis, plus the scene's ambient term.</summary>
public sealed class Light : Component
{
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public Color Ambient { get; set; } = new(0.25f, 0.25f, 0.28f);

    public Vector3 Direction => Transform.Forward;
}
