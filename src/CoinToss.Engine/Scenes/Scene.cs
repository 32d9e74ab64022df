using System.Numerics;

namespace CoinToss.Engine;

/// <summary>
/// The objects of one loaded scene and the lifecycle of their components. Components update in the order
/// they were created, except where a component type declares <see cref="UpdatesAfterAttribute"/>;
/// <see cref="GameRuntime.RunFrame"/> says where in the frame each step happens.
/// </summary>
public sealed class Scene
{
    private readonly List<GameObject> _objects = [];
    private readonly List<Component> _components = [];

    // The components whose type has an Update (or LateUpdate) step, in creation order like the full list.
    private readonly List<Component> _updaters = [];
    private readonly List<Component> _lateUpdaters = [];
    private readonly List<GameObject> _destroyQueue = [];
    private readonly List<Component> _componentDestroyQueue = [];
    private readonly List<Component> _startQueue = [];
    private bool _building;

    // The list an update pass walks and the component it is at (-1 between passes): components added or
    // removed during a pass move it, so none is run twice or skipped.
    private List<Component>? _passList;
    private int _passIndex = -1;

    internal Scene(GameRuntime runtime, string name, bool building)
    {
        Runtime = runtime;
        Name = name;
        _building = building;
    }

    public GameRuntime Runtime { get; }

    public string Name { get; }

    /// <summary>
    /// Changes whenever an object or component comes or goes, an object is switched on or off or moves to another
    /// parent, or a UI root changes its sort order: whatever is built from the hierarchy (the UI tree) is rebuilt
    /// only when this moves.
    /// </summary>
    internal int HierarchyVersion { get; private set; }

    internal void NoteHierarchyChange() => HierarchyVersion++;

    /// <summary>Every object of the scene, parents before children, in creation order.</summary>
    public IReadOnlyList<GameObject> Objects => _objects;

    // A list, not an interface: the renderer walks it every frame and a boxed enumerator would allocate.
    /// <summary>Components in update order.</summary>
    internal List<Component> Components => _components;

    /// <summary>Components in the order their Update and LateUpdate run.</summary>
    public IReadOnlyList<Component> UpdateOrder => _components;

    /// <summary>Creates an object in this scene, optionally under a parent.</summary>
    public GameObject CreateObject(string name, GameObject? parent = null)
    {
        var go = new GameObject(name);
        Adopt(go, parent);
        return go;
    }

    /// <summary>Copies a template (or any object) into this scene at a pose. References inside the copied tree point to the copies.</summary>
    public GameObject Instantiate(GameObject template, Vector3 position, Quaternion rotation, GameObject? parent = null)
    {
        var copy = TemplateCopier.Copy(template);
        copy.Transform.LocalPosition = position;
        copy.Transform.LocalRotation = rotation;
        Adopt(copy, parent);
        if (parent is not null)
        {
            copy.Transform.Position = position;
            copy.Transform.Rotation = rotation;
        }

        return copy;
    }

    public GameObject Instantiate(GameObject template) =>
        Instantiate(template, template.Transform.LocalPosition, template.Transform.LocalRotation);

    public GameObject? Find(string name)
    {
        foreach (var go in _objects)
        {
            if (go.Name == name && !go.IsDestroyed)
            {
                return go;
            }
        }

        return null;
    }

    public T? FindComponent<T>() where T : class
    {
        foreach (var component in _components)
        {
            if (component is T match && component.IsActiveAndEnabled)
            {
                return match;
            }
        }

        return null;
    }

    public List<T> FindComponents<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        foreach (var component in _components)
        {
            if (component is T match && !component.IsDestroyed && (includeInactive || component.IsActiveAndEnabled))
            {
                found.Add(match);
            }
        }

