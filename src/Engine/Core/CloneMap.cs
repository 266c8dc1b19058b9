using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Ringbreak.Engine;

/// <summary>
/// What a template clone made of each template piece: objects, transforms and components to their copies. Once the
/// copy is built, every field of a copied component that refers into the template is pointed at the matching copy;
/// references to anything outside the template stay as they are. Fields holding arrays or lists of such references
/// get copies of their own; events and delegates bound to a template component are bound to its copy (a handler
/// written as a lambda keeps what it captured).
/// </summary>
internal sealed class CloneMap
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldsByType = new();

    private readonly Dictionary<object, object> _copies = new(ReferenceEqualityComparer.Instance);
    private readonly List<Component> _components = new();

    public void AddObject(SceneObject source, SceneObject copy)
    {
        _copies[source] = copy;
        _copies[source.Transform] = copy.Transform;
    }

    public void AddComponent(Component source, Component copy)
    {
        _copies[source] = copy;
        _components.Add(copy);
    }

    /// <summary>Points the copied components' references into the template at the copies.</summary>
    public void RemapAll()
    {
        foreach (var component in _components)
            foreach (var field in FieldsOf(component.GetType()))
            {
                var value = field.GetValue(component);
                if (value is null) continue;
                var mapped = Map(value);
                if (!ReferenceEquals(mapped, value)) field.SetValue(component, mapped);
            }
    }

    private object Map(object value) => value switch
    {
        SceneObject or Transform or Component => _copies.GetValueOrDefault(value, value),
        GameEvent e => e.CopyWith(this),
        GameEvent<string> e => e.CopyWith(this),
        Delegate d => MapDelegate(d),
        Array a when IsScenePiece(a.GetType().GetElementType()!) => MapArray(a),
        IList list when IsSceneList(list.GetType()) => MapList(list),
        _ => value,
    };

    /// <summary>A delegate bound to a template piece, bound to its copy instead; any other stays as it is.</summary>
    internal Delegate MapDelegate(Delegate handler)
    {
        if (handler.Target is null || handler.GetInvocationList().Length != 1) return handler;
        if (!_copies.TryGetValue(handler.Target, out var copy)) return handler;
        return Delegate.CreateDelegate(handler.GetType(), copy, handler.Method);
    }

    private Array MapArray(Array source)
    {
        var copy = (Array)source.Clone();
        for (var i = 0; i < copy.Length; i++)
            if (copy.GetValue(i) is { } item) copy.SetValue(Map(item), i);
        return copy;
    }

    private IList MapList(IList source)
    {
        var copy = (IList)Activator.CreateInstance(source.GetType(), source.Count)!;
        foreach (var item in source) copy.Add(item is null ? null : Map(item));
        return copy;
    }

    /// <summary>The fields of a component type, up to the engine's own base class, that can refer to scene pieces.</summary>
    private static FieldInfo[] FieldsOf(Type type) => FieldsByType.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (var current = t; current is not null && current != typeof(Component); current = current.BaseType)
            foreach (var field in current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (CanReferToScene(field.FieldType)) fields.Add(field);
        return fields.ToArray();
    });

    private static bool CanReferToScene(Type type)
    {
        if (IsScenePiece(type) || type == typeof(GameEvent) || type == typeof(GameEvent<string>) || typeof(Delegate).IsAssignableFrom(type)) return true;
        return type.IsArray ? IsScenePiece(type.GetElementType()!) : IsSceneList(type);
    }

    private static bool IsSceneList(Type type) =>
        type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) && IsScenePiece(type.GetGenericArguments()[0]);

    private static bool IsScenePiece(Type type) =>
        type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type) || type == typeof(object) || type.IsInterface;
}
