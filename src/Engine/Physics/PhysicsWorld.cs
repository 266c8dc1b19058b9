using System.Numerics;
using System.Runtime.InteropServices;

namespace Ringbreak.Engine.Physics;

/// <summary>The first surface a ray meets: where, its outward normal there, how far along the ray, and whose.</summary>
public readonly record struct RaycastHit(Vector3 Point, Vector3 Normal, float Distance, Collider Collider);

/// <summary>
/// Trigger contacts and ray casts over every collider that is enabled on an active object.
/// <para>
/// Contacts: once per frame, each moving collider (<see cref="Collider.IsMoving"/>) is swept from where it was at the
/// last step to where it is now, against every other collider at its current pose (another moving one moves too),
/// and a pair in which at least one is a trigger touches when the sweep meets it. A pair that starts touching is
/// reported once, to the components of both objects (the moving one first); it is reported again only after a frame
/// in which it did not touch. The frame's new contacts are reported in order of first touch along the sweeps, ties by
/// registration order, and a contact whose collider a handler has deactivated before its turn is not reported.
/// </para>
/// </summary>
public sealed class PhysicsWorld
{
    private readonly ComponentSet<Collider> _colliders;
    private Body[] _bodies = new Body[64];
    private int _bodyCount;
    private float[] _sortKeys = [];
    private int[] _sortOrder = [];
    private readonly List<Contact> _entries = new();
    private HashSet<long> _touching = new();
    private HashSet<long> _touchingNow = new();
    private int _nextId;

    private readonly record struct Contact(float Fraction, Collider Mover, Collider Other, long Key);

    /// <summary>A collider taking part in this step, with its motion over the step and its bound in world space.</summary>
    private readonly record struct Body(Collider Collider, bool IsMoving, Vector3 Motion, Aabb Bounds);

    internal PhysicsWorld(Runtime world)
    {
        _colliders = world.Sets.Of<Collider>();
        // Ids follow the first enabling and stay; they break ties, so that every run reports the same.
        _colliders.Added = collider =>
        {
            if (collider.Id < 0) collider.Id = _nextId++;
        };
    }

