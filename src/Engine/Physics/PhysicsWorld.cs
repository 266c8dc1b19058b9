using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Ringbreak.Engine.Physics;

/// <summary>The first surface a ray meets: where, its outward normal there, how far along the ray, and whose.</summary>
public readonly record struct RaycastHit(Vector3 Point, Vector3 Normal, float Distance, Collider Collider);

/// <summary>
/// Trigger contacts and ray casts over every collider that is enabled on an active object.
/// <para>
/// Contacts: once per frame, each moving collider (<see cref="Collider.IsMoving"/>) is swept from where it was at the
/// last step to where it is now, against every standing collider at its current pose (and, with
/// <see cref="MovingCollidersMeet"/>, against the other moving ones, which move too),
/// and a pair in which at least one is a trigger touches when the sweep meets it. A pair that starts touching is
/// reported once, to the components of both objects (the moving one first); it is reported again only after a frame
/// in which it did not touch. The frame's new contacts are reported in order of first touch along the sweeps, ties by
/// registration order, and a contact whose collider a handler has deactivated before its turn is not reported.
/// </para>
/// </summary>
public sealed class PhysicsWorld
{
    private readonly ComponentSet<Collider> _colliders;
    private readonly BodyList _movers = new();
    private readonly BodyList _standing = new();
    private readonly List<Contact> _entries = new();
    private HashSet<long> _touching = new();
    private HashSet<long> _touchingNow = new();
    private int _nextId;

    private readonly record struct Contact(float Fraction, Collider Mover, Collider Other, long Key);

    /// <summary>A collider's motion over this step and its bound in world space.</summary>
    private readonly record struct Body(Vector3 Motion, Aabb Bounds);

    /// <summary>
    /// The colliders of one kind (moving or standing) taking part in this step, their bodies, and their order by where
    /// their bounds start along the sweep's axis.
    /// </summary>
    private sealed class BodyList
    {
        public Collider[] Colliders = new Collider[64];
        public Body[] Bodies = new Body[64];
        public float[] Keys = new float[64];
        public int[] Order = new int[64];
        public int Count;

        /// <summary>Takes <paramref name="collider"/> in and gives the place of its body, to be filled in.</summary>
        public ref Body Add(Collider collider)
        {
            if (Count == Bodies.Length) Grow();
            // From frame to frame the same colliders mostly come in the same order: leaving a place that already holds
            // its collider spares the store's write barrier.
            if (!ReferenceEquals(Colliders[Count], collider)) Colliders[Count] = collider;
            return ref Bodies[Count++];
        }

        [MethodImpl(MethodImplOptions.NoInlining)]
        private void Grow()
        {
            Array.Resize(ref Colliders, Count * 2);
            Array.Resize(ref Bodies, Count * 2);
            Keys = new float[Count * 2];
            Order = new int[Count * 2];
        }

        public void Sort(int axis)
        {
            for (var i = 0; i < Count; i++)
            {
                Keys[i] = Along(Bodies[i].Bounds.Min, axis);
                Order[i] = i;
            }
            Keys.AsSpan(0, Count).Sort(Order.AsSpan(0, Count));
        }
    }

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

    /// <summary>
    /// Whether two moving colliders are tested against each other. Off by default: balls in flight never act on
    /// each other, and leaving those pairs out keeps a step's cost in line with the number of balls, however many
    /// fly side by side.
    /// </summary>
    public bool MovingCollidersMeet { get; set; }

    /// <summary>Takes in every collider that takes part, with its motion over the step and its bound.</summary>
    private void GatherParticipants()
    {
        _movers.Count = 0;
        _standing.Count = 0;
        // Nothing here enables or disables a component, so the set can be read in place. Its members are enabled and
        // not destroyed; only an object deactivated while a scene was being built can still hold some.
        foreach (var collider in _colliders.InPlace)
        {
            if (collider is null || !collider.Object.ActiveInHierarchy || !collider.HasShape) continue;
            // Each body is filled in only once its place is taken, so that nothing computed for it waits on the stack.
            ref var body = ref collider.IsMoving ? ref _movers.Add(collider) : ref _standing.Add(collider);
            var bounds = collider.StepBounds(out var motion);
            body = new Body(motion, bounds);
        }
    }

