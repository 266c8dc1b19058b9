using System.Runtime.InteropServices;

namespace Ringbreak.Engine;

/// <summary>
/// The enabled components of one type (subclasses included), kept up to date as components are enabled and
/// disabled, in the order they were enabled. The systems that serve a type (the renderer, the UI, physics, the
/// camera rig) read these instead of walking the scene. Iterate with <c>foreach</c>: the enumerator allocates
/// nothing, and a component enabled meanwhile is not visited before the next pass; one disabled meanwhile is
/// skipped.
/// </summary>
public sealed class ComponentSet<T> : IComponentSink where T : class
{
    // Removal leaves a hole so that indices of a pass in progress stay put; holes are closed between frames.
    private readonly List<T?> _items = new();
    private readonly Func<Component, bool>? _filter;
    private int _holes;

    internal ComponentSet(Func<Component, bool>? filter = null) => _filter = filter;

    /// <summary>Called when a component joins the set, after it is in it.</summary>
    public Action<T>? Added { get; set; }
    /// <summary>Called when a component leaves the set, after it is out of it.</summary>
    public Action<T>? Removed { get; set; }

    public int Count => _items.Count - _holes;

    /// <summary>The first member, or null.</summary>
    public T? First
    {
        get
        {
            foreach (var item in this) return item;
            return null;
        }
    }

    public Enumerator GetEnumerator() => new(_items, _items.Count);

    /// <summary>
    /// The members in place, a hole (null) where one left: for a pass that enables and disables nothing while it runs,
    /// which then needs no enumerator's checks.
    /// </summary>
    internal ReadOnlySpan<T?> InPlace => CollectionsMarshal.AsSpan(_items);

    bool IComponentSink.Accepts(Component component) => component is T && (_filter is null || _filter(component));

    void IComponentSink.Add(Component component)
    {
        var item = (T)(object)component;
        _items.Add(item);
        Added?.Invoke(item);
    }

    void IComponentSink.Remove(Component component)
    {
        var i = _items.IndexOf((T)(object)component);
        if (i < 0) return;
        _items[i] = null;
        _holes++;
        Removed?.Invoke((T)(object)component);
    }

    void IComponentSink.Compact()
    {
        if (_holes == 0) return;
        var kept = 0;
        for (var i = 0; i < _items.Count; i++)
            if (_items[i] is not null) _items[kept++] = _items[i];
        _items.RemoveRange(kept, _items.Count - kept);
        _holes = 0;
    }

    /// <summary>Visits the members present when the pass began and still present.</summary>
    public struct Enumerator
    {
        private readonly List<T?> _items;
        private readonly int _end;
        private int _index;

        internal Enumerator(List<T?> items, int end)
        {
            _items = items;
            _end = end;
            _index = -1;
            Current = null!;
        }

        public T Current { get; private set; }

        public bool MoveNext()
        {
            // Holes are only ever closed between frames, so the first _end slots keep their places during a pass.
            while (++_index < _end && _index < _items.Count)
            {
                if (_items[_index] is { } item)
                {
                    Current = item;
                    return true;
                }
            }
            return false;
        }
    }
}

internal interface IComponentSink
{
    bool Accepts(Component component);
    void Add(Component component);
    void Remove(Component component);
    void Compact();
}

/// <summary>The runtime's component sets, and which of them each concrete component type belongs to.</summary>
public sealed class ComponentSets
{
    private readonly Runtime _world;
    private readonly Dictionary<Type, object> _byType = new();
    private readonly List<IComponentSink> _sinks = new();
    // For each concrete component type, the sets it joins; found once per type.
    private readonly Dictionary<Type, IComponentSink[]> _routes = new();

    internal ComponentSets(Runtime world) => _world = world;

    /// <summary>The live set of enabled <typeparamref name="T"/>s; made on first use from what is enabled now.</summary>
    public ComponentSet<T> Of<T>() where T : class
    {
        if (_byType.TryGetValue(typeof(T), out var existing)) return (ComponentSet<T>)existing;
        var set = new ComponentSet<T>();
        _byType.Add(typeof(T), set);
        Track(set);
        return set;
    }

    private void Track(IComponentSink set)
    {
        _sinks.Add(set);
        _routes.Clear();
        foreach (var root in _world.Roots) Fill(set, root);
    }

    /// <summary>The enabled components that want a call every frame (whether a type does is fixed for the type).</summary>
    internal ComponentSet<Component> Updating()
    {
        var set = new ComponentSet<Component>(static c => c.UpdatesEveryFrame);
        Track(set);
        return set;
    }

    internal void OnEnabled(Component component)
    {
        foreach (var sink in Route(component)) sink.Add(component);
    }

    internal void OnDisabled(Component component)
    {
        foreach (var sink in Route(component)) sink.Remove(component);
    }

    /// <summary>Closes the holes left by removals; runs between frames, when no pass is iterating.</summary>
    internal void Compact()
    {
        for (var i = 0; i < _sinks.Count; i++) _sinks[i].Compact();
    }

    private IComponentSink[] Route(Component component)
    {
        var type = component.GetType();
        if (_routes.TryGetValue(type, out var route)) return route;
        route = _sinks.Where(s => s.Accepts(component)).ToArray();
        _routes.Add(type, route);
        return route;
    }

    private static void Fill(IComponentSink set, SceneObject obj)
    {
        foreach (var component in obj.Components)
            if (component.IsEnabledInWorld && set.Accepts(component)) set.Add(component);
        for (var i = 0; i < obj.Transform.ChildCount; i++) Fill(set, obj.Transform.GetChild(i).Object);
    }
}
