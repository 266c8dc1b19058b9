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
using Ringbreak.Engine.Web;

namespace Ringbreak.Engine;

/// <summary>What a host hands to the runtime: the platform services it runs on, and the seed of the random source.</summary>
public sealed class RuntimeOptions
{
    /// <summary>What the host provides; anything it leaves out gets the engine's default (see <see cref="Runtime"/>).</summary>
    public ServiceRegistry Services { get; init; } = new();
    public int Seed { get; init; } = Random.Shared.Next();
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
/// The host draws after <see cref="Step"/> returns. Every callback of a frame runs inside <see cref="Guard"/>.
/// <para>
/// Services the host does not register get a default: preferences in memory, a log without sinks, a test device,
/// empty deployment settings, the system's calendar clock, silent audio, a clipboard of its own, a window mode
/// that only remembers, and the window focus that the host reports to. Hosts register the rest (opening addresses, and what the features that need
/// them bring).
/// </para>
/// </summary>
public sealed class Runtime
{
    private readonly ComponentSet<Component> _updating;
    private readonly ComponentSet<Camera> _cameras;
    private readonly List<Component> _pendingStart = new();
    private readonly List<Component> _startBatch = new();
    private readonly List<SceneObject> _roots = new();
    private int _deferDepth;

    public Runtime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        Services = options.Services;
        Guard = new CallbackGuard(() => Log);
        Services.AddDefault<IPreferences>(new MemoryPreferences());
        Services.AddDefault(new Log());
        Services.AddDefault(DeviceInfo.ForTests("test-device"));
        Services.AddDefault(new DeploymentSettings());
        Services.AddDefault(TimeProvider.System);
        Services.AddDefault<IAudioBackend>(new SilentAudioBackend());
        Services.AddDefault<IClipboard>(new MemoryClipboard());
        Services.AddDefault<IWindowMode>(new MemoryWindowMode());
        Services.AddDefault(new WindowFocus(Guard));
        Sets = new ComponentSets(this);
        _updating = Sets.Updating();
        _cameras = Sets.Of<Camera>();
        Random = new GameRandom(options.Seed);
        Clock = new FrameClock();
        MainThread = new MainThreadQueue(Guard);
        Routines = new RoutineRunner(Clock, Guard);
        DelayedCalls = new DelayedCalls(Clock, Guard);
        Scenes = new SceneLoader(this);
        Tweens = new TweenEngine(this);
        Physics = new PhysicsWorld(this);
        Audio = new AudioSystem(Services);
        Input = new InputQueue();
        Ui = new UiSystem(this);
        Cameras = new CameraRig(this);
    }

    /// <summary>The platform services this runtime runs on.</summary>
    public ServiceRegistry Services { get; }
    /// <summary>Where every callback's exception goes: logged with whose it was, and the frame goes on.</summary>
    public CallbackGuard Guard { get; }
    /// <summary>Live sets of the enabled components of a type.</summary>
    public ComponentSets Sets { get; }

    public FrameClock Clock { get; }
    public GameRandom Random { get; }
    public Log Log => Services.Get<Log>();
    public IPreferences Preferences => Services.Get<IPreferences>();
    public DeviceInfo Device => Services.Get<DeviceInfo>();
    public DeploymentSettings Settings => Services.Get<DeploymentSettings>();
    /// <summary>Calendar time (UTC and the local date), as opposed to the frame clock.</summary>
    public TimeProvider WallClock => Services.Get<TimeProvider>();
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
    /// <summary>The frame buffers and texture the world's web views hand on from one page to the next.</summary>
    internal WebFrameStore WebFrames { get; } = new();

    /// <summary>Frames per second the game asks the host for.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>The camera that renders the scene: the first enabled camera marked main.</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var camera in _cameras)
                if (camera.IsMain) return camera;
            return null;
        }
    }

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
            var map = new CloneMap();
            copy = CopyTree(template, parent, map);
            map.RemapAll();
            copy.Transform.Position = position;
            copy.Transform.Rotation = rotation;
        }
        finally { _deferDepth--; }
        if (!IsDeferringLifecycle) copy.RunDeferredLifecycle();
        return copy;
    }

    private SceneObject CopyTree(SceneObject source, Transform? parent, CloneMap map)
    {
        var copy = CreateObject(source.Name, parent);
        map.AddObject(source, copy);
        copy.Tag = source.Tag;
        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        if (!source.ActiveSelf) copy.SetActive(false);
        foreach (var component in source.Components)
        {
            if (component.IsDestroyed) continue;
            var cloned = component.CloneUnbound();
            map.AddComponent(component, cloned);
            copy.Attach(cloned);
        }
        for (var i = 0; i < source.Transform.ChildCount; i++)
            CopyTree(source.Transform.GetChild(i).Object, copy.Transform, map);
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

    internal void OnRootChanged(SceneObject obj, bool isRoot)
    {
        if (isRoot) _roots.Add(obj);
        else _roots.Remove(obj);
    }

    internal void Unregister(SceneObject obj) => _roots.Remove(obj);

    internal void QueueStart(Component component) => _pendingStart.Add(component);

    /// <summary>Advances the clock by <paramref name="unscaledSeconds"/> and runs one frame.</summary>
    public void Step(float unscaledSeconds)
    {
        Clock.Advance(unscaledSeconds);
        Sets.Compact();

        StartPending();
        MainThread.Drain();
        Ui.DispatchInput(Input);

        foreach (var c in _updating)
            if (c.IsStarted) c.RunUpdate();

        Routines.Update();
        DelayedCalls.Update();
        Tweens.Update(Clock.DeltaTime, Clock.UnscaledDeltaTime);
        Physics.Step();

        foreach (var c in _updating)
            if (c.IsStarted) c.RunLateUpdate();
        Cameras.LateUpdate();
        Audio.Backend.Update(Audio.Volume);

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
}
