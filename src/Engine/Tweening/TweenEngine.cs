using System.Numerics;
using Ringbreak.Engine.UI;

namespace Ringbreak.Engine.Tweening;

/// <summary>
/// Runs every tween of the game, once per frame in the tween step. Tweens are pooled and reached through
/// <see cref="TweenHandle"/>s; callbacks take a state instead of capturing one, so once the pool is warm
/// neither starting a tween nor running a frame allocates.
/// <para>
/// Each tween belongs to a target object (a transform, or the component whose value it drives), and
/// <see cref="Complete"/>, <see cref="Kill"/> and <see cref="IsTweening"/> work per target. A tween whose
/// target's scene object or component is destroyed dies silently; one whose object is merely inactive
/// keeps running.
/// </para>
/// <para>
/// Timing: a tween's time runs from the moment it is made. Its first update comes in the next tween step;
/// if it was made earlier in the same frame, that update advances no time (it starts the tween, taking its
/// start values). A tween made during the tween step first updates in the next frame's.
/// </para>
/// </summary>
public sealed class TweenEngine
{
    /// <summary>The ease of every tween that does not set one (punches excepted: their wave runs on linear time).</summary>
    public const Ease DefaultEase = Ease.OutQuad;

    private readonly Runtime _world;
    private readonly List<Tween> _slots = new();
    private readonly Stack<Tween> _free = new();
    private readonly List<Tween> _running = new();
    // Made since the last tween step; they join the running list when the next step begins.
    private readonly List<Tween> _added = new();
    private float _unscaledTimeFactor = 1f;
    // Whether a tween died since the running list was last cleared of the dead.
    private bool _someDied;
    // Objects and components destroyed so far, and how many of those the running tweens' targets were checked after:
    // most frames destroy nothing, and then no target needs a look.
    private int _destructions;
    private int _destructionsChecked;
    // The place in the running list of the tween being advanced, for the guard of the pass.
    private int _current;

    internal TweenEngine(Runtime world) => _world = world;

    /// <summary>
    /// Speed factor of tweens on unscaled time (and only those). It belongs to the library, not a scene,
    /// but a scene load puts it back to 1: whatever lowered it went with the scene.
    /// </summary>
    public float UnscaledTimeFactor
    {
        get => _unscaledTimeFactor;
        set => _unscaledTimeFactor = value < 0 ? 0 : value;
    }

    /// <summary>
    /// While set, tweens on unscaled time hold still whatever <see cref="UnscaledTimeFactor"/> says: a paused game
    /// stops its clock's scale for everything else. A scene load lets them go again.
    /// </summary>
    public bool UnscaledHeld { get; set; }

    /// <summary>Tweens alive: running or waiting out their delay.</summary>
    public int Count { get; private set; }

    /// <summary>Moves <paramref name="target"/>'s world position to <paramref name="to"/>.</summary>
    public TweenHandle Move(Transform target, Vector3 to, float duration) =>
        Vector(target, TweenKind.Position, to, duration);

    /// <summary>Moves <paramref name="target"/>'s local position to <paramref name="to"/>.</summary>
    public TweenHandle MoveLocal(Transform target, Vector3 to, float duration) =>
        Vector(target, TweenKind.LocalPosition, to, duration);

    /// <summary>Scales <paramref name="target"/>'s local scale to <paramref name="to"/>.</summary>
    public TweenHandle Scale(Transform target, Vector3 to, float duration) =>
        Vector(target, TweenKind.LocalScale, to, duration);

    /// <summary>Turns <paramref name="target"/>'s local rotation to <paramref name="to"/>, the shorter way round.</summary>
    public TweenHandle RotateLocal(Transform target, Quaternion to, float duration)
    {
        var t = Create(target, target, TweenKind.LocalRotation, duration);
        t.SetTo(to);
        return Handle(t);
    }

    /// <summary>Turns <paramref name="target"/>'s local rotation to Euler angles in degrees (z, then x, then y), the shorter way round.</summary>
    public TweenHandle RotateLocal(Transform target, Vector3 eulerDegrees, float duration) =>
        RotateLocal(target, MathUtil.Euler(eulerDegrees), duration);

    /// <summary>
    /// Turns <paramref name="target"/> by <paramref name="degrees"/> about its local <paramref name="axis"/>,
    /// from its rotation at the start; always relative. Any angle works, full turns included, and
    /// <see cref="LoopType.Incremental"/> loops keep turning without snapping back.
    /// </summary>
    public TweenHandle RotateBy(Transform target, Vector3 axis, float degrees, float duration)
    {
        if (axis.LengthSquared() < 1e-12f) throw new ArgumentException("The axis of a rotation cannot be zero.", nameof(axis));
        var t = Create(target, target, TweenKind.RotateBy, duration);
        t.SetAxisAngle(Vector3.Normalize(axis), degrees);
        return Handle(t);
    }

