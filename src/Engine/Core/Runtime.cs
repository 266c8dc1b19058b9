using System.Numerics;
using Ringbreak.Engine.Audio;
using Ringbreak.Engine.Cameras;
using Ringbreak.Engine.Input;
using Ringbreak.Engine.Physics;
using Ringbreak.Engine.Rendering;
using Ringbreak.Engine.Services;
using Ringbreak.Engine.Storage;
using Ringbreak.Engine.Tweening;
using Ringbreak.Engine.UI;

namespace Ringbreak.Engine;

/// <summary>What a host hands to the runtime: the platform services it runs on.</summary>
public sealed class RuntimeOptions
{
    public IPreferences Preferences { get; init; } = new MemoryPreferences();
    public IAudioBackend AudioBackend { get; init; } = new SilentAudioBackend();
    public Log Log { get; init; } = new();
    public DeviceInfo Device { get; init; } = DeviceInfo.ForTests("test-device");
    public DeploymentSettings Settings { get; init; } = new();
    public int Seed { get; init; } = Environment.TickCount;
    /// <summary>Calendar time (UTC and the local date), as opposed to the frame clock.</summary>
    public TimeProvider WallClock { get; init; } = TimeProvider.System;
}

/// <summary>
/// The engine: owns the scene, the clock and every per-frame system, and steps one frame in a fixed order:
/// <list type="number">
/// <item>start pending components</item>
/// <item>main-thread queue, then input and UI events</item>
/// <item>every-frame updates</item>
/// <item>routines</item>
/// <item>delayed calls</item>
/// <item>tweens</item>
/// <item>trigger contacts, swept from last frame's positions to this frame's</item>
/// <item>late updates (camera brain, shake)</item>
/// <item>a scene load asked for during the frame</item>
/// </list>
/// The host draws after <see cref="Step"/> returns.
/// </summary>
public sealed class Runtime
{
    private readonly List<Component> _components = new();
    private readonly List<Component> _addedComponents = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<Component> _startBatch = new();
    private readonly List<SceneObject> _roots = new();
    private int _deferDepth;