        return found;
    }

    /// <summary>Removes the object and its descendants at the end of the frame.</summary>
    public void Destroy(GameObject go)
    {
        if (go.IsDestroyed || go.Scene != this)
        {
            return;
        }

        MarkDestroyed(go);
        _destroyQueue.Add(go);
        NoteHierarchyChange();
    }

    public void Destroy(Component component)
    {
        if (component.IsDestroyed)
        {
            return;
        }

        component.IsDestroyed = true;
        NoteHierarchyChange();
        _componentDestroyQueue.Add(component);
    }

    /// <summary>Keeps the root object of <paramref name="go"/> alive when another scene loads.</summary>
    public static void KeepAcrossScenes(GameObject go)
    {
        var root = go.Transform;
        while (root.Parent is not null)
        {
            root = root.Parent;
        }

        MarkKept(root.GameObject);
    }

    private static void MarkKept(GameObject go)
    {
        go.KeepAcrossScenes = true;
        foreach (var child in go.Transform.Children)
        {
            MarkKept(child.GameObject);
        }
    }

    private void Adopt(GameObject go, GameObject? parent)
    {
        if (go.Scene is not null)
        {
            throw new InvalidOperationException(go.Name + " already belongs to a scene.");
        }

        if (parent is not null)
        {
            go.Transform.SetParent(parent.Transform, keepWorldPose: false);
        }

        Register(go);
    }

    private void Register(GameObject go)
    {
        go.Scene = this;
        _objects.Add(go);
        NoteHierarchyChange();
        go.RefreshActiveInHierarchy();
        foreach (var component in go.Components.ToArray())
        {
            OnComponentAdded(component);
        }

        foreach (var child in go.Transform.Children.ToArray())
        {
            if (child.GameObject.Scene is null)
            {
                Register(child.GameObject);
            }
        }
    }

    internal void TakeOver(GameObject kept)
    {
        kept.Scene = this;
        _objects.Add(kept);
        foreach (var component in kept.Components)
        {
            Track(component);
        }
    }

    internal void OnComponentAdded(Component component)
    {
        Track(component);
        if (!_building)
        {
            Awaken(component);
        }
    }

    private void Track(Component component)
    {
        NoteHierarchyChange();
        var rank = UpdateRanks.RankOf(component.GetType());
        Enlist(_components, component, rank);
        if (PerFrameSteps.HasUpdate(component))
        {
            Enlist(_updaters, component, rank);
        }

        if (PerFrameSteps.HasLateUpdate(component))
        {
            Enlist(_lateUpdaters, component, rank);
        }
    }

    /// <summary>The scene's builder has wired every object: now run creation steps in creation order.</summary>
    internal void FinishBuilding()
    {
        _building = false;
        for (var i = 0; i < _components.Count; i++)
        {
            Awaken(_components[i]);
        }
    }

    /// <summary>Awake then OnEnable, for a component whose object is active.</summary>
    private void Awaken(Component component)
    {
        if (component.IsDestroyed || !component.GameObject.ActiveInHierarchy)
        {
            return;
        }

        if (!component.Awoken)
        {
            component.Awoken = true;
            component.RunAwake();
        }

        NotifyEnable(component);
    }

    private void NotifyEnable(Component component)
    {
        if (component.IsActiveAndEnabled && component.Awoken && !component.EnableNotified)
        {
            component.EnableNotified = true;
            component.RunOnEnable();
            if (!component.Started && !_startQueue.Contains(component))
            {
                _startQueue.Add(component);
            }
        }
    }

    private static void NotifyDisable(Component component)
    {
        if (component.EnableNotified)
        {
            component.EnableNotified = false;
            component.RunOnDisable();
        }
    }

    internal void OnActivityChanged(GameObject go, bool active)
    {
        if (_building)
        {
            return;
        }

        // By index over the components there now, without a copy: a component woken here may add others, which
        // wake through their own attach.
        var components = go.Components;
        var count = components.Count;
        for (var i = 0; i < count && i < components.Count; i++)
        {
            var component = components[i];
            if (active)
            {
                Awaken(component);
            }
            else
            {
                Runtime.Routines.StopAll(component);
                NotifyDisable(component);
            }
        }
    }

    internal void OnEnabledChanged(Component component)
    {
        if (_building || !component.Awoken)
        {
            return;
        }

        if (component.Enabled)
        {
            NotifyEnable(component);
        }
        else
        {
            NotifyDisable(component);
        }
    }

    /// <summary>Runs Start for every component that became live since the last frame, including ones created by those Starts.</summary>
    internal void RunPendingStarts()
    {
        for (var i = 0; i < _startQueue.Count; i++)
        {
            var component = _startQueue[i];
            if (!component.Started && component.IsActiveAndEnabled)
            {
                component.Started = true;
                component.RunStart();
            }
        }

        _startQueue.RemoveAll(c => c.Started || c.IsDestroyed);
    }

    internal void RunUpdate()
    {
        // Components created during this pass wait for the next frame: they have not started yet.
        _passList = _updaters;
        for (_passIndex = 0; _passIndex < _updaters.Count; _passIndex++)
        {
            var component = _updaters[_passIndex];
            if (component.Started && component.IsActiveAndEnabled)
            {
                component.RunUpdate();
            }
        }

        (_passList, _passIndex) = (null, -1);
    }

    internal void RunLateUpdate()
    {
        _passList = _lateUpdaters;
        for (_passIndex = 0; _passIndex < _lateUpdaters.Count; _passIndex++)
        {
            var component = _lateUpdaters[_passIndex];
            if (component.Started && component.IsActiveAndEnabled)
            {
                component.RunLateUpdate();
            }
        }

        (_passList, _passIndex) = (null, -1);
    }

    /// <summary>Puts a component in its place in the update order of <paramref name="list"/>.</summary>
    private void Enlist(List<Component> list, Component component, int rank)
    {
        var index = UpdateRanks.InsertionIndex(list, rank);
        list.Insert(index, component);
        if (ReferenceEquals(list, _passList) && _passIndex >= 0 && index <= _passIndex)
        {
            _passIndex++;
        }
    }

    private void Unlist(List<Component> list, Component component)
    {
        var index = list.IndexOf(component);
        if (index < 0)
        {
            return;
        }

        list.RemoveAt(index);
        if (ReferenceEquals(list, _passList) && _passIndex >= 0 && index <= _passIndex)
        {
            _passIndex--;
        }
    }

    internal void Broadcast(Action<Component> notification)
    {
        foreach (var component in _components.ToArray())
        {
            if (component.IsActiveAndEnabled && component.Awoken)
            {
                notification(component);
            }
        }
    }

    /// <summary>Ends the frame: objects and components marked for destruction leave the scene.</summary>
    internal void FlushDestroyed()
    {
        while (_componentDestroyQueue.Count > 0 || _destroyQueue.Count > 0)
        {
            var components = _componentDestroyQueue.ToArray();
            _componentDestroyQueue.Clear();
            foreach (var component in components)
            {
                Retire(component);
                component.GameObject.RemoveComponent(component);
            }

            var objects = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var go in objects)
            {
                go.Transform.Parent?.DetachChild(go.Transform);
                RemoveTree(go);
            }
        }
    }

    /// <summary>Unloads everything not kept across scenes; returns the kept roots.</summary>
    internal List<GameObject> Unload()
    {
        var kept = new List<GameObject>();
        foreach (var go in _objects.ToArray())
        {
            if (go.KeepAcrossScenes)
            {
                kept.Add(go);
            }
            else if (!go.IsDestroyed)
            {
                MarkDestroyed(go);
                _destroyQueue.Add(go);
            }
        }

        FlushDestroyed();
        _objects.Clear();
        _components.Clear();
        _updaters.Clear();
        _lateUpdaters.Clear();
        _startQueue.Clear();
        return kept;
    }

    private void RemoveTree(GameObject go)
    {
        foreach (var child in go.Transform.Children.ToArray())
        {
            RemoveTree(child.GameObject);
        }

        foreach (var component in go.Components.ToArray())
        {
            Retire(component);
        }

        _objects.Remove(go);
        NoteHierarchyChange();
    }

    private void Retire(Component component)
    {
        component.IsDestroyed = true;
        NoteHierarchyChange();
        Runtime.Routines.StopAll(component);
        Runtime.DelayedCalls.CancelAll(component);
        NotifyDisable(component);
        if (component.Awoken)
        {
            component.RunOnDestroy();
        }

        Unlist(_components, component);
        Unlist(_updaters, component);
        Unlist(_lateUpdaters, component);
        _startQueue.Remove(component);
    }

    private static void MarkDestroyed(GameObject go)
    {
        go.IsDestroyed = true;
        foreach (var child in go.Transform.Children)
        {
            MarkDestroyed(child.GameObject);
        }
    }
}