    /// <summary>
    /// Casts a ray from <paramref name="origin"/> along <paramref name="direction"/> up to <paramref name="maxDistance"/>
    /// (which may be <see cref="float.PositiveInfinity"/>) and gives its first hit, triggers included. A collider that
    /// holds the origin is not hit.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var lengthSq = direction.LengthSquared();
        if (!(lengthSq > 0f) || !(maxDistance >= 0f)) return false;
        var unit = direction / MathF.Sqrt(lengthSq);
        var found = false;
        var best = maxDistance;
        // Of two equally near hits the earlier registered collider wins.
        foreach (var collider in _colliders)
        {
            if (!collider.Participates || !collider.HasShape) continue;
            if (!collider.WorldBounds.RayInterval(origin, unit, best, out var enter, out var exit)) continue;
            if (!ConvexQueries.Ray(origin, unit, enter, exit, collider.WorldPoints, collider.WorldRadius, out var distance, out var normal)) continue;
            if (found && (distance > best || (distance == best && collider.Id > hit.Collider.Id))) continue;
            hit = new RaycastHit(origin + unit * distance, normal, distance, collider);
            best = distance;
            found = true;
        }
        return found;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit) =>
        Raycast(origin, direction, float.PositiveInfinity, out hit);

    /// <summary>Finds this frame's contacts and reports the new ones.</summary>
    internal void Step()
    {
        GatherParticipants();
        FindContacts();
        (_touching, _touchingNow) = (_touchingNow, _touching);
        SortEntries();
        Report();
    }

    private void GatherParticipants()
    {
        _bodyCount = 0;
        foreach (var collider in _colliders)
        {
            if (!collider.Participates || !collider.HasShape) continue;
            var motion = collider.IsMoving && collider.HasPreviousAnchor ? collider.WorldAnchor - collider.PreviousAnchor : Vector3.Zero;
            collider.RecordAnchor();
            if (_bodyCount == _bodies.Length) Array.Resize(ref _bodies, _bodies.Length * 2);
            // A moving collider's bound covers its whole path over the step.
            _bodies[_bodyCount++] = new Body(collider, collider.IsMoving, motion, collider.IsMoving ? collider.WorldBounds.Swept(-motion) : collider.WorldBounds);
        }
    }

    /// <summary>
    /// Sweep and prune: the bounds sorted by their start along the axis on which they are most spread out, so that
    /// only bounds overlapping along it are paired up.
    /// </summary>
    private void FindContacts()
    {
        _touchingNow.Clear();
        _entries.Clear();
        var count = _bodyCount;
        if (_sortKeys.Length < count)
        {
            _sortKeys = new float[_bodies.Length];
            _sortOrder = new int[_bodies.Length];
        }
        var axis = WidestAxis();
        var keys = _sortKeys.AsSpan(0, count);
        var order = _sortOrder.AsSpan(0, count);
        for (var i = 0; i < count; i++)
        {
            keys[i] = _bodies[i].Bounds.Min[axis];
            order[i] = i;
        }
        keys.Sort(order);

        for (var a = 0; a < count; a++)
        {
            var i = order[a];
            var end = _bodies[i].Bounds.Max[axis];
            for (var b = a + 1; b < count && keys[b] <= end; b++)
            {
                var j = order[b];
                var movingI = _bodies[i].IsMoving;
                var movingJ = _bodies[j].IsMoving;
                if (!movingI && !movingJ) continue;
                if (!_bodies[i].Bounds.Overlaps(_bodies[j].Bounds)) continue;
                // The moving one sweeps; of two moving ones, the earlier registered, so that every run agrees.
                if (movingI && (!movingJ || _bodies[i].Collider.Id < _bodies[j].Collider.Id)) TestPair(_bodies[i], _bodies[j]);
                else TestPair(_bodies[j], _bodies[i]);
            }
        }
    }

    private int WidestAxis()
    {
        var sum = Vector3.Zero;
        var sumSq = Vector3.Zero;
        for (var i = 0; i < _bodyCount; i++)
        {
            var center = (_bodies[i].Bounds.Min + _bodies[i].Bounds.Max) * 0.5f;
            sum += center;
            sumSq += center * center;
        }
        var spread = sumSq - sum * sum / Math.Max(_bodyCount, 1);
        return spread.X >= spread.Y && spread.X >= spread.Z ? 0 : spread.Y >= spread.Z ? 1 : 2;
    }

    private void TestPair(in Body mover, in Body other)
    {
        var a = mover.Collider;
        var b = other.Collider;
        if (!a.IsTrigger && !b.IsTrigger) return;
        if (ReferenceEquals(a.Object, b.Object)) return;
        var relative = mover.Motion - other.Motion;
        var radius = a.WorldRadius + b.WorldRadius;
        if (!ConvexQueries.Touches(a.WorldPoints, relative, b.WorldPoints, radius)) return;
        var key = PairKey(a, b);
        _touchingNow.Add(key);
        if (_touching.Contains(key)) return;
        _entries.Add(new Contact(ConvexQueries.FirstTouch(a.WorldPoints, relative, b.WorldPoints, radius), a, b, key));
    }

    private void SortEntries() => CollectionsMarshal.AsSpan(_entries).Sort(static (a, b) => Compare(a, b));

    /// <summary>First touch along the sweep first, then registration order; pairs are unique, so the order is total.</summary>
    private static int Compare(in Contact a, in Contact b)
    {
        var byFraction = a.Fraction.CompareTo(b.Fraction);
        if (byFraction != 0) return byFraction;
        var byMover = a.Mover.Id.CompareTo(b.Mover.Id);
        return byMover != 0 ? byMover : a.Other.Id.CompareTo(b.Other.Id);
    }

    private void Report()
    {
        for (var i = 0; i < _entries.Count; i++)
        {
            var entry = _entries[i];
            if (!Deliverable(entry)) continue;
            Notify(entry.Mover.Object, entry.Other);
            if (!Deliverable(entry)) continue;
            Notify(entry.Other.Object, entry.Mover);
        }
        _entries.Clear();
    }

    /// <summary>
    /// Both colliders still take part. A contact left unreported is forgotten, so that it counts as new
    /// should both take part again while still touching.
    /// </summary>
    private bool Deliverable(in Contact entry)
    {
        if (entry.Mover.Participates && entry.Other.Participates) return true;
        _touching.Remove(entry.Key);
        return false;
    }

    private static void Notify(SceneObject target, Collider other)
    {
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component.IsEnabledInWorld) component.RaiseTriggerEnter(other);
        }
    }

    private static long PairKey(Collider a, Collider b)
    {
        var (low, high) = a.Id < b.Id ? (a.Id, b.Id) : (b.Id, a.Id);
        return ((long)low << 32) | (uint)high;
    }
}
