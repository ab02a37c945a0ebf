using System.Collections;

namespace Meadowkin.Engine;

/// <summary>
/// Runs every resumable task of one engine at its moment of the frame. Tasks that wait on time sit in
/// a queue ordered by wake-up time, so a thousand sleeping tasks cost nothing per frame; tasks that
/// look at every frame (next frame, conditions, other tasks) are walked each frame.
/// </summary>
public sealed class RoutineScheduler
{
    readonly Engine _engine;
    readonly List<Routine> _perFrame = [];
    readonly List<Routine> _keep = [];
    List<Routine> _endOfFrame = [];
    List<Routine> _endOfFrameRunning = [];
    readonly PriorityQueue<Routine, double> _scaled = new();
    readonly PriorityQueue<Routine, double> _real = new();
    readonly List<Routine> _started = [];
    bool _running;

    internal RoutineScheduler(Engine engine) => _engine = engine;

    /// <summary>Routines waiting somewhere (stopped ones may linger in the time queues until due).</summary>
    public int Count => _perFrame.Count + _endOfFrame.Count + _scaled.Count + _real.Count + _started.Count;

    /// <summary>Starts a routine that belongs to no behaviour; it runs until it ends or is stopped.</summary>
    public Routine Start(IEnumerator body) => Start(null, body);

    internal Routine Start(Behaviour? owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        if (owner != null) (owner.Routines ??= []).Add(routine);
        routine.Step(_engine.Clock);
        if (!routine.IsFinished)
        {
            // Started during a pass: filed after it, so it does not run twice in one frame.
            if (_running) _started.Add(routine);
            else File(routine);
        }
        return routine;
    }

    void File(Routine r)
    {
        switch (r.Kind)
        {
            case Routine.WaitKind.Scaled: _scaled.Enqueue(r, r.ResumeAt); break;
            case Routine.WaitKind.Real: _real.Enqueue(r, r.ResumeAt); break;
            case Routine.WaitKind.EndOfFrame: _endOfFrame.Add(r); break;
            default: _perFrame.Add(r); break;
        }
    }

    static bool IsPerFrame(Routine.WaitKind kind) =>
        kind is Routine.WaitKind.NextFrame or Routine.WaitKind.Until or Routine.WaitKind.While or Routine.WaitKind.Routine;

    void StepAndFile(Routine r, Clock clock)
    {
        r.Step(clock);
        if (!r.IsFinished) File(r);
    }

    /// <summary>Resumes every routine whose wait is over, except end-of-frame waits.</summary>
    internal void RunFrame()
    {
        var clock = _engine.Clock;
        _running = true;
        try
        {
            RunDue(_scaled, clock.Time, clock);
            RunDue(_real, clock.RealTime, clock);
            RunPerFrame(clock);
        }
        finally
        {
            _running = false;
            FileStarted();
        }
    }

    void RunDue(PriorityQueue<Routine, double> queue, double now, Clock clock)
    {
        while (queue.TryPeek(out var r, out var due))
        {
            if (r.IsFinished)
            {
                queue.Dequeue(); // stopped while asleep
                continue;
            }
            if (due > now + Routine.Tolerance) break;
            queue.Dequeue();
            StepAndFile(r, clock);
        }
    }

    void RunPerFrame(Clock clock)
    {
        var list = _perFrame;
        int n = list.Count;
        _keep.Clear();
        for (int i = 0; i < n; i++)
        {
            var r = list[i];
            if (r.IsFinished) continue;
            if (!IsPerFrame(r.Kind)) { File(r); continue; } // moved on early when the task it awaited ended
            if (r.SteppedFrame == clock.FrameCount) { _keep.Add(r); continue; }
            bool ready;
            try { ready = r.Ready(clock); }
            catch (Exception e)
            {
                Log.Error($"The wait condition of a resumable task of {r.Owner?.ToString() ?? "the engine"} failed: {e}");
                r.Stop();
                continue;
            }
            if (!ready) { _keep.Add(r); continue; }
            r.Step(clock);
            if (r.IsFinished) continue;
            if (IsPerFrame(r.Kind)) _keep.Add(r);
            else File(r);
        }
        // Routines filed here during the pass (a waiter resumed by its child) were appended after n.
        for (int i = n; i < list.Count; i++) if (!list[i].IsFinished) _keep.Add(list[i]);
        list.Clear();
        list.AddRange(_keep);
        _keep.Clear();
    }

    internal void RunEndOfFrame()
    {
        var clock = _engine.Clock;
        (_endOfFrame, _endOfFrameRunning) = (_endOfFrameRunning, _endOfFrame);
        _running = true;
        try
        {
            foreach (var r in _endOfFrameRunning)
            {
                if (r.IsFinished) continue;
                StepAndFile(r, clock);
            }
        }
        finally
        {
            _endOfFrameRunning.Clear();
            _running = false;
            FileStarted();
        }
    }

    void FileStarted()
    {
        if (_started.Count == 0) return;
        foreach (var r in _started) if (!r.IsFinished) File(r);
        _started.Clear();
    }
}
