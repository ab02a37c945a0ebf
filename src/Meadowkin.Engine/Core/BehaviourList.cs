namespace Meadowkin.Engine;

internal enum ListKind { Frame, Late, Fixed }

/// <summary>
/// An ordered list of behaviours for one event. Removal leaves a hole that is compacted before the next
/// pass; additions during a pass wait until it ends, so events may add and destroy freely.
/// </summary>
internal sealed class BehaviourList(ListKind kind)
{
    Behaviour?[] _items = new Behaviour?[64];
    int _count;
    int _holes;
    int _iterating;
    readonly List<Behaviour> _pending = [];

    public int Count => _count - _holes + _pending.Count;

    ref int Slot(Behaviour b)
    {
        switch (kind)
        {
            case ListKind.Frame: return ref b.FrameSlot;
            case ListKind.Late: return ref b.LateSlot;
            default: return ref b.FixedSlot;
        }
    }

    public void Add(Behaviour b)
    {
        if (Slot(b) != -1) return;
        if (_iterating > 0)
        {
            Slot(b) = -2; // pending
            _pending.Add(b);
            return;
        }
        Append(b);
    }

    void Append(Behaviour b)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        Slot(b) = _count;
        _items[_count++] = b;
    }

    public void Remove(Behaviour b)
    {
        ref int slot = ref Slot(b);
        if (slot == -1) return;
        if (slot == -2) _pending.Remove(b);
        else
        {
            _items[slot] = null;
            _holes++;
        }
        slot = -1;
    }

    /// <summary>Starts a pass and returns the items to walk; null entries are skipped by the caller.</summary>
    public Behaviour?[] BeginPass(out int count)
    {
        if (_iterating == 0 && _holes > 0) Compact();
        _iterating++;
        count = _count;
        return _items;
    }

    public void EndPass()
    {
        if (--_iterating > 0 || _pending.Count == 0) return;
        foreach (var b in _pending) Append(b);
        _pending.Clear();
    }

    void Compact()
    {
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var b = _items[r];
            if (b is null) continue;
            _items[w] = b;
            Slot(b) = w;
            w++;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }
}
