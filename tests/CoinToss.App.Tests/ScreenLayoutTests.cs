/*
 * Opens one menu per case in a staged game, collects the screen rectangles of its controls and
 * compares them in pairs. Descendants walks the transform tree, Controls keeps the active nodes
 * that a player can operate, and the test adds the Offline sign as one more rectangle, so a single
 * comparison covers both rules.
 */
using CoinToss.App.Scenes.Menus;
using CoinToss.Engine;
using CoinToss.Engine.Platform;
using CoinToss.Engine.UI;
using CoinToss.Game;

namespace CoinToss.App.Tests;

/// <summary>
/// Layout: on every screen no control lies over another nor under the Offline sign (which shows over every
/// screen in the top right corner), with the vibration toggle shown or not.
/// </summary>
public sealed class ScreenLayoutTests
{
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(MenusBuilder.StartMenuId, false)]
    [InlineData(MenusBuilder.LoadMenuId, false)]
    [InlineData(MenusBuilder.OptionsMenuId, false)]
    [InlineData(MenusBuilder.OptionsMenuId, true)]
    [InlineData(MenusBuilder.QuitMenuId, false)]
    [InlineData(MenusBuilder.AuditMenuId, false)]
    [InlineData(MenusBuilder.StandingMenuId, false)]
    public void No_control_lies_over_another_or_under_the_offline_sign(int menuId, bool canVibrate)
    {
        using var stage = new GameSceneStage("layout", new DeviceInfo { CanVibrate = canVibrate });
        stage.Host.RunFrames(30);
        var screen = MenuManager.GetInstance()!.Toggle(menuId, 0, 0)!.GameObject;
        stage.Host.RunFrames(5);
        Assert.True(screen.ActiveInHierarchy, screen.Name + " did not open");

        var controls = Controls(screen).ToList();
        var menus = stage.Host.Scene.Find("Menus")!.Transform;
        // The sign is a direct child of Menus and is looked up there, apart from the opened
        // screen's own controls. First throws if it is missing, so the check cannot pass without
        // it.
        var sign = Enumerable.Range(0, menus.ChildCount).Select(menus.GetChild).First(c => c.GameObject.Name == "OfflineSign").GameObject;
        controls.Add(("OfflineSign", sign.GetComponent<UiRect>()!.ScreenRect));

        // The toggle must be listed in just one case, options on a device that vibrates. This also
        // proves that the vibration case really has the extra control to compare.
        Assert.Equal(menuId == MenusBuilder.OptionsMenuId && canVibrate, controls.Any(c => c.Name == "VibrationToggle"));
        foreach (var (a, i) in controls.Select((c, i) => (c, i)))
        {
            // Starting after i compares each pair once and no control with itself: four controls
            // give 3 + 2 + 1 = 6 comparisons.
            foreach (var b in controls.Skip(i + 1))
            {
                var overlap = a.Rect.Intersect(b.Rect);
                // Both sides must be positive to count as overlap, so controls that only share an
                // edge pass.
                Assert.False(overlap.Width > 0f && overlap.Height > 0f, $"{screen.Name}: {a.Name} {a.Rect} overlaps {b.Name} {b.Rect}");
            }
        }
    }

    /// <summary>Every button, toggle and text field shown on the screen, with where it is drawn.</summary>
    private static IEnumerable<(string Name, Rect Rect)> Controls(GameObject root)
    {
        // Hidden controls are left out because they may share a place with shown ones. The root
        // itself is not examined, only what lies below it.
        foreach (var node in Descendants(root.Transform).Where(t => t.GameObject.ActiveInHierarchy))
        {
            var go = node.GameObject;
            if (go.GetComponent<Button>() is not null || go.GetComponent<Toggle>() is not null || go.GetComponent<InputField>() is not null)
            {
                yield return (go.Name, go.GetComponent<UiRect>()!.ScreenRect);
            }
        }
    }

    /// <summary>
    /// Goes depth first, each child before its own children, and leaves out the starting node. A
    /// node without children ends the recursion by yielding nothing.
    /// </summary>
    private static IEnumerable<Transform> Descendants(Transform node)
    {
        for (var i = 0; i < node.ChildCount; i++)
        {
            var child = node.GetChild(i);
            yield return child;
            foreach (var below in Descendants(child))
            {
                yield return below;
            }
        }
    }
}
