using System.Numerics;
using CoinToss.Engine.Core;

namespace CoinToss.Engine.Rendering;

/// <summary>A perspective camera looking along its transform's forward axis (−Z).</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees, on a screen at least <see cref="MinimumAspect"/> wide.</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>
    /// Width over height below which the view widens its vertical field instead of losing its sides: what a
    /// screen of this shape shows across stays in view on a narrower (portrait) window. 0 keeps the vertical
    /// field whatever the shape. The picture is never stretched either way.
    /// </summary>
    public float MinimumAspect { get; set; }

    public float NearClip { get; set; } = 0.1f;
    public float FarClip { get; set; } = 1000f;
    public Color Background { get; set; } = new(0.18f, 0.2f, 0.24f);

    /// <summary>The camera the renderer draws with: the first enabled camera marked main.</summary>
    public bool IsMain { get; set; } = true;

    /// <summary>The ray from the camera through a pixel (origin top-left, y down), starting on the near plane.</summary>
    public Ray ScreenPointToRay(Vector2 pixel)
    {
        var screen = Runtime.Screen;
        var aspect = AspectOf(screen);
        var tanHalf = TanHalfVerticalField(aspect);
        var ndcX = 2f * pixel.X / Math.Max(1, screen.Width) - 1f;
        var ndcY = 1f - 2f * pixel.Y / Math.Max(1, screen.Height);
        var local = new Vector3(ndcX * tanHalf * aspect, ndcY * tanHalf, -1f);
        var direction = Vector3.Normalize(Vector3.Transform(local, Transform.Rotation));
        var origin = Transform.Position + direction * (NearClip / Vector3.Dot(direction, Transform.Forward));
        return new Ray(origin, direction);
    }

    /// <summary>Pixel position of a world point and its distance in front of the camera (negative behind it).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var screen = Runtime.Screen;
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        var depth = -local.Z;
        var aspect = AspectOf(screen);
        var tanHalf = TanHalfVerticalField(aspect);
        var ndcX = local.X / (depth * tanHalf * aspect);
        var ndcY = local.Y / (depth * tanHalf);
        return new Vector3((ndcX + 1f) * 0.5f * screen.Width, (1f - ndcY) * 0.5f * screen.Height, depth);
    }

    /// <summary>The vertical field of view in degrees that a screen of <paramref name="aspect"/> (width over height) is drawn with.</summary>
    public float VerticalFieldOfView(float aspect) => MathF.Atan(TanHalfVerticalField(aspect)) * 360f / MathF.PI;

    public static float AspectOf(Screen screen) => screen.Width / (float)Math.Max(1, screen.Height);

    private float TanHalfVerticalField(float aspect)
    {
        var tanHalf = MathF.Tan(FieldOfView * MathF.PI / 360f);
        // Keep the horizontal half-extent of the minimum shape: tan(h/2) = tan(v/2) · aspect.
        return MinimumAspect > 0f && aspect > 0f && aspect < MinimumAspect ? tanHalf * MinimumAspect / aspect : tanHalf;
    }

    /// <summary>The camera the renderer and the game use, or null when the scene has none.</summary>
    /// <remarks>The renderer asks every frame: this walks the scene without building a list.</remarks>
    public static Camera? MainOf(Scene scene)
    {
        var components = scene.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Camera { IsMain: true } camera && camera.IsActiveAndEnabled)
            {
                return camera;
            }
        }

        return null;
    }
}
