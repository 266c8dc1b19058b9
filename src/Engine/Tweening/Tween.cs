using System.Numerics;
using System.Runtime.CompilerServices;

namespace Ringbreak.Engine.Tweening;

/// <summary>What a looping tween does at the end of each cycle.</summary>
public enum LoopType
{
    /// <summary>Jump back to the start value and play again.</summary>
    Restart,
    /// <summary>Play backwards to the start value, then forwards again.</summary>
    Yoyo,
    /// <summary>Carry on from the end value by the same change, so the motion never snaps back.</summary>
    Incremental,
}

internal enum TweenKind : byte { Position, LocalPosition, LocalScale, LocalRotation, RotateBy, Value, PunchPosition, PunchScale }

/// <summary>
/// One tween's settings and progress. Pooled by <see cref="TweenEngine"/> and reached through
/// <see cref="TweenHandle"/>s; its generation changes when it dies, which turns old handles stale.
/// Start values (and, for speed-based tweens, the duration) are taken when the tween starts: at its first
/// update after its delay.
/// </summary>
internal sealed class Tween
{
    // Accumulated frame times carry float rounding; a cycle this close to its end counts as ended.
    private const double TimeSlack = FrameClock.Epsilon;

    private readonly TweenEngine _engine;

    /// <summary>
    /// What every frame of a running tween reads and writes, kept together (about a hundred bytes) rather than spread
    /// over the whole object among the fields read only when a tween starts or loops: with a thousand balls in flight,
    /// the cache lines a frame touches are most of its cost.
    /// </summary>
    private struct Running
    {
        public Transform? Transform;
        public object Target;
        public TweenCallback OnUpdate;
        public Vector4 From;
        public Vector4 End;
        // Double, so long cycles stepped in small frames do not drift.
        public double Elapsed;
        public float Duration;
        public int Cycle;
        public int Loops;
        public int CreatedFrame;
        public Ease Ease;
        public LoopType LoopType;
        public TweenKind Kind;
        public bool Started;
        public bool Live;
        public bool Unscaled;
    }

    private Running _r;

    // What is tweened, set by the engine's entry points.
    private Vector4 _to;
    private Quaternion _toRotation;
    private Vector3 _axis;
    private float _degrees;
    private int _vibrato;
    private float _elasticity;
    private Delegate? _getter;
    private Delegate? _setter;
    private Func<Delegate, object, Vector4>? _read;
    private Action<Delegate, object, Vector4>? _write;

    // Progress.
    private float _length;
    private double _delayLeft;
    private Vector4 _change;
    private Quaternion _fromRotation;
    private Quaternion _endRotation;
    private Quaternion _stepRotation;

    public ref Ease Ease => ref _r.Ease;
    public ref int Loops => ref _r.Loops;
    public ref LoopType LoopType => ref _r.LoopType;
    public bool SpeedBased;
    public bool Relative;
    public ref bool Unscaled => ref _r.Unscaled;
    public ref TweenCallback OnUpdate => ref _r.OnUpdate;
    public TweenCallback OnStart;
    public TweenCallback OnComplete;

    public Tween(TweenEngine engine, int slot)
    {
        _engine = engine;
        Slot = slot;
    }

    public int Slot { get; }
    /// <summary>Starts at 1 so that a default handle never matches.</summary>
    public int Generation { get; private set; } = 1;
    public bool IsLive => _r.Live;
    public object Target => _r.Target;
    /// <summary>The frame the tween was made in; its first update in that frame advances no time.</summary>
    public int CreatedFrame => _r.CreatedFrame;

    private bool IsPunch => _r.Kind is TweenKind.PunchPosition or TweenKind.PunchScale;

    public void Init(object target, Transform? transform, TweenKind kind, float length, int frame)
    {
        _r.Live = true;
        _r.Target = target;
        _r.Transform = transform;
        _r.Kind = kind;
        _length = length;
        _r.CreatedFrame = frame;
        // A punch's wave is its whole shape, so by default it runs on plain time.
        Ease = IsPunch ? Ease.Linear : TweenEngine.DefaultEase;
        Loops = 1;
        LoopType = LoopType.Restart;
        SpeedBased = Relative = _r.Unscaled = false;
        _delayLeft = 0.0;
        _r.Started = false;
        _r.Elapsed = 0.0;
        _r.Cycle = 0;
    }

