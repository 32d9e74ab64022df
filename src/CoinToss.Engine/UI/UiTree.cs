using System.Numerics;
using CoinToss.Engine.Core;

namespace CoinToss.Engine.UI;

/// <summary>One UI object as the current pass sees it: where it is and what its enclosing groups allow.</summary>
internal readonly record struct UiNode(UiRect Rect, Rect ScreenRect, Rect Clip, float Alpha, bool BlocksRaycasts, bool Interactable);

/// <summary>
/// The active scene's UI objects flattened back to front: roots by sort order then creation order, each
/// followed by its subtree (a child above its parent, later siblings above earlier ones). Hits are tested
/// front to back over the same list, so what is drawn on top takes the pointer. Lists are kept between passes.
/// </summary>
/// <remarks>
/// Finding the roots means looking at every object of the scene (hundreds, most of them not UI), so the roots are
/// looked for again only when the scene's hierarchy has changed (<see cref="Scene.HierarchyVersion"/>). Each pass
/// then walks just the live UI below them, reading layout, fades and switches as they are at that moment.
/// </remarks>
internal sealed class UiTree
{
    private readonly List<UiRect> _roots = [];
    private readonly List<UiNode> _nodes = [];
    private Scene? _rootsOf;
    private int _rootsVersion;

    public IReadOnlyList<UiNode> Nodes => _nodes;

    /// <summary>Pixels per UI unit in this pass.</summary>
    public float Scale { get; private set; } = 1f;

    public void Build(Scene scene, Screen screen)
    {
        if (scene != _rootsOf || scene.HierarchyVersion != _rootsVersion)
        {
            FindRoots(scene);
        }

        _nodes.Clear();
        Scale = UiCanvas.Scale(screen);
        var root = UiCanvas.RootRect(screen);
        var screenClip = new Rect(0f, 0f, screen.Width, screen.Height);
        foreach (var rect in _roots)
        {
            // A root may hang under plain scene objects; their canvas groups still fade and gate it.
            var alpha = 1f;
            var blocks = true;
            var interactable = true;
            for (var t = rect.Transform.Parent; t is not null; t = t.Parent)
            {
                if (t.GameObject.GetComponent<CanvasGroup>() is { Enabled: true } group)
                {
                    alpha *= group.Alpha;
                    blocks &= group.BlocksRaycasts;
                    interactable &= group.Interactable;
                }
            }

            Visit(rect, root, screenClip, alpha, blocks, interactable);
        }
    }

    private void FindRoots(Scene scene)
    {
        _rootsOf = scene;
        _rootsVersion = scene.HierarchyVersion;
        _roots.Clear();
        var objects = scene.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (!go.ActiveInHierarchy || go.IsDestroyed)
            {
                continue;
            }

            var rect = go.GetComponent<UiRect>();
            if (rect is not null && rect.ParentRect is null)
            {
                InsertRoot(rect);
            }
        }
    }

    /// <summary>Index of the topmost node under <paramref name="point"/> that catches the pointer, or −1.</summary>
    public int HitTest(Vector2 point)
    {
        for (var i = _nodes.Count - 1; i >= 0; i--)
        {
            var node = _nodes[i];
            if (node.BlocksRaycasts && node.Alpha > 0f && node.Clip.Contains(point) && node.ScreenRect.Contains(point)
                && IsRaycastTarget(node.Rect.GameObject))
            {
                return i;
            }
        }

        return -1;
    }

    public GameObject? HitObject(Vector2 point)
    {
        var index = HitTest(point);
        return index < 0 ? null : _nodes[index].Rect.GameObject;
    }

    private static bool IsRaycastTarget(GameObject go)
    {
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component.IsDestroyed || !component.Enabled)
            {
                continue;
            }

            switch (component)
            {
                case Image image when image.RaycastTarget:
                case Text text when text.RaycastTarget:
                case Button or Toggle or InputField or ScrollList:
                    return true;
            }
        }

        return false;
    }

    // Stable insertion: roots arrive in creation order, and equal sort orders must keep it.
    private void InsertRoot(UiRect rect)
    {
        var index = _roots.Count;
        while (index > 0 && _roots[index - 1].SortOrder > rect.SortOrder)
        {
            index--;
        }

        _roots.Insert(index, rect);
    }

    private void Visit(UiRect rect, Rect parentLayout, Rect clip, float alpha, bool blocks, bool interactable)
    {
        var go = rect.GameObject;
        var group = go.GetComponent<CanvasGroup>();
        if (group is { Enabled: true })
        {
            alpha *= group.Alpha;
            blocks &= group.BlocksRaycasts;
            interactable &= group.Interactable;
        }

        var layout = rect.LayoutIn(parentLayout);
        var screenRect = new Rect(layout.X * Scale, layout.Y * Scale, layout.Width * Scale, layout.Height * Scale);
        _nodes.Add(new UiNode(rect, screenRect, clip, alpha, blocks, interactable));

        var list = go.GetComponent<ScrollList>();
        if (list is { Enabled: true })
        {
            list.ApplyLayout(layout.Height);
            clip = clip.Intersect(screenRect);
        }

        var transform = go.Transform;
        for (var i = 0; i < transform.ChildCount; i++)
        {
            var child = transform.GetChild(i).GameObject;
            if (!child.ActiveSelf || child.IsDestroyed)
            {
                continue;
            }

            var childRect = child.GetComponent<UiRect>();
            if (childRect is not null)
            {
                Visit(childRect, layout, clip, alpha, blocks, interactable);
            }
        }
    }
}