    /// <summary>
    /// Sweep and prune along the axis on which the bounds are most spread out: the standing bodies sorted by where
    /// their bounds start along it, each moving body looks up the standing ones whose span can reach its own (no
    /// standing span is longer than the longest), so a step costs in line with the moving bodies and never sorts
    /// them. Two standing bodies are never paired, two moving ones only with <see cref="MovingCollidersMeet"/>.
    /// </summary>
    private void FindContacts()
    {
        _touchingNow.Clear();
        _entries.Clear();
        var axis = WidestAxis();
        _standing.Sort(axis);
        var longest = 0f;
        var furthest = float.NegativeInfinity;
        for (var s = 0; s < _standing.Count; s++)
        {
            var bounds = _standing.Bodies[s].Bounds;
            longest = MathF.Max(longest, Along(bounds.Max, axis) - Along(bounds.Min, axis));
            furthest = MathF.Max(furthest, Along(bounds.Max, axis));
        }
        var keys = _standing.Keys.AsSpan(0, _standing.Count);
        var nearest = keys.IsEmpty ? float.PositiveInfinity : keys[0];
        for (var m = 0; m < _movers.Count; m++)
        {
            ref readonly var mover = ref _movers.Bodies[m];
            var start = Along(mover.Bounds.Min, axis);
            var end = Along(mover.Bounds.Max, axis);
            // Balls short of every standing span (or past them all), as most are on their way in, need no search.
            if (end < nearest || start > furthest) continue;
            for (var s = FirstAtOrAfter(keys, start - longest); s < keys.Length && keys[s] <= end; s++)
            {
                var index = _standing.Order[s];
                ref readonly var standing = ref _standing.Bodies[index];
                if (Along(standing.Bounds.Max, axis) >= start) Candidate(_movers.Colliders[m], mover, _standing.Colliders[index], standing);
            }
        }
        if (MovingCollidersMeet) PairMovers(axis);
    }

    /// <summary>
    /// One coordinate of a vector held in memory (a body's bound), read in place: the vector's own indexer copies it
    /// to the stack first and reads it back at once, which stalls the sweep for every ball.
    /// </summary>
    private static float Along(in Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    /// <summary>The first place in ascending <paramref name="keys"/> whose key is at least <paramref name="value"/>.</summary>
    private static int FirstAtOrAfter(ReadOnlySpan<float> keys, float value)
    {
        int low = 0, high = keys.Length;
        while (low < high)
        {
            var middle = (low + high) >>> 1;
            if (keys[middle] < value) low = middle + 1;
            else high = middle;
        }
        return low;
    }

    private void PairMovers(int axis)
    {
        _movers.Sort(axis);
        for (var a = 0; a < _movers.Count; a++)
        {
            var oneIndex = _movers.Order[a];
            var oneCollider = _movers.Colliders[oneIndex];
            ref readonly var one = ref _movers.Bodies[oneIndex];
            var end = Along(one.Bounds.Max, axis);
            for (var b = a + 1; b < _movers.Count && _movers.Keys[b] <= end; b++)
            {
                var otherIndex = _movers.Order[b];
                var otherCollider = _movers.Colliders[otherIndex];
                ref readonly var other = ref _movers.Bodies[otherIndex];
                // Of two moving ones the earlier registered sweeps, so that every run agrees.
                if (oneCollider.Id < otherCollider.Id) Candidate(oneCollider, one, otherCollider, other);
                else Candidate(otherCollider, other, oneCollider, one);
            }
        }
    }

    private void Candidate(Collider a, in Body mover, Collider b, in Body other)
    {
        if (mover.Bounds.Overlaps(other.Bounds)) TestPair(a, mover, b, other);
    }

    /// <summary>The axis along which the centres of the bounds are most spread out (the largest variance).</summary>
    private int WidestAxis()
    {
        // Summed in a pass of their own rather than while gathering: kept across the calls there, the sums went through
        // the stack for every collider, and each was read back before its write had landed.
        var sum = Vector3.Zero;
        var sumSq = Vector3.Zero;
        SumCenters(_movers, ref sum, ref sumSq);
        SumCenters(_standing, ref sum, ref sumSq);
        var spread = sumSq - sum * sum / Math.Max(_movers.Count + _standing.Count, 1);
        return spread.X >= spread.Y && spread.X >= spread.Z ? 0 : spread.Y >= spread.Z ? 1 : 2;
    }

    private static void SumCenters(BodyList list, ref Vector3 sum, ref Vector3 sumSq)
    {
        var s = sum;
        var sq = sumSq;
        foreach (ref readonly var body in list.Bodies.AsSpan(0, list.Count))
        {
            var center = (body.Bounds.Min + body.Bounds.Max) * 0.5f;
            s += center;
            sq += center * center;
        }
        sum = s;
        sumSq = sq;
    }

    private void TestPair(Collider a, in Body mover, Collider b, in Body other)
    {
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
