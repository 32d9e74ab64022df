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
/// Which objects take part, and which canvas groups and scroll lists they carry, changes only with the scene's
/// hierarchy (<see cref="Scene.HierarchyVersion"/>: objects made, destroyed, switched on or off, moved to another
/// parent, components added or destroyed, sort orders), so that shape is worked out again only then, by a walk that
/// looks at every object of the scene (hundreds, most of them not UI). Each pass goes down the kept list, reading
/// layout, fades and switches as they are at that moment: no component look-ups on the way.
/// </remarks>
internal sealed class UiTree
{
    private readonly List<UiRect> _roots = [];
    private readonly List<Entry> _entries = [];
    private readonly List<CanvasGroup> _rootGroups = [];
    private readonly List<UiNode> _nodes = [];
    private readonly List<Rect> _layouts = [];
    private readonly List<Rect> _childClips = [];
    private Scene? _shapeOf;
    private int _shapeVersion;

    public IReadOnlyList<UiNode> Nodes => _nodes;

    /// <summary>Pixels per UI unit in this pass.</summary>
    public float Scale { get; private set; } = 1f;

    public void Build(Scene scene, Screen screen)
    {
        if (scene != _shapeOf || scene.HierarchyVersion != _shapeVersion)
        {
            FindShape(scene);
        }

        _nodes.Clear();
        _layouts.Clear();
        _childClips.Clear();
        Scale = UiCanvas.Scale(screen);
        var root = UiCanvas.RootRect(screen);
        var screenClip = new Rect(0f, 0f, screen.Width, screen.Height);
        for (var i = 0; i < _entries.Count; i++)
        {
            var entry = _entries[i];
            Rect parentLayout;
            Rect clip;
            float alpha;
            bool blocks;
            bool interactable;
            if (entry.Parent < 0)
            {
                (parentLayout, clip, alpha, blocks, interactable) = (root, screenClip, 1f, true, true);
                // A root may hang under plain scene objects; their canvas groups still fade and gate it.
                for (var g = entry.RootGroupsFrom; g < entry.RootGroupsFrom + entry.RootGroupsCount; g++)
                {
                    Fade(_rootGroups[g], ref alpha, ref blocks, ref interactable);
                }
            }
            else
            {
                var parent = _nodes[entry.Parent];
                (parentLayout, clip, alpha, blocks, interactable) =
                    (_layouts[entry.Parent], _childClips[entry.Parent], parent.Alpha, parent.BlocksRaycasts, parent.Interactable);
            }

            if (entry.Group is { } group)
            {
                Fade(group, ref alpha, ref blocks, ref interactable);
            }

            var layout = entry.Rect.LayoutIn(parentLayout);
            var screenRect = new Rect(layout.X * Scale, layout.Y * Scale, layout.Width * Scale, layout.Height * Scale);
            _nodes.Add(new UiNode(entry.Rect, screenRect, clip, alpha, blocks, interactable));
            _layouts.Add(layout);
            // Laid out before its rows are: they follow it in the list.
            if (entry.List is { Enabled: true } list)
            {
                list.ApplyLayout(layout.Height);
                clip = clip.Intersect(screenRect);
            }

            _childClips.Add(clip);
        }
    }

    private static void Fade(CanvasGroup group, ref float alpha, ref bool blocks, ref bool interactable)
    {
        if (group.Enabled)
        {
            alpha *= group.Alpha;
            blocks &= group.BlocksRaycasts;
            interactable &= group.Interactable;
        }
    }

    private void FindShape(Scene scene)
    {
        _shapeOf = scene;
        _shapeVersion = scene.HierarchyVersion;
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

        _entries.Clear();
        _rootGroups.Clear();
        foreach (var rect in _roots)
        {
            var groupsFrom = _rootGroups.Count;
            for (var t = rect.Transform.Parent; t is not null; t = t.Parent)
            {
                if (t.GameObject.GetComponent<CanvasGroup>() is { } group)
                {
                    _rootGroups.Add(group);
                }
            }

            AddSubtree(rect, parent: -1, groupsFrom, _rootGroups.Count - groupsFrom);
        }
    }

    /// <summary>A rectangle and, after it, its live descendants: each child above its parent, later siblings above earlier ones.</summary>
    private void AddSubtree(UiRect rect, int parent, int rootGroupsFrom = 0, int rootGroupsCount = 0)
    {
        var go = rect.GameObject;
        var index = _entries.Count;
        _entries.Add(new Entry(rect, go.GetComponent<CanvasGroup>(), go.GetComponent<ScrollList>(), parent, rootGroupsFrom, rootGroupsCount));
        var transform = go.Transform;
        for (var i = 0; i < transform.ChildCount; i++)
        {
            var child = transform.GetChild(i).GameObject;
            if (!child.ActiveSelf || child.IsDestroyed)
            {
                continue;
            }

            if (child.GetComponent<UiRect>() is { } childRect)
            {
                AddSubtree(childRect, index);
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

    /// <summary>
    /// One rectangle of the kept shape: the index of its enclosing rectangle's entry (−1 for a root) and, for a root,
    /// the stretch of <see cref="_rootGroups"/> holding the canvas groups of the plain objects above it.
    /// </summary>
    private readonly record struct Entry(UiRect Rect, CanvasGroup? Group, ScrollList? List, int Parent, int RootGroupsFrom, int RootGroupsCount);
}
