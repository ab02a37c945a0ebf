using System.Collections;

namespace Meadowkin.Engine;

/// <summary>Runs every resumable task of one engine at its moment of the frame.</summary>
public sealed class RoutineScheduler
{
    readonly Engine _engine;
    Routine[] _items = new Routine[64];
    int _count;
    readonly List<Routine> _started = [];
    bool _running;

    internal RoutineScheduler(Engine engine) => _engine = engine;

    public int Count => _count + _started.Count;

    /// <summary>Starts a routine that belongs to no behaviour; it runs until it ends or is stopped.</summary>
    public Routine Start(IEnumerator body) => Start(null, body);

    internal Routine Start(Behaviour? owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        if (owner != null) (owner.Routines ??= []).Add(routine);
        routine.Step(_engine.Clock);
        if (!routine.IsFinished)
        {
            if (_running) _started.Add(routine);
            else Append(routine);
        }
        return routine;
    }

    void Compact()
    {
        int w = 0;
        for (int i = 0; i < _count; i++)
        {
            var r = _items[i];
            if (!r.IsFinished) _items[w++] = r;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
    }

    void Append(Routine r)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        _items[_count++] = r;
    }

    /// <summary>Resumes every routine whose wait is over (all but end-of-frame waits).</summary>
    internal void RunFrame() => Run(endOfFrame: false);

    internal void RunEndOfFrame() => Run(endOfFrame: true);

    void Run(bool endOfFrame)
    {
        var clock = _engine.Clock;
        _running = true;
        int n = _count;
        var items = _items;
        bool anyFinished = false;
        for (int i = 0; i < n; i++)
        {
            var r = items[i];
            if (r.IsFinished) { anyFinished = true; continue; }
            bool isEnd = r.Kind == Routine.WaitKind.EndOfFrame;
            if (isEnd != endOfFrame) continue;
            bool ready;
            try { ready = isEnd || r.Ready(clock); }
            catch (Exception e)
            {
                Log.Error($"The wait condition of a resumable task of {r.Owner?.ToString() ?? "the engine"} failed: {e}");
                r.Stop();
                continue;
            }
            if (ready)
            {
                r.Step(clock);
                anyFinished |= r.IsFinished;
            }
        }
        _running = false;
        if (anyFinished) Compact();
        if (_started.Count > 0)
        {
            foreach (var r in _started) if (!r.IsFinished) Append(r);
            _started.Clear();
        }
    }
}
