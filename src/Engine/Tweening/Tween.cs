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

    // The values every frame of a move or a scale reads, declared first so that they share the object's first cache
    // lines with the progress fields; the rest is read only when a tween starts or loops.
    private Vector4 _from;
    private Vector4 _end;
    public TweenCallback OnUpdate;

    // What is tweened, set by the engine's entry points.
    private TweenKind _kind;
    private Transform? _transform;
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
    private bool _started;
    private float _duration;
    // Double, so long cycles stepped in small frames do not drift.
    private double _elapsed;
    private int _cycle;
    private Vector4 _change;
    private Quaternion _fromRotation;
    private Quaternion _endRotation;
    private Quaternion _stepRotation;

    public Ease Ease;
    public int Loops;
    public LoopType LoopType;
    public bool SpeedBased;
    public bool Relative;
    public bool Unscaled;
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
    public bool IsLive { get; private set; }
    public object Target { get; private set; } = null!;
    /// <summary>The frame the tween was made in; its first update in that frame advances no time.</summary>
    public int CreatedFrame { get; private set; }

    private bool IsPunch => _kind is TweenKind.PunchPosition or TweenKind.PunchScale;

    public void Init(object target, Transform? transform, TweenKind kind, float length, int frame)
    {
        IsLive = true;
        Target = target;
        _transform = transform;
        _kind = kind;
        _length = length;
        CreatedFrame = frame;
        // A punch's wave is its whole shape, so by default it runs on plain time.
        Ease = IsPunch ? Ease.Linear : TweenEngine.DefaultEase;
        Loops = 1;
        LoopType = LoopType.Restart;
        SpeedBased = Relative = Unscaled = false;
        _delayLeft = 0.0;
        _started = false;
        _elapsed = 0.0;
        _cycle = 0;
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
        if (!_started) _delayLeft = seconds;
    }

    /// <summary>Marks the tween dead; its handles go stale at once, the slot returns to the pool later.</summary>
    public void MarkDead()
    {
        IsLive = false;
        Generation++;
    }

    /// <summary>Drops every reference so a pooled tween keeps nothing alive.</summary>
    public void Release()
    {
        Target = null!;
        _transform = null;
        _getter = _setter = null;
        _read = null;
        _write = null;
        OnStart = OnUpdate = OnComplete = default;
    }

    /// <summary>Advances the tween by <paramref name="dt"/> seconds of its own time.</summary>
    public void Advance(float dt)
    {
        if (!_started)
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

        if (_duration <= 0f)
        {
            if (Loops >= 0) { Finish(); return; }
            Apply(1f);
            NextCycle();
            OnUpdate.Invoke();
            return;
        }

        _elapsed += dt;
        while (_elapsed >= _duration - TimeSlack)
        {
            if (Loops >= 0 && _cycle >= Loops - 1) { Finish(); return; }
            _elapsed = Math.Max(0.0, _elapsed - _duration);
            NextCycle();
        }
        Apply((float)(_elapsed / _duration));
        OnUpdate.Invoke();
    }

    /// <summary>
    /// Jumps to the end: the value after the last loop, or for an endless tween the end of the cycle
    /// it is in; a punch's end is its rest. The tween then dies.
    /// </summary>
    public void Complete(bool withCallbacks)
    {
        if (!_started)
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
            while (_cycle < Loops - 1) NextCycle();
        Apply(1f);
    }

    private void Start(bool withCallbacks)
    {
        _started = true;
        float distance;
        switch (_kind)
        {
            case TweenKind.LocalRotation:
                _fromRotation = _transform!.LocalRotation;
                _endRotation = Relative ? Quaternion.Normalize(_fromRotation * _toRotation) : _toRotation;
                _stepRotation = Quaternion.Normalize(Quaternion.Inverse(_fromRotation) * _endRotation);
                distance = MathUtil.Angle(_fromRotation, _endRotation);
                break;
            case TweenKind.RotateBy:
                _fromRotation = _transform!.LocalRotation;
                distance = MathF.Abs(_degrees);
                break;
            case TweenKind.PunchPosition or TweenKind.PunchScale:
                _from = Read();
                distance = 0f;
                break;
            default:
                _from = Read();
                _end = Relative ? _from + _to : _to;
                _change = _end - _from;
                distance = _change.Length();
                break;
        }
        // A punch has no distance to travel, so it keeps its duration; a speed of zero or less arrives at once.
        _duration = SpeedBased && !IsPunch ? (_length > 0f ? distance / _length : 0f) : _length;
        if (withCallbacks) OnStart.Invoke();
    }

    private void NextCycle()
    {
        // Endless tweens only need the cycle's parity (for Yoyo), which keeps the counter from overflowing.
        _cycle = Loops < 0 ? _cycle ^ 1 : _cycle + 1;
        if (LoopType != LoopType.Incremental) return;
        switch (_kind)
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
                _from = _end;
                _end = _from + _change;
                break;
        }
    }

    /// <summary>Sets the value for time fraction <paramref name="f"/> of the current cycle.</summary>
    private void Apply(float f)
    {
        var backward = LoopType == LoopType.Yoyo && (_cycle & 1) == 1;
        var e = Easing.Evaluate(Ease, backward ? 1f - f : f);
        switch (_kind)
        {
            case TweenKind.LocalRotation:
                _transform!.LocalRotation = e == 0f ? _fromRotation
                    : e == 1f ? _endRotation
                    : Quaternion.Slerp(_fromRotation, _endRotation, e);
                break;
            case TweenKind.RotateBy:
                _transform!.LocalRotation = _fromRotation * AxisRotation(e);
                break;
            case TweenKind.PunchPosition or TweenKind.PunchScale:
                Write(_from + _to * PunchWave.Offset(e, _vibrato, _elasticity));
                break;
            default:
                // Weighted sum rather than from + change × e: exact at both ends.
                Write(_from * (1f - e) + _end * e);
                break;
        }
    }

    private Quaternion AxisRotation(float progress) =>
        Quaternion.CreateFromAxisAngle(_axis, _degrees * progress * MathUtil.Deg2Rad);

    private Vector4 Read() => _kind switch
    {
        TweenKind.Position => new Vector4(_transform!.Position, 0f),
        TweenKind.LocalPosition or TweenKind.PunchPosition => new Vector4(_transform!.LocalPosition, 0f),
        TweenKind.LocalScale or TweenKind.PunchScale => new Vector4(_transform!.LocalScale, 0f),
        _ => _read!(_getter!, Target),
    };

    // Inlined into its callers: passed to a call, the four floats would go through the stack on every frame.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Write(Vector4 value)
    {
        var v3 = new Vector3(value.X, value.Y, value.Z);
        switch (_kind)
        {
            case TweenKind.Position: _transform!.Position = v3; break;
            case TweenKind.LocalPosition or TweenKind.PunchPosition: _transform!.LocalPosition = v3; break;
            case TweenKind.LocalScale or TweenKind.PunchScale: _transform!.LocalScale = v3; break;
            default: _write!(_setter!, Target, value); break;
        }
    }
}
