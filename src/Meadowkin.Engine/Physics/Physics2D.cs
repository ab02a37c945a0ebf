using System.Numerics;

namespace Meadowkin.Engine;

/// <summary>
/// Trigger overlaps between enabled colliders, found once per fixed step: each collider's bounds are worked
/// out once, the colliders are swept in order of their left edges so only those that meet along x are
/// compared, and the overlaps found go out in the colliders' order.
/// </summary>
public sealed class Physics2D
{
    readonly Engine _engine;
    readonly List<Collider2D> _colliders = [];
    HashSet<(Collider2D, Collider2D)> _touching = [];
    HashSet<(Collider2D, Collider2D)> _next = [];
    readonly List<(Collider2D A, Collider2D B, bool Enter)> _events = [];
    readonly List<(Collider2D A, Collider2D B, bool Enter)> _stepEvents = [];
    readonly List<Behaviour> _receivers = [];
    // The sweep's buffers, reused: bounds by collider, left edges with the colliders they belong to, pairs found.
    Vector2[] _min = [], _max = [];
    float[] _left = [];
    int[] _byLeft = [];
    readonly List<(int I, int J)> _found = [];

    internal Physics2D(Engine engine) => _engine = engine;

    public IReadOnlyList<Collider2D> Colliders => _colliders;

    internal void Add(Collider2D c)
    {
        // A second entry for the same collider would make Step queue its enter events twice.
        if (!_colliders.Contains(c)) _colliders.Add(c);
    }

    internal void Remove(Collider2D c) => _colliders.Remove(c);

    /// <summary>Colliders that contain the point.</summary>
    public void OverlapPoint(Vector2 world, List<Collider2D> results)
    {
        results.Clear();
        foreach (var c in _colliders)
            if (c.OverlapPoint(world)) results.Add(c);
    }

    public Collider2D? OverlapPoint(Vector2 world)
    {
        // When several colliders contain the point, the one registered earliest wins.
        foreach (var c in _colliders)
            if (c.OverlapPoint(world)) return c;
        return null;
    }

    /// <summary>
    /// The colliders that touch a collider of <paramref name="target"/> as of the last trigger pass: those
    /// whose entry it has been sent and whose exit it has not.
    /// </summary>
    public void GetTouching(SceneObject target, List<Collider2D> results)
    {
        results.Clear();
        foreach (var (a, b) in _touching)
        {
            if (ReferenceEquals(a.SceneObject, target)) results.Add(b);
            else if (ReferenceEquals(b.SceneObject, target)) results.Add(a);
        }
    }

    internal void Step()
    {
        _next.Clear();
        _stepEvents.Clear();
        _found.Clear();
        var list = _colliders;
        int n = list.Count;
        if (_min.Length < n)
        {
            int size = Math.Max(n, _min.Length * 2);
            _min = new Vector2[size];
            _max = new Vector2[size];
            _left = new float[size];
            _byLeft = new int[size];
        }
        for (int i = 0; i < n; i++)
        {
            (_min[i], _max[i]) = list[i].Bounds;
            _left[i] = _min[i].X;
            _byLeft[i] = i;
        }
        Array.Sort(_left, _byLeft, 0, n);
        for (int k = 0; k < n; k++)
        {
            int i = _byLeft[k];
            float right = _max[i].X;
            for (int m = k + 1; m < n && _left[m] <= right; m++)
            {
                int j = _byLeft[m];
                var (first, second) = i < j ? (i, j) : (j, i);
                var a = list[first];
                var b = list[second];
                if (!a.IsTrigger && !b.IsTrigger) continue;
                if (ReferenceEquals(a.SceneObject, b.SceneObject)) continue;
                if (_min[i].Y > _max[j].Y || _min[j].Y > _max[i].Y) continue;
                if (!a.Overlaps(b)) continue;
                _found.Add((first, second));
            }
        }
        _found.Sort();
        foreach (var (i, j) in _found)
        {
            var pair = Order(list[i], list[j]);
            _next.Add(pair);
            if (!_touching.Contains(pair)) _stepEvents.Add((pair.Item1, pair.Item2, true));
        }
        foreach (var pair in _touching)
            if (!_next.Contains(pair)) _stepEvents.Add((pair.Item1, pair.Item2, false));
        (_touching, _next) = (_next, _touching);
        // Its own list: a receiver that disables a collider ends that collider's overlaps through _events meanwhile.
        for (int e = 0; e < _stepEvents.Count; e++)
        {
            var (a, b, enter) = _stepEvents[e];
            Send(a, b, enter);
        }
    }

    /// <summary>A collider or a behaviour going away ends its overlaps now.</summary>
    internal void BehaviourDisabled(Behaviour b)
    {
        if (b is not Collider2D c || _touching.Count == 0) return;
        _events.Clear();
        foreach (var pair in _touching)
            if (ReferenceEquals(pair.Item1, c) || ReferenceEquals(pair.Item2, c)) _events.Add((pair.Item1, pair.Item2, false));
        foreach (var (x, y, _) in _events) _touching.Remove((x, y));
        var ended = _events.ToArray();
        // Emptied at once: kept, the pairs would hold the objects going away (and the scripts they carry).
        _events.Clear();
        foreach (var (x, y, _) in ended) Send(x, y, false);
    }

    /// <summary>
    /// With unequal hash codes a pair gets the same key whichever collider comes first in the list,
    /// so lookups in _touching still match after a collider is registered again.
    /// </summary>
    static (Collider2D, Collider2D) Order(Collider2D a, Collider2D b) =>
        a.GetHashCode() <= b.GetHashCode() ? (a, b) : (b, a);

    void Send(Collider2D a, Collider2D b, bool enter)
    {
        Deliver(a.SceneObject, b, enter);
        Deliver(b.SceneObject, a, enter);
    }

    void Deliver(SceneObject target, Collider2D other, bool enter)
    {
        if (target.IsDestroyed) return;
        target.GetComponents(_receivers);
        var receivers = _receivers.ToArray();
        // Emptied at once, so the last receivers (a script's carrier among them) are not kept alive by the list.
        _receivers.Clear();
        foreach (var r in receivers)
        {
            if (!r.IsActiveAndEnabled && enter) continue;
            if ((r.Events & EventMask.Trigger) == 0) continue;
            Engine.Dispatch(r, enter ? x => x.OnTriggerEnter(other) : x => x.OnTriggerExit(other));
        }
    }
}