    public void SetTo(Vector4 to) => _to = to;

    public void SetTo(Quaternion to) => _toRotation = Quaternion.Normalize(to);

    public void SetAxisAngle(Vector3 axis, float degrees)
    {
        _axis = axis;
        _degrees = degrees;
    }

    public void SetPunch(Vector3 punch, int vibrato, float elasticity)
    {
        _to = new Vector4(punch, 0f);
        _vibrato = vibrato;
        _elasticity = elasticity;
    }

    public void SetAccessor(Delegate getter, Delegate setter, Func<Delegate, object, Vector4> read, Action<Delegate, object, Vector4> write)
    {
        _getter = getter;
        _setter = setter;
        _read = read;
        _write = write;
    }

    public void SetDelay(float seconds)
    {
        if (!_r.Started) _delayLeft = seconds;
    }

    /// <summary>Marks the tween dead; its handles go stale at once, the slot returns to the pool later.</summary>
    public void MarkDead()
    {
        _r.Live = false;
        Generation++;
    }

    /// <summary>Drops every reference so a pooled tween keeps nothing alive.</summary>
    public void Release()
    {
        _r.Target = null!;
        _r.Transform = null;
        _getter = _setter = null;
        _read = null;
        _write = null;
        OnStart = OnComplete = _r.OnUpdate = default;
    }

    /// <summary>Advances the tween by <paramref name="dt"/> seconds of its own time.</summary>
    public void Advance(float dt)
    {
        if (!_r.Started)
        {
            if (_delayLeft > 0.0)
            {
                _delayLeft -= dt;
                if (_delayLeft > TimeSlack) return;
                dt = (float)Math.Max(0.0, -_delayLeft);
                _delayLeft = 0.0;
            }
            Start(withCallbacks: true);
            if (!IsLive) return;
        }

        if (_r.Duration <= 0f)
        {
            if (Loops >= 0) { Finish(); return; }
            Apply(1f);
            NextCycle();
            OnUpdate.Invoke();
            return;
        }

        _r.Elapsed += dt;
        while (_r.Elapsed >= _r.Duration - TimeSlack)
        {
            if (Loops >= 0 && _r.Cycle >= Loops - 1) { Finish(); return; }
            _r.Elapsed = Math.Max(0.0, _r.Elapsed - _r.Duration);
            NextCycle();
        }
        Apply((float)(_r.Elapsed / _r.Duration));
        OnUpdate.Invoke();
    }

    /// <summary>
    /// Jumps to the end: the value after the last loop, or for an endless tween the end of the cycle
    /// it is in; a punch's end is its rest. The tween then dies.
    /// </summary>
    public void Complete(bool withCallbacks)
    {
        if (!_r.Started)
        {
            Start(withCallbacks);
            if (!IsLive) return;
        }
        JumpToEnd();
        Die(withCallbacks);
    }

    private void Finish()
    {
        JumpToEnd();
        OnUpdate.Invoke();
        if (IsLive) Die(withCallbacks: true);
    }

    private void Die(bool withCallbacks)
    {
        _engine.Kill(this);
        if (withCallbacks) OnComplete.Invoke();
    }

    private void JumpToEnd()
    {
        if (Loops >= 0)
            while (_r.Cycle < Loops - 1) NextCycle();
        Apply(1f);
    }

    private void Start(bool withCallbacks)
    {
        _r.Started = true;
        float distance;
        switch (_r.Kind)
        {
            case TweenKind.LocalRotation:
                _fromRotation = _r.Transform!.LocalRotation;
                _endRotation = Relative ? Quaternion.Normalize(_fromRotation * _toRotation) : _toRotation;
                _stepRotation = Quaternion.Normalize(Quaternion.Inverse(_fromRotation) * _endRotation);
                distance = MathUtil.Angle(_fromRotation, _endRotation);
                break;
            case TweenKind.RotateBy:
                _fromRotation = _r.Transform!.LocalRotation;
                distance = MathF.Abs(_degrees);
                break;
            case TweenKind.PunchPosition or TweenKind.PunchScale:
                _r.From = Read();
                distance = 0f;
                break;
            default:
                _r.From = Read();
                _r.End = Relative ? _r.From + _to : _to;
                _change = _r.End - _r.From;
                distance = _change.Length();
                break;
        }
        // A punch has no distance to travel, so it keeps its duration; a speed of zero or less arrives at once.
        _r.Duration = SpeedBased && !IsPunch ? (_length > 0f ? distance / _length : 0f) : _length;
        if (withCallbacks) OnStart.Invoke();
    }

