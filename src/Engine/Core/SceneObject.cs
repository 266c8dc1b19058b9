/*
 * Ties components to a node of the transform tree and decides when their lifecycle steps run.
 * Components are started when attached or, while the world defers lifecycle, when
 * RunDeferredLifecycle later walks the built tree. Activity flows downward: SetActive or a change
 * of parent recomputes ActiveInHierarchy, runs the components' steps if it flipped, and goes on to
 * the children. Destroy takes the tree down from the leaves up, then unlinks its top from the
 * parent.
 */
namespace Ringbreak.Engine;

/// <summary>An object of the scene: a transform, a name, a tag, an active flag and its components.</summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    internal SceneObject(Runtime world, string name)
    {
        World = world;
        Name = name;
        Transform = new Transform(this);
        // A new object has no parent and its own flag is on, so this agrees with
        // RefreshActiveInHierarchy; a later change of parent recomputes it.
        ActiveInHierarchy = true;
    }

    public Runtime World { get; }
    public Transform Transform { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy { get; private set; }
    public bool IsDestroyed { get; private set; }
    internal bool KeptAcrossLoads { get; set; }
    public IReadOnlyList<Component> Components => _components;

    public T AddComponent<T>() where T : Component, new() => Attach(new T());

    /// <summary>Adds a component and sets its fields before its created and enabled steps run.</summary>
    public T AddComponent<T>(Action<T> configure) where T : Component, new()
    {
        var component = new T();
        // Binding comes first so that the callback gets a component that already has its owner; it
        // is not in the list yet, so GetComponent does not find it there.
        component.Bind(this);
        configure(component);
        return AttachBound(component);
    }

    internal T Attach<T>(T component) where T : Component
    {
        component.Bind(this);
        return AttachBound(component);
    }

    private T AttachBound<T>(T component) where T : Component
    {
        // Listed before its steps run, so they can find it through GetComponent. While lifecycle
        // is deferred nothing runs here, and RunDeferredLifecycle reaches it through the list.
        _components.Add(component);
        if (!World.IsDeferringLifecycle) component.RunCreatedAndEnabled();
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        for (var i = 0; i < _components.Count; i++)
            if (_components[i] is T match && !_components[i].IsDestroyed) return match;
        return null;
    }

    /// <summary>First component of type T on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own is not null) return own;
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).Object.GetComponentInChildren<T>();
            if (found is not null) return found;
        }
        return null;
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        _activeSelf = active;
        RefreshActiveInHierarchy();
    }

    /// <summary>Finds a descendant by a slash-separated path of names, e.g. "Panel/Play".</summary>
    public SceneObject? Find(string path)
    {
        var current = this;
        // Each level takes the first child with the name and never goes back: with two children
        // named Panel, of which only the second holds Play, "Panel/Play" gives null.
        foreach (var part in path.Split('/'))
        {
            SceneObject? next = null;
            for (var i = 0; i < current.Transform.ChildCount; i++)
            {
                var child = current.Transform.GetChild(i).Object;
                if (child.Name == part) { next = child; break; }
            }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    internal void OnParentChanged() => RefreshActiveInHierarchy();

    private void RefreshActiveInHierarchy()
    {
        var parent = Transform.Parent;
        var now = _activeSelf && (parent is null || parent.Object.ActiveInHierarchy);
        // Descendants depend on their ancestors only through this value, so if it stays the same
        // the subtree can be skipped: a child switched off itself stays false when its parent
        // comes on.
        if (now == ActiveInHierarchy) return;
        // Must be set before the children are visited, as each reads its parent's value.
        ActiveInHierarchy = now;
        if (!World.IsDeferringLifecycle)
        {
            if (now) OnBecameActive();
            else OnBecameInactive();
        }
        for (var i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).Object.RefreshActiveInHierarchy();
    }

    private void OnBecameActive()
    {
        for (var i = 0; i < _components.Count; i++)
            if (!_components[i].IsDestroyed) _components[i].RunCreatedAndEnabled();
    }

    private void OnBecameInactive()
    {
        for (var i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c.IsDestroyed) continue;
            // Routines stop first, so the disabled step already finds them stopped.
            World.Routines.StopAll(c);
            c.RunDisabled();
        }
    }

    /// <summary>Runs the deferred lifecycle of a freshly built tree: created and enabled, parents first.</summary>
    internal void RunDeferredLifecycle()
    {
        // Descendants of an inactive object are inactive too, so the whole branch is left;
        // OnBecameActive runs these steps once it is activated.
        if (!ActiveInHierarchy) return;
        OnBecameActive();
        for (var i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).Object.RunDeferredLifecycle();
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    /// <summary>Destroys this object, its components and all of its descendants.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        DestroyTree();
        Transform.SetParentForDestroy();
    }

    // Children keep their parent link while they go, so only the top object leaves its parent's list.
    private void DestroyTree()
    {
        // Descendants go first, so their components' destroyed steps run while this object is not
        // yet marked destroyed.
        for (var i = Transform.ChildCount - 1; i >= 0; i--) Transform.GetChild(i).Object.DestroyTree();
        for (var i = 0; i < _components.Count; i++) _components[i].RunDestroyed();
        IsDestroyed = true;
        ActiveInHierarchy = false;
        World.Tweens.NoteDestroyed();
        World.Unregister(this);
    }

    public override string ToString() => Name;
}
