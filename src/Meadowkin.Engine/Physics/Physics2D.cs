using System.Numerics;

namespace Meadowkin.Engine;

/// <summary>Trigger overlaps between enabled colliders, found once per fixed step.</summary>
public sealed class Physics2D
{
    readonly Engine _engine;
    readonly List<Collider2D> _colliders = [];
    HashSet<(Collider2D, Collider2D)> _touching = [];
    HashSet<(Collider2D, Collider2D)> _next = [];
    readonly List<(Collider2D A, Collider2D B, bool Enter)> _events = [];
    readonly List<Behaviour> _receivers = [];

    internal Physics2D(Engine engine) => _engine = engine;

    public IReadOnlyList<Collider2D> Colliders => _colliders;

    internal void Add(Collider2D c)
    {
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
        _events.Clear();
        var list = _colliders;
        for (int i = 0; i < list.Count; i++)
        {
            var a = list[i];
            var (a0, a1) = a.Bounds;
            for (int j = i + 1; j < list.Count; j++)
            {
                var b = list[j];
                if (!a.IsTrigger && !b.IsTrigger) continue;
                if (ReferenceEquals(a.SceneObject, b.SceneObject)) continue;
                var (b0, b1) = b.Bounds;
                if (a0.X > b1.X || b0.X > a1.X || a0.Y > b1.Y || b0.Y > a1.Y) continue;
                if (!a.Overlaps(b)) continue;
                var pair = Order(a, b);
                _next.Add(pair);
                if (!_touching.Contains(pair)) _events.Add((pair.Item1, pair.Item2, true));
            }
        }
        foreach (var pair in _touching)
            if (!_next.Contains(pair)) _events.Add((pair.Item1, pair.Item2, false));
        (_touching, _next) = (_next, _touching);
        foreach (var (a, b, enter) in _events) Send(a, b, enter);
    }

    /// <summary>A collider or a behaviour going away ends its overlaps now.</summary>
    internal void BehaviourDisabled(Behaviour b)
    {
        if (b is not Collider2D c || _touching.Count == 0) return;
        _events.Clear();
        foreach (var pair in _touching)
            if (ReferenceEquals(pair.Item1, c) || ReferenceEquals(pair.Item2, c)) _events.Add((pair.Item1, pair.Item2, false));
        foreach (var (x, y, _) in _events) _touching.Remove((x, y));
        foreach (var (x, y, _) in _events.ToArray()) Send(x, y, false);
    }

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
        foreach (var r in _receivers.ToArray())
        {
            if (!r.IsActiveAndEnabled && enter) continue;
            if ((r.Events & EventMask.Trigger) == 0) continue;
            Engine.Dispatch(r, enter ? x => x.OnTriggerEnter(other) : x => x.OnTriggerExit(other));
        }
    }
}
