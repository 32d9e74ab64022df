using System.Numerics;
using CoinToss.Engine;

namespace CoinToss.Game;

/// <summary>Keeps the camera's horizontal position and eases its height toward 6 units above the coin.</summary>
// A press is aimed through the camera the player saw: the camera moves only after the controller has aimed.
[UpdatesAfter(typeof(GameController))]
public class CameraController : Component
{
    public Transform? coint;
    public float smooth = 1f;

    protected override void Update()
    {
        var position = Transform.Position;
        var target = new Vector3(position.X, coint!.Position.Y + 6f, position.Z);
        var k = Math.Clamp(Clock.DeltaTime * smooth, 0f, 1f);
        Transform.Position = position + (target - position) * k;
    }
}
