using System.Collections;

namespace Ringbreak.Engine;

/// <summary>
/// Behaviour attached to a scene object. Lifecycle: created → enabled → start (before its first frame)
/// → update / late update every frame → disabled → destroyed. Created runs the first time the object is
/// active in the hierarchy; start runs once, before the first update after the first enabling.
/// </summary>
public abstract class Component
{
    private SceneObject? _object;
    // The object's transform, kept here too: the systems that walk components every frame reach it in one step.
    private Transform? _transform;
    private bool _enabled = true;

    public SceneObject Object => _object ?? throw new InvalidOperationException("The component is not attached.");
    public bool IsAttached => _object is not null;
    public Transform Transform => _transform ?? throw new InvalidOperationException("The component is not attached.");
    public Runtime World => Object.World;

    public bool IsCreated { get; private set; }
    public bool IsStarted { get; private set; }
    public bool IsDestroyed { get; private set; }
    /// <summary>True while the component's enabled step has run and its disabled step has not.</summary>
    public bool IsEnabledInWorld { get; private set; }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (value) { if (Object.ActiveInHierarchy) RunCreatedAndEnabled(); }
            else RunDisabled();
        }
    }

    /// <summary>Whether the engine should call <see cref="OnUpdate"/> and <see cref="OnLateUpdate"/> for this component.</summary>
    protected virtual bool WantsUpdate => true;

    protected virtual void OnCreated() { }
    protected virtual void OnEnabled() { }
    protected virtual void OnStart() { }
    protected virtual void OnUpdate() { }
    protected virtual void OnLateUpdate() { }
    protected virtual void OnDisabled() { }
    protected virtual void OnDestroyed() { }

    /// <summary>A collider entered this object's trigger (reported once per contact).</summary>
    protected virtual void OnTriggerEnter(Physics.Collider other) { }

    internal bool UpdatesEveryFrame => WantsUpdate;

    // Each step runs inside the engine's guard: a component that throws is logged and the frame goes on.
    internal void RunUpdate()
    {
        try { OnUpdate(); }
        catch (Exception e) { World.Guard.Report(e, "Update", this); }
    }

    internal void RunLateUpdate()
    {
        try { OnLateUpdate(); }
        catch (Exception e) { World.Guard.Report(e, "Late update", this); }
    }

    internal void RaiseTriggerEnter(Physics.Collider other)
    {
        try { OnTriggerEnter(other); }
        catch (Exception e) { World.Guard.Report(e, "Trigger contact", this); }
    }

    /// <summary>A copy for a template clone. Components holding mutable collections override <see cref="OnCloned"/>.</summary>
    internal Component CloneUnbound()
    {
        var copy = (Component)MemberwiseClone();
        copy._object = null;
        copy._transform = null;
        copy.IsCreated = copy.IsStarted = copy.IsDestroyed = copy.IsEnabledInWorld = false;
        copy.OnCloned();
        return copy;
    }

    /// <summary>Called on a fresh copy made by cloning, before it is attached: replace shared mutable state here.</summary>
    protected virtual void OnCloned() { }

    /// <summary>Starts a routine owned by this component; it runs up to its first wait at once.</summary>
    public Routine StartRoutine(IEnumerator routine) => World.Routines.Start(this, routine);

    /// <summary>
    /// Calls <paramref name="action"/> after <paramref name="seconds"/> of scaled time, unless this component goes
    /// away first or the returned handle cancels it.
    /// </summary>
    public DelayedCall CallLater(float seconds, Action action) => World.DelayedCalls.Schedule(this, seconds, action);

    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();

    internal void Bind(SceneObject owner)
    {
        _object = owner;
        _transform = owner.Transform;
    }

    internal void RunCreatedAndEnabled()
    {
        if (IsDestroyed || !Object.ActiveInHierarchy) return;
        if (!IsCreated)
        {
            IsCreated = true;
            try { OnCreated(); }
            catch (Exception e) { World.Guard.Report(e, "Created step", this); }
            if (IsDestroyed || !Object.ActiveInHierarchy) return;
        }
        if (_enabled && !IsEnabledInWorld && Object.ActiveInHierarchy)
        {
            IsEnabledInWorld = true;
            World.Sets.OnEnabled(this);
            if (!IsStarted) World.QueueStart(this);
            try { OnEnabled(); }
            catch (Exception e) { World.Guard.Report(e, "Enabled step", this); }
        }
    }

    internal void RunDisabled()
    {
        if (!IsEnabledInWorld) return;
        IsEnabledInWorld = false;
        World.Sets.OnDisabled(this);
        try { OnDisabled(); }
        catch (Exception e) { World.Guard.Report(e, "Disabled step", this); }
    }

    internal void RunStart()
    {
        if (IsStarted || IsDestroyed || !IsEnabledInWorld) return;
        IsStarted = true;
        try { OnStart(); }
        catch (Exception e) { World.Guard.Report(e, "Start step", this); }
    }

    internal void RunDestroyed()
    {
        if (IsDestroyed) return;
        RunDisabled();
        IsDestroyed = true;
        World.Tweens.NoteDestroyed();
        World.Routines.StopAll(this);
        World.DelayedCalls.CancelAll(this);
        if (!IsCreated) return;
        try { OnDestroyed(); }
        catch (Exception e) { World.Guard.Report(e, "Destroyed step", this); }
    }

    /// <summary>Removes this component from its object.</summary>
    public void DestroyComponent()
    {
        RunDestroyed();
        Object.RemoveComponent(this);
    }
}
