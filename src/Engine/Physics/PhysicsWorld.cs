using System.Numerics;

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
    private readonly List<Collider> _colliders = new();
    private readonly List<Collider> _participants = new();
    private readonly List<Vector3> _motions = new();
    private readonly List<Contact> _entries = new();
    private HashSet<long> _touching = new();
    private HashSet<long> _touchingNow = new();
    private int _nextId;

    private readonly record struct Contact(float Fraction, Collider Mover, Collider Other, long Key);

    internal PhysicsWorld(Runtime world) => _ = world;

    internal void OnComponentAdded(Component component)
    {
        if (component is not Collider collider) return;
        collider.Id = _nextId++;
        _colliders.Add(collider);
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
        // In registration order with a strict comparison, so of two equally near hits the earlier collider wins.
        for (var i = 0; i < _colliders.Count; i++)
        {
            var collider = _colliders[i];
            if (!collider.Participates || !collider.HasShape) continue;
            if (!collider.WorldBounds.RayInterval(origin, unit, best, out var enter, out var exit)) continue;
            if (!ConvexQueries.Ray(origin, unit, enter, exit, collider.WorldPoints, collider.WorldRadius, out var distance, out var normal)) continue;
            if (found && distance >= best) continue;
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
        _colliders.RemoveAll(static c => c.IsDestroyed);
        GatherParticipants();
        FindContacts();
        (_touching, _touchingNow) = (_touchingNow, _touching);
        SortEntries();
        Report();
    }

    private void GatherParticipants()
    {
        _participants.Clear();
        _motions.Clear();
        for (var i = 0; i < _colliders.Count; i++)
        {
            var collider = _colliders[i];
            if (!collider.Participates || !collider.HasShape) continue;
            var motion = collider.IsMoving && collider.HasPreviousAnchor ? collider.WorldAnchor - collider.PreviousAnchor : Vector3.Zero;
            collider.RecordAnchor();
            _participants.Add(collider);
            _motions.Add(motion);
        }
    }

    private void FindContacts()
    {
        _touchingNow.Clear();
        _entries.Clear();
        for (var i = 0; i < _participants.Count; i++)
        {
            var mover = _participants[i];
            if (!mover.IsMoving) continue;
            var motion = _motions[i];
            var moverBounds = mover.WorldBounds.Swept(-motion);
            for (var j = 0; j < _participants.Count; j++)
            {
                var other = _participants[j];
                // A pair of moving colliders is looked at once, from the earlier one.
                if (j == i || (other.IsMoving && j < i)) continue;
                if (!mover.IsTrigger && !other.IsTrigger) continue;
                if (ReferenceEquals(mover.Object, other.Object)) continue;
                var otherMotion = _motions[j];
                var otherBounds = other.IsMoving ? other.WorldBounds.Swept(-otherMotion) : other.WorldBounds;
                if (!moverBounds.Overlaps(otherBounds)) continue;
                if (!ConvexQueries.Sweep(mover.WorldPoints, motion - otherMotion, other.WorldPoints,
                        mover.WorldRadius + other.WorldRadius, out var fraction)) continue;
                var key = PairKey(mover, other);
                _touchingNow.Add(key);
                if (!_touching.Contains(key)) _entries.Add(new Contact(fraction, mover, other, key));
            }
        }
    }

    private void SortEntries()
    {
        // Insertion sort: a frame has few new contacts, and it is stable and allocation-free.
        for (var i = 1; i < _entries.Count; i++)
        {
            var entry = _entries[i];
            var j = i - 1;
            while (j >= 0 && Precedes(entry, _entries[j]))
            {
                _entries[j + 1] = _entries[j];
                j--;
            }
            _entries[j + 1] = entry;
        }
    }

    private static bool Precedes(in Contact a, in Contact b)
    {
        if (a.Fraction != b.Fraction) return a.Fraction < b.Fraction;
        if (a.Mover.Id != b.Mover.Id) return a.Mover.Id < b.Mover.Id;
        return a.Other.Id < b.Other.Id;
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
