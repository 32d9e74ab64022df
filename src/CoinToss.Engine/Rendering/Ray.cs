using System.Numerics;

namespace CoinToss.Engine.Rendering;

/// <summary>A half-line; <see cref="Direction"/> has unit length.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}
