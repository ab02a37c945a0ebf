namespace Meadowkin.Engine;

/// <summary>Something advanced once per frame by the animation pass (animators, skeletons, particles).</summary>
public interface IAnimated
{
    /// <summary><paramref name="deltaTime"/> is the frame's scaled seconds, <paramref name="unscaledDeltaTime"/> the real ones.</summary>
    void Animate(float deltaTime, float unscaledDeltaTime);
}

/// <summary>
/// The frame's animation step, after the resumable tasks and before the late-frame events, so late-frame
/// code sees this frame's poses. Items join and leave freely during the pass: a removed item is skipped,
/// an added one runs from the next frame.
/// </summary>
public sealed class AnimationPass
{
    IAnimated?[] _items = new IAnimated?[64];
    // The same slots, holding only the animators: the pass calls them without reading their type first,
    // which would cost one more cache line of each.
    Animator?[] _animators = new Animator?[64];
    int _count;
    int _holes;
    bool _running;
    readonly List<IAnimated> _pending = [];
    readonly Dictionary<IAnimated, int> _slots = new(ReferenceEqualityComparer.Instance);

    const int PendingSlot = -1;

    internal AnimationPass() { }

    public int Count => _slots.Count;

    public bool Contains(IAnimated item) => _slots.ContainsKey(item);

    public void Add(IAnimated item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (_slots.ContainsKey(item)) return;
        if (_running)
        {
            _slots[item] = PendingSlot;
            _pending.Add(item);
            return;
        }
        Append(item);
    }

    public void Remove(IAnimated item)
    {
        if (item is null || !_slots.Remove(item, out int slot)) return;
        if (slot == PendingSlot) _pending.Remove(item);
        else
        {
            _items[slot] = null;
            _animators[slot] = null;
            _holes++;
        }
    }

    void Append(IAnimated item)
    {
        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _count * 2);
            Array.Resize(ref _animators, _count * 2);
        }
        _slots[item] = _count;
        _animators[_count] = item as Animator;
        _items[_count++] = item;
    }

    internal void Run(Clock clock) => Run(clock.FrameDeltaTime, clock.UnscaledDeltaTime);

    internal void Run(float dt, float unscaled)
    {
        if (!_running && _holes > 0) Compact();
        _running = true;
        int count = _count, cursor = 0, running = -1;
        try
        {
            while (cursor < count)
            {
                try
                {
                    Step(_items, _animators, count, ref cursor, ref running, dt, unscaled);
                    cursor = count;
                }
                catch (Exception e)
                {
                    // A behaviour of an inlined plain update threw: its animator logs it and finishes the update.
                    if (running >= 0) _animators[cursor]!.RecoverPlainUpdate(e, running);
                    else Log.Exception(e);
                    running = -1;
                    cursor++;
                }
            }
        }
        finally
        {
            _running = false;
            if (_pending.Count > 0)
            {
                foreach (var item in _pending) Append(item);
                _pending.Clear();
            }
        }
    }

    // How many items ahead the pass asks for an animator's own lines, and for the behaviours they name.
    // The second look-ahead is shorter so the first has brought in the animator it reads.
    const int LinesAhead = 8, BehavioursAhead = 4;

    // Kept apart from the handler so the loop's locals stay in registers.
    static void Step(IAnimated?[] items, Animator?[] animators, int count, ref int cursor, ref int running, float dt, float unscaled)
    {
        if (animators.Length < count || items.Length < count) throw new InvalidOperationException("animation pass slots out of step");
        for (int i = cursor; i < count; i++)
        {
            cursor = i;
            if (i + LinesAhead < count) Animator.PrefetchHot(animators[i + LinesAhead]);
            if (i + BehavioursAhead < count) animators[i + BehavioursAhead]?.PrefetchFrames();
            // Animators are called directly (an interface call costs more), their plain update inlined here.
            var animator = animators[i];
            if (animator != null)
            {
                if (!animator.TryPlainUpdate(dt, unscaled, ref running)) animator.Animate(dt, unscaled);
            }
            else items[i]?.Animate(dt, unscaled);
        }
    }

    void Compact()
    {
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var item = _items[r];
            if (item is null) continue;
            _items[w] = item;
            _animators[w] = _animators[r];
            _slots[item] = w;
            w++;
        }
        Array.Clear(_items, w, _count - w);
        Array.Clear(_animators, w, _count - w);
        _count = w;
        _holes = 0;
    }
}