    private void NextCycle()
    {
        // Endless tweens only need the cycle's parity (for Yoyo), which keeps the counter from overflowing.
        _r.Cycle = Loops < 0 ? _r.Cycle ^ 1 : _r.Cycle + 1;
        if (LoopType != LoopType.Incremental) return;
        switch (_r.Kind)
        {
            case TweenKind.LocalRotation:
                _fromRotation = _endRotation;
                _endRotation = Quaternion.Normalize(_endRotation * _stepRotation);
                break;
            case TweenKind.RotateBy:
                // Rebasing each turn keeps the angle small, so a spin stays exact however long it runs.
                _fromRotation = Quaternion.Normalize(_fromRotation * AxisRotation(1f));
                break;
            case TweenKind.PunchPosition or TweenKind.PunchScale:
                break;
            default:
                _r.From = _r.End;
                _r.End = _r.From + _change;
                break;
        }
    }

    /// <summary>Sets the value for time fraction <paramref name="f"/> of the current cycle.</summary>
    private void Apply(float f)
    {
        var backward = LoopType == LoopType.Yoyo && (_r.Cycle & 1) == 1;
        var e = Easing.Evaluate(Ease, backward ? 1f - f : f);
        if (_r.Kind is TweenKind.LocalRotation or TweenKind.RotateBy or TweenKind.PunchPosition or TweenKind.PunchScale) ApplyTurnOrPunch(e);
        // Weighted sum rather than from + change × e: exact at both ends.
        else Write(_r.From * (1f - e) + _r.End * e);
    }

    // Out of line: the rarer kinds' work would otherwise take room on the stack of every frame of a move.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void ApplyTurnOrPunch(float e)
    {
        switch (_r.Kind)
        {
            case TweenKind.LocalRotation:
                _r.Transform!.LocalRotation = e == 0f ? _fromRotation
                    : e == 1f ? _endRotation
                    : Quaternion.Slerp(_fromRotation, _endRotation, e);
                break;
            case TweenKind.RotateBy:
                _r.Transform!.LocalRotation = _fromRotation * AxisRotation(e);
                break;
            default:
                Write(_r.From + _to * PunchWave.Offset(e, _vibrato, _elasticity));
                break;
        }
    }

    private Quaternion AxisRotation(float progress) =>
        Quaternion.CreateFromAxisAngle(_axis, _degrees * progress * MathUtil.Deg2Rad);

    private Vector4 Read() => _r.Kind switch
    {
        TweenKind.Position => new Vector4(_r.Transform!.Position, 0f),
        TweenKind.LocalPosition or TweenKind.PunchPosition => new Vector4(_r.Transform!.LocalPosition, 0f),
        TweenKind.LocalScale or TweenKind.PunchScale => new Vector4(_r.Transform!.LocalScale, 0f),
        _ => _read!(_getter!, Target),
    };

    // Inlined into its callers: passed to a call, the four floats would go through the stack on every frame.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Write(Vector4 value)
    {
        // Reinterpreted, not built anew from three floats: built, it was taken apart through the stack float by float.
        var v3 = value.AsVector3();
        switch (_r.Kind)
        {
            case TweenKind.Position: _r.Transform!.Position = v3; break;
            case TweenKind.LocalPosition or TweenKind.PunchPosition: _r.Transform!.LocalPosition = v3; break;
            case TweenKind.LocalScale or TweenKind.PunchScale: _r.Transform!.LocalScale = v3; break;
            default: _write!(_setter!, Target, value); break;
        }
    }
}
