using System.Collections;

namespace Meadowkin.Engine;

/// <summary>A running resumable task. Nested enumerators run on the same routine's stack.</summary>
public sealed class Routine
{
    internal enum WaitKind : byte { NextFrame, EndOfFrame, Scaled, Real, Until, While, Routine }

    IEnumerator[] _stack = new IEnumerator[4];
    int _depth;
    internal WaitKind Kind;
    internal double ResumeAt;
    internal Func<bool>? Condition;
    internal Routine? Awaited;
    Routine? _waiter;
    Clock? _clock;

    // Waits end at the frame whose time reaches them; the tolerance absorbs float rounding of frame times.
    internal const double Tolerance = 1e-6;

    /// <summary>The frame of its last step, so an early resume by a finished child does not step it twice.</summary>
    internal long SteppedFrame = -1;

    internal Routine(Behaviour? owner, IEnumerator body)
    {
        Owner = owner;
        _stack[0] = body;
        _depth = 1;
    }

    public Behaviour? Owner { get; }
    public bool IsFinished { get; private set; }

    /// <summary>Set when the routine ended by an exception (already logged).</summary>
    public Exception? Error { get; private set; }

    public void Stop()
    {
        if (IsFinished) return;
        Finish();
    }

    void Finish()
    {
        IsFinished = true;
        Array.Clear(_stack, 0, _depth);
        _depth = 0;
        Condition = null;
        Awaited = null;
        Owner?.Routines?.Remove(this);
        // A routine that waits for this one resumes at once, as if the nested work had run inline.
        var waiter = _waiter;
        _waiter = null;
        if (waiter != null && !waiter.IsFinished && ReferenceEquals(waiter.Awaited, this) && _clock != null)
            waiter.Step(_clock);
    }

    /// <summary>Whether the current wait is over.</summary>
    internal bool Ready(Clock clock)
    {
        switch (Kind)
        {
            case WaitKind.NextFrame: return true;
            case WaitKind.Scaled: return clock.Time >= ResumeAt - Tolerance;
            case WaitKind.Real: return clock.RealTime >= ResumeAt - Tolerance;
            case WaitKind.Until: return Condition!();
            case WaitKind.While: return !Condition!();
            case WaitKind.Routine: return Awaited!.IsFinished;
            default: return false;
        }
    }

    /// <summary>Runs until the next wait that is not over yet, or until the end.</summary>
    internal void Step(Clock clock)
    {
        _clock = clock;
        SteppedFrame = clock.FrameCount;
        while (!IsFinished)
        {
            if (Owner != null && (Owner.IsDestroyed || !Owner.IsAttached || !Owner.SceneObject.ActiveInHierarchy))
            {
                Finish();
                return;
            }
            var top = _stack[_depth - 1];
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Error = e;
                Log.Error($"A resumable task of {Owner?.ToString() ?? "the engine"} failed: {e}");
                Finish();
                return;
            }
            if (IsFinished) return; // stopped from inside its own step
            if (!moved)
            {
                _stack[--_depth] = null!;
                if (_depth == 0) { Finish(); return; }
                continue; // the parent resumes in the same frame
            }
            if (SetWait(top.Current, clock)) return;
        }
    }

    /// <summary>Records the yielded wait; false when the wait is already over (nested starts run at once).</summary>
    bool SetWait(object? yielded, Clock clock)
    {
        Condition = null;
        Awaited = null;
        switch (yielded)
        {
            case null:
                Kind = WaitKind.NextFrame;
                return true;
            case WaitSeconds s:
                Kind = WaitKind.Scaled;
                ResumeAt = clock.Time + s.Seconds;
                return true;
            case WaitRealSeconds r:
                Kind = WaitKind.Real;
                ResumeAt = clock.RealTime + r.Seconds;
                return true;
            case WaitEndOfFrame:
                Kind = WaitKind.EndOfFrame;
                return true;
            case WaitUntil u:
                Kind = WaitKind.Until;
                Condition = u.Condition;
                return true;
            case WaitWhile w:
                Kind = WaitKind.While;
                Condition = w.Condition;
                return true;
            case Routine other:
                if (ReferenceEquals(other, this)) throw new InvalidOperationException("A routine cannot wait for itself.");
                Kind = WaitKind.Routine;
                Awaited = other;
                if (!other.IsFinished) other._waiter = this;
                return !other.IsFinished; // already over: carry on now
            case IEnumerator nested:
                if (_depth == _stack.Length) Array.Resize(ref _stack, _depth * 2);
                _stack[_depth++] = nested;
                return false;
            default:
                // Anything else behaves as "next frame", as a plain value yielded by a task would.
                Kind = WaitKind.NextFrame;
                return true;
        }
    }
}
