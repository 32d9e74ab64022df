using System.Numerics;
using CoinToss.Engine.Rendering;
using CoinToss.Engine.Tests.Core;

namespace CoinToss.Engine.Tests.Drawing;

/// <summary>Behaviour: a camera with a minimum shape keeps what that shape shows across on any window, and presses aim where it draws.</summary>
public sealed class CameraShapeTests
{
    private const float FieldOfView = 46f;
    private const float MinimumAspect = 4f / 3f;

    // A point on the right edge of what a 4:3 window shows, 5 units in front of the camera, and where its pixel
    // falls across the window (0 left edge, 1 right edge).
    public static TheoryData<string, int, int, float> Windows => new()
    {
        { "the framing shape itself", 800, 600, 1f },
        { "a portrait window widens the view: the point stays on the edge", 450, 700, 1f },
        { "a square window likewise", 600, 600, 1f },
        { "a wide window keeps the vertical field and shows more at the sides", 1000, 500, 0.5f + 0.5f * MinimumAspect / 2f },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_framed_width_stays_in_view_and_a_press_aims_where_the_point_is_drawn(string name, int width, int height, float expectedAcross)
    {
        _ = name;
        using var box = new HostBox();
        Camera camera = null!;
        box.Host.Load("view", scene =>
        {
            camera = scene.CreateObject("camera").AddComponent<Camera>();
            camera.FieldOfView = FieldOfView;
            camera.MinimumAspect = MinimumAspect;
        });
        box.Host.Runtime.Screen.Width = width;
        box.Host.Runtime.Screen.Height = height;
        var edge = new Vector3(5f * MathF.Tan(FieldOfView * MathF.PI / 360f) * MinimumAspect, 0f, -5f);

        var pixel = camera.WorldToScreenPoint(edge);
        var ray = camera.ScreenPointToRay(new Vector2(pixel.X, pixel.Y));

        Assert.Equal(expectedAcross, pixel.X / width, 3);
        var towardEdge = Vector3.Normalize(edge - ray.Origin);
        Assert.True(Vector3.Dot(towardEdge, ray.Direction) > 0.99999f, "the press ray misses the point drawn at " + pixel);
        // The renderer draws with this field: its horizontal half-extent is the framed one whenever the window is narrower.
        var aspect = width / (float)height;
        var drawnAcross = MathF.Tan(camera.VerticalFieldOfView(aspect) * MathF.PI / 360f) * aspect;
        var framedAcross = MathF.Tan(FieldOfView * MathF.PI / 360f) * MathF.Max(aspect, MinimumAspect);
        Assert.Equal(framedAcross, drawnAcross, 4);
    }
}
