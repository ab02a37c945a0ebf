using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Meadowkin.Engine;

/// <summary>Something advanced once per frame by the animation pass (animators, skeletons, particles).</summary>
public interface IAnimated
{
    /// <summary><paramref name="deltaTime"/> is the frame's scaled seconds, <paramref name="unscaledDeltaTime"/> the real ones.</summary>
    void Animate(float deltaTime, float unscaledDeltaTime);
}

/// <summary>
/// The frame's animation step, after the resumable tasks and before the late-frame events, so late-frame
/// code sees this frame's poses. Items join and leave freely, also during the pass: a removed item is
/// skipped, an added one runs from the next frame. Items run in the order they joined.
/// </summary>
public sealed class AnimationPass
{
    IAnimated?[] _items = new IAnimated?[64];
    // The same slots, holding only the animators: the pass calls them without reading their type first,
    // which would cost one more cache line of each.
    Animator?[] _animators = new Animator?[64];
    // The same slots again: each animator's hot block lives here while it is in the pass.
    Animator.HotFields[] _hots = new Animator.HotFields[64];
    int _count;
    int _holes;
    // The item a running pass is calling, when that is not a plain update.
    int _cursor;
    bool _running;
    // Joining and leaving take effect between passes (see Settle): the arrays above, and so every animator's
    // hot block, move only there, never while an animator's code may hold a reference into them.
    readonly List<IAnimated> _pending = [];
    readonly List<Animator> _leaving = [];
    readonly Dictionary<IAnimated, int> _slots = new(ReferenceEqualityComparer.Instance);

    const int PendingSlot = -1;

    internal AnimationPass() { }

    public int Count => _slots.Count;

    /// <summary>The animators among the items that run (skeletons and particle systems are not counted).</summary>
    public int AnimatorCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _count; i++)
                if (_animators[i] != null) n++;
            return n;
        }
    }

    public bool Contains(IAnimated item) => _slots.ContainsKey(item);

    public void Add(IAnimated item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (_slots.ContainsKey(item)) return;
        _slots[item] = PendingSlot;
        _pending.Add(item);
    }

    public void Remove(IAnimated item)
    {
        if (item is null || !_slots.Remove(item, out int slot)) return;
        if (slot == PendingSlot)
        {
            _pending.Remove(item);
            return;
        }
        _items[slot] = null;
        if (_animators[slot] is { } animator)
        {
            _animators[slot] = null;
            _leaving.Add(animator);
        }
        _holes++;
    }

    /// <summary>Brings home the hot blocks of animators that left, closes the holes and appends the items that joined.</summary>
    void Settle()
    {
        foreach (var animator in _leaving) animator.ParkHot();
        _leaving.Clear();
        if (_holes > 0) Compact();
        if (_pending.Count == 0) return;
        foreach (var item in _pending) Append(item);
        _pending.Clear();
    }

    void Append(IAnimated item)
    {
        if (_count == _items.Length) Grow();
        _slots[item] = _count;
        var animator = item as Animator;
        if (animator != null)
        {
            if (animator.IsInPassStore) throw new InvalidOperationException($"{animator} is already in another animation pass.");
            animator.MoveHot(_hots, _count);
        }
        _animators[_count] = animator;
        _items[_count++] = item;
    }

    void Grow()
    {
        int size = _count * 2;
        Array.Resize(ref _items, size);
        Array.Resize(ref _animators, size);
        var hots = new Animator.HotFields[size];
        for (int i = 0; i < _count; i++) _animators[i]?.MoveHot(hots, i);
        _hots = hots;
    }

    internal void Run(Clock clock) => Run(clock.FrameDeltaTime, clock.UnscaledDeltaTime);

    internal void Run(float dt, float unscaled)
    {
        if (_running) throw new InvalidOperationException("The animation pass is already running.");
        Settle();
        // Animators step by these with no test of their own.
        if (!(dt > 0)) dt = 0;
        if (!(unscaled > 0)) unscaled = 0;
        _running = true;
        int count = _count;
        _cursor = 0;
        try
        {
            while (_cursor < count)
            {
                try
                {
                    Step(count, dt, unscaled);
                    _cursor = count;
                }
                catch (Exception e)
                {
                    // A behaviour of an inlined plain update threw (its block says so): its animator logs it and
                    // finishes the update. Anything else threw at the item the cursor was set to.
                    int slot = CallingSlot(_cursor, count);
                    if (slot >= 0 && UpdatedAt(slot) is { } animator)
                    {
                        animator.RecoverPlainUpdate(e);
                        _cursor = slot;
                    }
                    else Log.Exception(e);
                    _cursor++;
                }
            }
        }
        finally
        {
            _running = false;
            Settle();
        }
    }

    /// <summary>The first slot from <paramref name="from"/> whose plain update is calling a behaviour; −1 when none is.</summary>
    int CallingSlot(int from, int count)
    {
        for (int i = from; i < count; i++)
            if (_hots[i].Calling != 0) return i;
        return -1;
    }

    /// <summary>The animator whose hot block is in <paramref name="slot"/>, also when it left the pass during its update.</summary>
    Animator? UpdatedAt(int slot)
    {
        if (_animators[slot] is { } animator) return animator;
        foreach (var left in _leaving)
            if (left.HasHotAt(_hots, slot)) return left;
        return null;
    }

    // How many items ahead the pass asks for the behaviours an animator's update calls first.
    const int BehavioursAhead = 4;

    // Kept apart from the handler so the loop's locals stay in registers.
    void Step(int count, float dt, float unscaled)
    {
        var animators = _animators;
        var hots = _hots;
        if (animators.Length < count || hots.Length < count) throw new InvalidOperationException("animation pass slots out of step");
        // Checked once above, so the loop reads both arrays without a check per read (and keeps a register).
        ref var animator0 = ref MemoryMarshal.GetArrayDataReference(animators);
        ref var hot0 = ref MemoryMarshal.GetArrayDataReference(hots);
        // Made once here rather than at every plain update inlined below.
        var info = default(StateInfo);
        // The cursor is set only before calls other than a plain update, which marks its own block instead.
        for (int i = _cursor; i < count; i++)
        {
            if (i + BehavioursAhead < count) Animator.PrefetchFrames(ref Unsafe.Add(ref hot0, i + BehavioursAhead));
            // Animators are called directly (an interface call costs more), their plain update inlined here.
            var animator = Unsafe.Add(ref animator0, i);
            if (animator != null)
            {
                if (animator.TryPlainUpdate(ref Unsafe.Add(ref hot0, i), dt, ref info)) continue;
                _cursor = i;
                animator.Animate(dt, unscaled);
            }
            else if (_items[i] is { } item)
            {
                _cursor = i;
                item.Animate(dt, unscaled);
            }
        }
    }

    void Compact()
    {
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var item = _items[r];
            if (item is null) continue;
            var animator = _animators[r];
            if (w != r)
            {
                _items[w] = item;
                _animators[w] = animator;
                animator?.MoveHot(_hots, w);
                _slots[item] = w;
            }
            w++;
        }
        Array.Clear(_items, w, _count - w);
        Array.Clear(_animators, w, _count - w);
        Array.Clear(_hots, w, _count - w);
        _count = w;
        _holes = 0;
    }
}
