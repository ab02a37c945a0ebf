using System.Collections;
using Meadowkin.Engine;

namespace HotFix;

/// <summary>
/// One state of the game's state machine. <see cref="Game"/> calls Begin on entering and End on leaving,
/// and forwards the loader's frame, pause and quit hooks to the current state. Tasks a state starts with
/// <see cref="Run"/> stop when it ends.
/// </summary>
public abstract class GameState
{
    readonly List<Routine> m_routines = new List<Routine>();

    public bool isActive { get; private set; }

    internal void Begin()
    {
        isActive = true;
        OnBegin();
    }

    internal void End()
    {
        isActive = false;
        foreach (var routine in m_routines) routine.Stop();
        m_routines.Clear();
        OnEnd();
    }

    /// <summary>Runs a resumable task on the frame loop for as long as this state lasts.</summary>
    protected Routine Run(IEnumerator task)
    {
        m_routines.RemoveAll(r => r.IsFinished);
        var routine = Engine.Current.Routines.Start(task);
        m_routines.Add(routine);
        return routine;
    }

    protected virtual void OnBegin() { }
    protected virtual void OnEnd() { }
    public virtual void OnFrame() { }
    public virtual void OnLateFrame() { }
    public virtual void OnFixedStep() { }
    public virtual void OnPause(bool paused) { }
    public virtual void OnQuit() { }
}
