using CoinToss.Engine.Diagnostics;

namespace CoinToss.Engine.UI;

/// <summary>
/// Makes the widgets of the active scene work. Once per frame, right after input is read, it gives every touch
/// that begins on a widget to the UI (the game never sees it) and turns touches, wheel and keys into presses,
/// clicks, toggles, text edits and list scrolls; the renderer asks it for the frame's draw list.
/// </summary>
/// <remarks>
/// Listeners of widget events run inside <see cref="ProcessInput"/>, before the game's start steps and updates.
/// A listener that throws is logged and the UI carries on, as with a failing routine.
/// </remarks>
public sealed partial class UiSystem
{
    private readonly UiTree _tree = new();
    private Scene? _scene;

    // A listener may move, hide or destroy widgets; later hit tests in the same pass must see that.
    private bool _treeStale;

    internal UiSystem(GameRuntime runtime) => Runtime = runtime;

    public GameRuntime Runtime { get; }

    public ITextMeasurer TextMeasurer { get; set; } = new EstimatingTextMeasurer();

    internal void ProcessInput()
    {
        var scene = Runtime.ActiveScene;
        FollowScene(scene);
        _tree.Build(scene, Runtime.Screen);
        _treeStale = false;
        var events = EventSystem.Of(scene);
        FollowSelection(events);
        ProcessTouches(events);
        ProcessWheel();
        ProcessHover();
        ProcessKeys(events);
    }

    private UiTree Tree
    {
        get
        {
            if (_treeStale)
            {
                _tree.Build(Runtime.ActiveScene, Runtime.Screen);
                _treeStale = false;
            }

            return _tree;
        }
    }

    /// <summary>Drops all state about the widgets of a scene that has gone; held touches stay captured until lifted.</summary>
    private void FollowScene(Scene scene)
    {
        if (scene == _scene)
        {
            return;
        }

        _scene = scene;
        foreach (var press in _presses)
        {
            press.Clear();
            _sparePresses.Push(press);
        }

        _presses.Clear();
        _hovered = null;
        _editing = null;
        _lastSelected = null;
    }

    private void Raise(UiEvent uiEvent, Component source)
    {
        try
        {
            uiEvent.Invoke();
        }
        catch (Exception exception)
        {
            Runtime.Log.Error("UI listener of " + source + " failed: " + exception);
        }

        _treeStale = true;
    }

    private void Raise<T>(UiEvent<T> uiEvent, T value, Component source)
    {
        try
        {
            uiEvent.Invoke(value);
        }
        catch (Exception exception)
        {
            Runtime.Log.Error("UI listener of " + source + " failed: " + exception);
        }

        _treeStale = true;
    }

    /// <summary>Runs a widget change whose setter raises the widget's own event.</summary>
    private void Guard<TWidget>(TWidget widget, Action<TWidget> change) where TWidget : Component
    {
        try
        {
            change(widget);
        }
        catch (Exception exception)
        {
            Runtime.Log.Error("UI listener of " + widget + " failed: " + exception);
        }

        _treeStale = true;
    }

    /// <summary>The button, toggle or input field a hit on <paramref name="hit"/> acts on: the nearest one up the hierarchy.</summary>
    private static Component? FindHandler(GameObject hit)
    {
        for (var t = hit.Transform; t is not null; t = t.Parent)
        {
            var components = t.GameObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                var component = components[i];
                if (component is Button or Toggle or InputField && component.Enabled && !component.IsDestroyed)
                {
                    return component;
                }
            }
        }

        return null;
    }

    private static ScrollList? FindScrollList(GameObject hit)
    {
        for (var t = hit.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<ScrollList>() is { Enabled: true } list)
            {
                return list;
            }
        }

        return null;
    }

    /// <summary>The control is live, its own Interactable is on, and so is that of every enclosing canvas group.</summary>
    private static bool IsClickable(Component handler)
    {
        var interactable = handler switch
        {
            Button button => button.Interactable,
            Toggle toggle => toggle.Interactable,
            InputField field => field.Interactable,
            _ => false,
        };
        return interactable && handler.IsActiveAndEnabled && GroupsAllowInteraction(handler.GameObject);
    }

    private static bool GroupsAllowInteraction(GameObject go)
    {
        for (var t = go.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<CanvasGroup>() is { Enabled: true, Interactable: false })
            {
                return false;
            }
        }

        return true;
    }
}
