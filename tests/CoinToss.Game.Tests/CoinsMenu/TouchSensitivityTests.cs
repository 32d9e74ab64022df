/*
 * Plays a scripted press, move and release on a headless scroll list and counts the clicks its row
 * button receives. The list starts a drag after 2 units, so even the shortest travel here becomes
 * a drag, and ScrollGroupTouchSensitivity then decides by distance whether the button is still
 * pressed.
 */
using System.Numerics;
using CoinToss.Engine.Diagnostics;
using CoinToss.Engine.Hosting;
using CoinToss.Engine.UI;

namespace CoinToss.Game.Tests.CoinsMenu;

/// <summary>Behaviour: a tap that wobbles into a tiny drag of the list still presses the row button it began on.</summary>
public sealed class TouchSensitivityTests
{
    /// <summary>
    /// The limit lies above 3 and not beyond 5: a travel of 3 still clicks once, while 5 and 40
    /// only scroll.
    /// </summary>
    [Theory]
    [InlineData(3f, 1)]
    [InlineData(5f, 0)]
    [InlineData(40f, 0)]
    public void A_drag_shorter_than_the_limit_presses_the_button(float travel, int clicks)
    {
        var log = new MemoryLog();
        using var host = new HeadlessHost(log);
        var pressed = 0;
        host.Load("list", scene =>
        {
            var list = UiBuilder.ScrollList(scene, null, "Coins", UiLayout.At(UiLayout.TopLeft, Vector2.Zero, new Vector2(400f, 300f)), CoinToss.Engine.Rendering.Color.Black);
            // Below the sensitivity limit, so short wobbles become drags at all.
            list.DragThreshold = 2f;
            list.GameObject.AddComponent<ScrollGroupTouchSensitivity>();
            var row = UiBuilder.Panel(scene, list.Content!.GameObject, "Row", UiLayout.Row(100f));
            UiBuilder.Button(scene, row, "SelectButton", "Select", () => pressed++, UiLayout.Stretch());
        });
        // Lies inside the 400 by 300 list and halfway down its first row, which is 100 high, so
        // the press begins on the button that fills that row.
        var start = new Vector2(200f, 50f);

        // The leading numbers are frames: press in 2, move in 3, release in 5. The 8 frames run
        // next reach past the release.
        host.Input.Press(2, start).Move(3, start + new Vector2(0f, travel)).Release(5);
        host.RunFrames(8);

        Assert.Equal(clicks, pressed);
        Assert.Contains("Coins_startPos:(200.00, 50.00)", log.Messages(LogLevel.Information));
        // The distance is logged with the button's name for each travel, also when it is too long
        // to click.
        Assert.Contains(log.Messages(LogLevel.Information), line => line.StartsWith("Coinsdistance:", StringComparison.Ordinal) && line.EndsWith(" to SelectButton", StringComparison.Ordinal));
    }
}