    public Runtime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        Current = this;
        Log = options.Log;
        Preferences = options.Preferences;
        Device = options.Device;
        Settings = options.Settings;
        WallClock = options.WallClock;
        Random = new GameRandom(options.Seed);
        Clock = new FrameClock();
        MainThread = new MainThreadQueue();
        Routines = new RoutineRunner(Clock, Log);
        DelayedCalls = new DelayedCalls(Clock);
        Scenes = new SceneLoader(this);
        Tweens = new TweenEngine(this);
        Physics = new PhysicsWorld(this);
        Audio = new AudioSystem(options.AudioBackend);
        Input = new InputQueue();
        Ui = new UiSystem(this);
        Cameras = new CameraRig(this);
    }

    /// <summary>The runtime most recently created; class-level operations of the game reach the engine through it.</summary>
    public static Runtime Current { get; private set; } = null!;

    public FrameClock Clock { get; }
    public GameRandom Random { get; }
    public Log Log { get; }
    public IPreferences Preferences { get; }
    public DeviceInfo Device { get; }
    public DeploymentSettings Settings { get; }
    public TimeProvider WallClock { get; }
    public MainThreadQueue MainThread { get; }
    public RoutineRunner Routines { get; }
    public DelayedCalls DelayedCalls { get; }
    public SceneLoader Scenes { get; }
    public TweenEngine Tweens { get; }
    public PhysicsWorld Physics { get; }
    public AudioSystem Audio { get; }
    public InputQueue Input { get; }
    public UiSystem Ui { get; }
    public CameraRig Cameras { get; }

    /// <summary>Frames per second the game asks the host for.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>The camera that renders the scene; the first camera marked main.</summary>
    public Camera? MainCamera { get; internal set; }

    /// <summary>The objects without a parent, in creation order.</summary>
    public IReadOnlyList<SceneObject> Roots => _roots;

    internal bool IsDeferringLifecycle => _deferDepth > 0;

    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var obj = new SceneObject(this, name);
        _roots.Add(obj);
        if (parent is not null) obj.Transform.SetParent(parent, keepWorldPose: false);
        return obj;
    }

    /// <summary>Keeps <paramref name="obj"/> (a root) alive across scene loads.</summary>
    public void KeepAcrossLoads(SceneObject obj)
    {
        obj.Transform.SetParent(null);
        obj.KeptAcrossLoads = true;
    }

    /// <summary>
    /// Copies a template object and its descendants under <paramref name="parent"/> at a world pose.
    /// The copies' components are created and enabled before this returns.
    /// </summary>
    public SceneObject Clone(SceneObject template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        _deferDepth++;
        SceneObject copy;
        try
        {
            copy = CopyTree(template, parent);
            copy.Transform.Position = position;
            copy.Transform.Rotation = rotation;
        }
        finally { _deferDepth--; }
        if (!IsDeferringLifecycle) copy.RunDeferredLifecycle();
        return copy;
    }

    private SceneObject CopyTree(SceneObject source, Transform? parent)
    {
        var copy = CreateObject(source.Name, parent);
        copy.Tag = source.Tag;
        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        if (!source.ActiveSelf) copy.SetActive(false);
        foreach (var component in source.Components)
            if (!component.IsDestroyed) copy.Attach(component.CloneUnbound());
        for (var i = 0; i < source.Transform.ChildCount; i++)
            CopyTree(source.Transform.GetChild(i).Object, copy.Transform);
        return copy;
    }

    /// <summary>Runs the given scene builder with lifecycle deferred, then creates and enables everything it made.</summary>
    internal void BuildScene(Action<Runtime> builder)
    {
        _deferDepth++;
        try { builder(this); }
        finally { _deferDepth--; }
        var roots = _roots.ToArray();
        foreach (var root in roots)
            if (!root.IsDestroyed && !root.KeptAcrossLoads) root.RunDeferredLifecycle();
    }

    internal void UnloadScene()
    {
        var roots = _roots.ToArray();
        foreach (var root in roots)
            if (!root.IsDestroyed && !root.KeptAcrossLoads) root.Destroy();
        _roots.RemoveAll(static r => r.IsDestroyed);
        Tweens.KillDestroyedTargets();
        Ui.OnSceneUnloaded();
    }

    internal void Register(Component component)
    {
        if (component.UpdatesEveryFrame) _addedComponents.Add(component);
        if (component is Camera { IsMain: true } cam && MainCamera is null or { Object.IsDestroyed: true }) MainCamera = cam;
        Physics.OnComponentAdded(component);
        Ui.OnComponentAdded(component);
        Cameras.OnComponentAdded(component);
    }

    internal void OnRootChanged(SceneObject obj, bool isRoot)
    {
        if (isRoot) _roots.Add(obj);
        else _roots.Remove(obj);
    }

    internal void Unregister(SceneObject obj)
    {
        if (MainCamera?.Object == obj) MainCamera = null;
        _roots.Remove(obj);
    }

    internal void QueueStart(Component component) => _pendingStart.Add(component);

    /// <summary>Advances the clock by <paramref name="unscaledSeconds"/> and runs one frame.</summary>
    public void Step(float unscaledSeconds)
    {
        Clock.Advance(unscaledSeconds);

        StartPending();
        MainThread.Drain();
        Ui.DispatchInput(Input);

        MergeAddedComponents();
        for (var i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c.IsEnabledInWorld && c.IsStarted) c.RunUpdate();
        }

        Routines.Update();
        DelayedCalls.Update();
        Tweens.Update(Clock.DeltaTime, Clock.UnscaledDeltaTime);
        Physics.Step();

        for (var i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c.IsEnabledInWorld && c.IsStarted) c.RunLateUpdate();
        }
        Cameras.LateUpdate();
        Audio.Backend.Update(Audio.MasterVolume);

        _components.RemoveAll(static c => c.IsDestroyed);
        Scenes.ApplyPending();
    }

    private void StartPending()
    {
        // Components enabled by a start step start in the same pass, as they would before their first frame.
        while (_pendingStart.Count > 0)
        {
            _startBatch.AddRange(_pendingStart);
            _pendingStart.Clear();
            for (var i = 0; i < _startBatch.Count; i++) _startBatch[i].RunStart();
            _startBatch.Clear();
        }
    }

    private void MergeAddedComponents()
    {
        if (_addedComponents.Count == 0) return;
        _components.AddRange(_addedComponents);
        _addedComponents.Clear();
    }
}