    /// <summary>
    /// Knocks <paramref name="target"/>'s local position along <paramref name="punch"/> and lets it swing back
    /// <paramref name="vibrato"/> times, each swing weaker, ending exactly where it started.
    /// <paramref name="elasticity"/> (0..1) says how far each back-swing passes the start.
    /// </summary>
    public TweenHandle PunchPosition(Transform target, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Punch(target, TweenKind.PunchPosition, punch, duration, vibrato, elasticity);

    /// <summary>Like <see cref="PunchPosition"/>, on the local scale.</summary>
    public TweenHandle PunchScale(Transform target, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Punch(target, TweenKind.PunchScale, punch, duration, vibrato, elasticity);

    /// <summary>Drives any float of <paramref name="target"/> through a getter and a setter (pass static lambdas).</summary>
    public TweenHandle Float<T>(T target, Func<T, float> getter, Action<T, float> setter, float to, float duration) where T : class
    {
        ArgumentNullException.ThrowIfNull(target);
        var t = Create(target, null, TweenKind.Value, duration);
        t.SetAccessor(getter, setter, Invokers<T>.ReadFloat, Invokers<T>.WriteFloat);
        t.SetTo(new Vector4(to, 0f, 0f, 0f));
        return Handle(t);
    }

    /// <summary>Drives any colour of <paramref name="target"/> through a getter and a setter (pass static lambdas).</summary>
    public TweenHandle ColorTo<T>(T target, Func<T, Color> getter, Action<T, Color> setter, Color to, float duration) where T : class
    {
        ArgumentNullException.ThrowIfNull(target);
        var t = Create(target, null, TweenKind.Value, duration);
        t.SetAccessor(getter, setter, Invokers<T>.ReadColor, Invokers<T>.WriteColor);
        t.SetTo(new Vector4(to.R, to.G, to.B, to.A));
        return Handle(t);
    }

    /// <summary>Fades a canvas group's opacity to <paramref name="to"/>.</summary>
    public TweenHandle Fade(CanvasGroup group, float to, float duration) =>
        Float(group, static g => g.Alpha, static (g, a) => g.Alpha = a, to, duration);

    /// <summary>Fills an image to fill amount <paramref name="to"/>.</summary>
    public TweenHandle Fill(Image image, float to, float duration) =>
        Float(image, static i => i.FillAmount, static (i, f) => i.FillAmount = f, to, duration);

    /// <summary>Whether <paramref name="target"/> has a live tween.</summary>
    public bool IsTweening(object target) => IndexOfLive(_running, target, 0) >= 0 || IndexOfLive(_added, target, 0) >= 0;

    /// <summary>
    /// Jumps every tween of <paramref name="target"/> to its end and ends it: the value after its last loop,
    /// the end of the current cycle for an endless tween, the rest position for a punch. With
    /// <paramref name="withCallbacks"/> its start (if it had not started) and completion callbacks run.
    /// Returns how many tweens it completed.
    /// </summary>
    public int Complete(object target, bool withCallbacks = true)
    {
        // Callbacks may add tweens, to the end of the added list; those are not part of this call.
        var running = _running.Count;
        var added = _added.Count;
        return CompleteIn(_running, running, target, withCallbacks) + CompleteIn(_added, added, target, withCallbacks);
    }

    /// <summary>Stops every tween of <paramref name="target"/> where it is, without callbacks. Returns how many it stopped.</summary>
    public int Kill(object target) => KillIn(_running, target) + KillIn(_added, target);

    internal Tween? Resolve(int slot, int generation)
    {
        var t = _slots[slot];
        return t.Generation == generation && t.IsLive ? t : null;
    }

    internal void Kill(Tween tween)
    {
        if (!tween.IsLive) return;
        tween.MarkDead();
        Count--;
        _someDied = true;
    }

    internal void Update(float deltaTime, float unscaledDeltaTime)
    {
        JoinAdded();
        var unscaled = UnscaledHeld ? 0f : unscaledDeltaTime * UnscaledTimeFactor;
        var destructions = _destructions;
        // One guard for the whole pass, which goes on after a tween that throws: a guard for each tween cost every
        // tween of every frame a call of its own.
        var next = 0;
        while (next < _running.Count)
        {
            try
            {
                next = AdvanceFrom(next, deltaTime, unscaled, destructions);
            }
            catch (Exception e)
            {
                var t = _running[_current];
                _world.Guard.Report(e, "Tween", t.Target);
                Kill(t);
                next = _current + 1;
            }
        }
        // Whatever was destroyed during the pass is looked for in the next one.
        _destructionsChecked = destructions;
        // Most frames end no tween: the running list is then left as it is rather than walked once more.
        if (!_someDied) return;
        _someDied = false;
        ReleaseDead(_running);
    }

    /// <summary>Advances the running tweens from <paramref name="from"/> on; gives where the pass ended.</summary>
    private int AdvanceFrom(int from, float deltaTime, float unscaled, int destructions)
    {
        var frame = _world.Clock.FrameCount;
        var check = destructions != _destructionsChecked;
        for (var i = from; i < _running.Count; i++)
        {
            var t = _running[i];
            if (!t.IsLive) continue;
            // A tween's callback may destroy a target further on in the list.
            if ((check || _destructions != destructions) && IsDestroyed(t.Target)) { Kill(t); continue; }
            _current = i;
            t.Advance(t.CreatedFrame == frame ? 0f : t.Unscaled ? unscaled : deltaTime);
        }
        return _running.Count;
    }

    /// <summary>An object or component was destroyed: the next tween step looks whether it was a tween's target.</summary>
    internal void NoteDestroyed() => _destructions++;

    /// <summary>Runs when a scene unloads: tweens of destroyed objects die, the unscaled-time factor returns to 1 and nothing is held.</summary>
    internal void KillDestroyedTargets()
    {
        KillDestroyedIn(_running);
        KillDestroyedIn(_added);
        UnscaledTimeFactor = 1f;
        UnscaledHeld = false;
    }

    private TweenHandle Vector(Transform target, TweenKind kind, Vector3 to, float duration)
    {
        var t = Create(target, target, kind, duration);
        t.SetTo(new Vector4(to, 0f));
        return Handle(t);
    }

    private TweenHandle Punch(Transform target, TweenKind kind, Vector3 punch, float duration, int vibrato, float elasticity)
    {
        var t = Create(target, target, kind, duration);
        t.SetPunch(punch, vibrato, elasticity);
        return Handle(t);
    }

    private Tween Create(object target, Transform? transform, TweenKind kind, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        var t = _free.Count > 0 ? _free.Pop() : NewSlot();
        t.Init(target, transform, kind, duration, _world.Clock.FrameCount);
        _added.Add(t);
        Count++;
        return t;
    }

    private Tween NewSlot()
    {
        var t = new Tween(this, _slots.Count);
        _slots.Add(t);
        return t;
    }

    private TweenHandle Handle(Tween t) => new(this, t.Slot, t.Generation);

    private void JoinAdded()
    {
        for (var i = 0; i < _added.Count; i++)
        {
            var t = _added[i];
            // Made on a target destroyed before, or since: the running pass only looks after a destruction.
            if (t.IsLive && IsDestroyed(t.Target)) Kill(t);
            if (t.IsLive) _running.Add(t);
            else Recycle(t);
        }
        _added.Clear();
    }

    private void ReleaseDead(List<Tween> list)
    {
        var kept = 0;
        for (var i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (t.IsLive) list[kept++] = t;
            else Recycle(t);
        }
        list.RemoveRange(kept, list.Count - kept);
    }

    private void Recycle(Tween t)
    {
        t.Release();
        _free.Push(t);
    }

    private int CompleteIn(List<Tween> list, int end, object target, bool withCallbacks)
    {
        var count = 0;
        for (var i = IndexOfLive(list, target, 0); i >= 0 && i < end; i = IndexOfLive(list, target, i + 1))
        {
            var t = list[i];
            if (IsDestroyed(target)) Kill(t);
            else t.Complete(withCallbacks);
            count++;
        }
        return count;
    }

    private int KillIn(List<Tween> list, object target)
    {
        var count = 0;
        for (var i = IndexOfLive(list, target, 0); i >= 0; i = IndexOfLive(list, target, i + 1))
        {
            Kill(list[i]);
            count++;
        }
        return count;
    }

    private void KillDestroyedIn(List<Tween> list)
    {
        for (var i = 0; i < list.Count; i++)
            if (list[i].IsLive && IsDestroyed(list[i].Target)) Kill(list[i]);
    }

    private static int IndexOfLive(List<Tween> list, object target, int from)
    {
        for (var i = from; i < list.Count; i++)
            if (list[i].IsLive && ReferenceEquals(list[i].Target, target)) return i;
        return -1;
    }

    private static bool IsDestroyed(object target) => target switch
    {
        Transform t => t.Object.IsDestroyed,
        Component c => c.IsDestroyed,
        SceneObject o => o.IsDestroyed,
        _ => false,
    };
}
