namespace Meadowkin.UI;

/// <summary>Called by a timer with the parameter it was added with.</summary>
public delegate void TimerCallback(object? param);

/// <summary>
/// Calls callbacks after an interval, a number of times (0: until removed), on the current engine's UI clock.
/// A callback is added once; adding it again changes its interval and count.
/// </summary>
public sealed class Timers
{
    readonly List<Entry> _entries = [];

    sealed class Entry
    {
        public TimerCallback Callback = null!;
        public object? Param;
        public float Interval;
        public int Remaining;
        public bool Real;
        public GTweener? Tween;
    }

    /// <summary>The timers of the engine running on this thread.</summary>
    public static Timers inst => UIRuntime.Current.timers;

    /// <summary>Calls <paramref name="callback"/> every <paramref name="interval"/> seconds, <paramref name="repeat"/> times (0: for ever).</summary>
    public void Add(float interval, int repeat, TimerCallback callback, object? callbackParam = null, bool ignoreTimeScale = false)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!(interval >= 0)) throw new ArgumentOutOfRangeException(nameof(interval), interval, "A timer's interval must be 0 or more seconds.");
        Remove(callback);
        var entry = new Entry { Callback = callback, Param = callbackParam, Interval = interval, Remaining = repeat, Real = ignoreTimeScale };
        _entries.Add(entry);
        Schedule(entry);
    }

    /// <summary>Calls <paramref name="callback"/> once, at the next UI frame.</summary>
    public void CallLater(TimerCallback callback, object? callbackParam = null) => Add(0, 1, callback, callbackParam);

    public bool Exists(TimerCallback callback) => Find(callback) >= 0;

    public void Remove(TimerCallback callback)
    {
        int i = Find(callback);
        if (i < 0) return;
        _entries[i].Tween?.Kill();
        _entries.RemoveAt(i);
    }

    int Find(TimerCallback callback)
    {
        for (int i = 0; i < _entries.Count; i++)
            if (_entries[i].Callback == callback) return i;
        return -1;
    }

    void Schedule(Entry entry) =>
        entry.Tween = GTween.DelayedCall(entry.Interval).SetIgnoreEngineTimeScale(entry.Real).SetUserData(entry).SetTarget(this).OnComplete(Fire);

    void Fire(GTweener tween)
    {
        var entry = (Entry)tween.userData!;
        if (!_entries.Contains(entry)) return;
        bool last = entry.Remaining == 1;
        if (last) _entries.Remove(entry);
        else
        {
            if (entry.Remaining > 1) entry.Remaining--;
            Schedule(entry);
        }
        entry.Callback(entry.Param);
    }
}
