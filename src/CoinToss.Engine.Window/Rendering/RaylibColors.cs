/*
 * Converts the engine's float colours to raylib's byte channels.
 */
using EngineColor = CoinToss.Engine.Rendering.Color;

namespace CoinToss.Engine.Window.Rendering;

internal static class RaylibColors
{
    public static Raylib_cs.Color ToRaylib(this EngineColor color) =>
        new(ToByte(color.R), ToByte(color.G), ToByte(color.B), ToByte(color.A));

    /// <summary>
    /// Rounds, then clamps before the cast: 0.8 gives 204, 1.2 gives 255.
    /// </summary>
    private static byte ToByte(float channel) => (byte)Math.Clamp(MathF.Round(channel * 255f), 0f, 255f);
}
