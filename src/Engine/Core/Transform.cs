using System.Numerics;
using System.Runtime.CompilerServices;

namespace Ringbreak.Engine;

/// <summary>
/// Position, rotation and scale of a scene object within the hierarchy. World values are cached
/// and recomputed only after this transform or one of its ancestors changed.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private bool _dirty = true;
    // Whether the rotation and scale rows of the world matrix may be stale too; a root that only moved keeps them.
    private bool _linearDirty = true;
    private int _version;
    private int _linearVersion;
    // Whether a descendant's world matrix or version was read since this transform last marked its children. While it
    // is not, every descendant is still stale from that marking and nobody has seen it since, so a change here need not
    // visit them again: a ball moved every frame leaves its unread children alone.
    private bool _descendantsRead;

    internal Transform(SceneObject owner) => Object = owner;

    public SceneObject Object { get; }
    public Transform? Parent { get; private set; }
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];

    /// <summary>
    /// Changes with every change of this transform or an ancestor: after one it differs from every value read before it.
    /// Lets caches of world poses detect motion.
    /// </summary>
    public int Version
    {
        get
        {
            Parent?.NoteDescendantRead();
            return _version;
        }
    }

    /// <summary>
    /// Like <see cref="Version"/>, but changes only with a change that may turn or scale the world pose (of this
    /// transform or an ancestor): a move leaves it, so a cache of a shape built at the pose can move the shape along.
    /// </summary>
    internal int LinearVersion
    {
        get
        {
            Parent?.NoteDescendantRead();
            return _linearVersion;
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(linear: false); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    /// <summary>Local rotation as Euler angles in degrees, applied z first, then x, then y.</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set => LocalRotation = MathUtil.Euler(value);
    }

    public Matrix4x4 LocalToWorld => WorldMatrix;

    /// <summary>The cached world matrix itself, rebuilt first if stale: for readers every frame, which need no copy of it.</summary>
    internal ref readonly Matrix4x4 WorldMatrix
    {
        get
        {
            if (_dirty) Rebuild();
            return ref _localToWorld;
        }
    }

    // Kept out of the readers, so that each of them reads the finished matrix in place rather than a copy of it.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Rebuild()
    {
        if (Parent is null)
        {
            if (_linearDirty) ComposeLinear(ref _localToWorld);
            _localToWorld.W = new Vector4(_localPosition, 1f);
        }
        else
        {
            Parent.NoteDescendantRead();
            var local = default(Matrix4x4);
            ComposeLinear(ref local);
            local.W = new Vector4(_localPosition, 1f);
            _localToWorld = local * Parent.WorldMatrix;
        }
        _dirty = false;
        _linearDirty = false;
    }

    /// <summary>
    /// The rotation and scale rows of scale, then rotation, then translation: the same as the product of the three,
    /// without its multiplications by the zeros of the scale and translation matrices. The translation row is the
    /// local position.
    /// </summary>
    private void ComposeLinear(ref Matrix4x4 m)
    {
        var rotation = Matrix4x4.CreateFromQuaternion(_localRotation);
        m.X = rotation.X * _localScale.X;
        m.Y = rotation.Y * _localScale.Y;
        m.Z = rotation.Z * _localScale.Z;
    }

    /// <summary>World position. A root's is its local position, read without building the world matrix.</summary>
    public Vector3 Position
    {
        get => Parent is null ? _localPosition : WorldMatrix.Translation;
        set
        {
            if (Parent is null) LocalPosition = value;
            else SetPositionUnderParent(value);
        }
    }

    // Out of line: its matrix would otherwise take room on the stack of every caller, a root's moves included.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void SetPositionUnderParent(Vector3 value) => LocalPosition = Vector3.Transform(value, WorldToParent());

    public Quaternion Rotation
    {
        get => Parent is null ? _localRotation : Quaternion.Normalize(Parent.Rotation * _localRotation);
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 LossyScale => Parent is null ? _localScale : _localScale * Parent.LossyScale;

    public Vector3 Forward => MathUtil.Rotate(Vector3.UnitZ, Rotation);
    public Vector3 Up => MathUtil.Rotate(Vector3.UnitY, Rotation);
    public Vector3 Right => MathUtil.Rotate(Vector3.UnitX, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(LocalToWorld, out var inverse);
        return Vector3.Transform(world, inverse);
    }

    /// <summary>Moves this transform under <paramref name="parent"/>; by default the world pose stays where it was.</summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("A transform cannot become its own descendant.");

        var worldPosition = Position;
        var worldRotation = Rotation;
        var worldScale = LossyScale;

        var wasRoot = Parent is null;
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        if (wasRoot != (parent is null)) Object.World.OnRootChanged(Object, parent is null);

        if (keepWorldPose)
        {
            _localPosition = parent is null ? worldPosition : Vector3.Transform(worldPosition, parent.WorldToSelf());
            _localRotation = parent is null ? worldRotation : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * worldRotation);
            var parentScale = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(
                SafeDivide(worldScale.X, parentScale.X),
                SafeDivide(worldScale.Y, parentScale.Y),
                SafeDivide(worldScale.Z, parentScale.Z));
        }
        MarkDirty();
        Object.OnParentChanged();
    }

    internal void SetParentForDestroy()
    {
        Parent?._children.Remove(this);
        Parent = null;
    }

    private Matrix4x4 WorldToParent()
    {
        Matrix4x4.Invert(Parent!.LocalToWorld, out var inverse);
        return inverse;
    }

    private Matrix4x4 WorldToSelf()
    {
        Matrix4x4.Invert(LocalToWorld, out var inverse);
        return inverse;
    }

    private static float SafeDivide(float a, float b) => b == 0 ? 0 : a / b;

    private void MarkDirty(bool linear = true)
    {
        _version++;
        _dirty = true;
        if (linear)
        {
            _linearDirty = true;
            _linearVersion++;
        }
        if (_descendantsRead) MarkChildrenDirty();
    }

    // Apart, so that a move of a transform whose children nobody read is a few writes, made in place.
    private void MarkChildrenDirty()
    {
        _descendantsRead = false;
        for (var i = 0; i < _children.Count; i++) _children[i].MarkDirty();
    }

    /// <summary>Flags this transform and its ancestors up to the first one already flagged (whose ancestors all are).</summary>
    private void NoteDescendantRead()
    {
        for (var t = this; t is not null && !t._descendantsRead; t = t.Parent) t._descendantsRead = true;
    }
}
