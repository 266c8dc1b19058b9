using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Ringbreak.Engine.Physics;

/// <summary>
/// A convex shape, given in its object's local space, that takes part in trigger contacts and ray casts
/// while it is enabled and its object is active in the hierarchy.
/// </summary>
public abstract class Collider : Component
{
    // A shape of one point (a sphere, as every ball is) keeps it in a field: one object fewer for each step to visit.
    private Vector3 _onePoint;
    private Vector3[] _worldPoints;
    private int _worldPointCount;
    private int _cachedTransformVersion = int.MinValue;
    private int _cachedShapeVersion = -1;
    private int _cachedLinearVersion = int.MinValue;
    // Where a one-point shape's point and anchor lie from its transform's world position, as last built.
    private Vector3 _pointOffset;
    private Vector3 _anchorOffset;
    private int _shapeVersion;
    private float _worldRadius;
    private Vector3 _worldAnchor;
    private Aabb _worldBounds;

    private protected Collider(int pointCount)
    {
        _worldPoints = pointCount > 1 ? new Vector3[pointCount] : [];
        LocalPointCount = pointCount;
    }

    /// <summary>Contacts are reported only for pairs in which at least one collider is a trigger.</summary>
    public bool IsTrigger { get; set; } = true;

    /// <summary>
    /// Marks a collider whose object moves on its own (a ball). Contacts are looked for only between a moving
    /// collider and a standing one (two moving ones only with <see cref="PhysicsWorld.MovingCollidersMeet"/>); a
    /// moving collider is swept from its last frame's position to this frame's.
    /// </summary>
    public bool IsMoving { get; set; }

    protected override bool WantsUpdate => false;

    /// <summary>Registration order; orders contacts and ray hits that tie, so that every run reports the same.</summary>
    internal int Id { get; set; } = -1;

    /// <summary>Where the sweep measures the collider's motion from, taken at the last physics step or at enabling.</summary>
    private Vector3 _previousAnchor;
    private bool _hasPreviousAnchor;

    internal bool Participates => IsEnabledInWorld && !IsDestroyed && Object.ActiveInHierarchy;

    internal bool HasShape => LocalPointCount > 0;

    /// <summary>The shape's core in world space: its hull is the convex hull of these points.</summary>
    internal ReadOnlySpan<Vector3> WorldPoints
    {
        get
        {
            RefreshWorldShape();
            return _worldPointCount == 1
                ? MemoryMarshal.CreateReadOnlySpan(ref _onePoint, 1)
                : new ReadOnlySpan<Vector3>(_worldPoints, 0, _worldPointCount);
        }
    }

    /// <summary>Rounding added around the core in world units (a sphere's radius, 0 for polytopes).</summary>
    internal float WorldRadius { get { RefreshWorldShape(); return _worldRadius; } }

    internal Vector3 WorldAnchor { get { RefreshWorldShape(); return _worldAnchor; } }

    internal Aabb WorldBounds { get { RefreshWorldShape(); return _worldBounds; } }

    /// <summary>Subclasses call this whenever a shape parameter changes, so the world shape is rebuilt.</summary>
    private protected void ShapeChanged() => _shapeVersion++;

    /// <summary>How many core points the shape has now: a field rather than a virtual call, read for every collider every step.</summary>
    private protected int LocalPointCount { get; set; }

    /// <summary>Writes the world core points and returns the world rounding radius and the anchor.</summary>
    private protected abstract float BuildWorldShape(in Matrix4x4 localToWorld, Span<Vector3> points, out Vector3 anchor);

    /// <summary>
    /// Brings the world shape up to the current pose and gives this step's bound and motion: a moving collider's bound
    /// covers its whole path since the last step. The anchor is kept as the next step's start.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal Aabb StepBounds(out Vector3 motion)
    {
        var transform = Transform;
        Vector3 anchor;
        Aabb bounds;
        // A ball in flight is carried along without writing its world shape back: only the sweep needs it now, and a
        // later read finds the cache behind and catches up.
        if (_cachedTransformVersion != transform.Version && TryCarryShape(transform, out var point, out anchor))
            bounds = PointBounds(point);
        else
        {
            RefreshWorldShape();
            anchor = _worldAnchor;
            bounds = _worldBounds;
        }
        motion = IsMoving && _hasPreviousAnchor ? anchor - _previousAnchor : Vector3.Zero;
        RecordAnchor(anchor);
        return bounds.Swept(-motion);
    }

    /// <summary>Remembers the current pose's anchor as the sweep's start for the next step.</summary>
    private void RecordAnchor(Vector3 anchor)
    {
        _previousAnchor = anchor;
        _hasPreviousAnchor = true;
    }

    protected override void OnEnabled() => RecordAnchor(WorldAnchor);

    protected override void OnDisabled() => _hasPreviousAnchor = false;

    protected override void OnCloned()
    {
        _worldPoints = _worldPoints.Length > 0 ? new Vector3[_worldPoints.Length] : [];
        _cachedTransformVersion = int.MinValue;
        _cachedShapeVersion = -1;
        _cachedLinearVersion = int.MinValue;
        _hasPreviousAnchor = false;
        Id = -1;
    }

    /// <summary>Brings the world shape up to the current pose; after it the world values can be read without a check each.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void RefreshWorldShape()
    {
        var transform = Transform;
        var version = transform.Version;
        if (_cachedTransformVersion == version && _cachedShapeVersion == _shapeVersion) return;
        if (TryCarryShape(transform, out var point, out var anchor))
        {
            _onePoint = point;
            _worldAnchor = anchor;
            _worldBounds = PointBounds(point);
            _cachedTransformVersion = version;
        }
        else RebuildWorldShape();
    }

    /// <summary>
    /// The point and anchor of a one-point shape whose transform has only moved since the shape was built (a ball in
    /// flight, every frame): turned and scaled as then, so both move along with the transform.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool TryCarryShape(Transform transform, out Vector3 point, out Vector3 anchor)
    {
        if (LocalPointCount != 1 || _cachedShapeVersion != _shapeVersion || transform.LinearVersion != _cachedLinearVersion)
        {
            point = anchor = default;
            return false;
        }
        var origin = transform.Position;
        point = origin + _pointOffset;
        anchor = origin + _anchorOffset;
        return true;
    }

    private Aabb PointBounds(Vector3 point) => new(point - new Vector3(_worldRadius), point + new Vector3(_worldRadius));

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void RebuildWorldShape()
    {
        var transform = Transform;
        ref readonly var world = ref transform.WorldMatrix;
        var count = LocalPointCount;
        if (count > 1 && _worldPoints.Length < count) _worldPoints = new Vector3[count];
        var points = count == 1 ? MemoryMarshal.CreateSpan(ref _onePoint, 1) : new Span<Vector3>(_worldPoints, 0, count);
        // Written straight into the fields: a copy of a three-float vector kept on the stack between calls costs more.
        _worldRadius = BuildWorldShape(world, points, out _worldAnchor);
        _worldPointCount = count;
        _worldBounds = Aabb.Of(points, _worldRadius);
        if (count == 1)
        {
            _pointOffset = _onePoint - world.Translation;
            _anchorOffset = _worldAnchor - world.Translation;
        }
        _cachedLinearVersion = transform.LinearVersion;
        _cachedShapeVersion = _shapeVersion;
        _cachedTransformVersion = transform.Version;
    }
}
