using System.Collections;
using System.Collections.Generic;
using Meadowkin.Engine;
using Meadowkin.Shell;

namespace HotFix;

/// <summary>Has every hook the script behaviour forwards, and records each call.</summary>
public class HookRecorder : Behaviour
{
    public static List<string> trace = new List<string>();
    public string label;

    void Note(string what) => trace.Add((label ?? SceneObject.Name) + ":" + what);

    protected override void OnCreate()
    {
        // The carrier holds this object already when creation is forwarded.
        var carried = Carrier is ScriptBehaviour carrier && carrier.instance == this;
        Note("create carried=" + carried);
    }

    protected override void OnFirstFrame() => Note("first");
    protected override void OnFrame() => Note("frame");
    protected override void OnLateFrame() => Note("late");
    protected override void OnDestroyed() => Note("destroyed");
    protected override void OnPause(bool paused) => Note("pause:" + paused);
    protected override void OnQuit() => Note("quit");
    protected override void OnDisabled() => Note("disabled");

    // Not forwarded: the script behaviour has no fixed-step or enable hook.
    protected override void OnFixedStep() => Note("fixed");
    protected override void OnEnabled() => Note("enabled");
}

/// <summary>Inherits every hook from its script base.</summary>
public class DerivedRecorder : HookRecorder { }

public class NoHooks : Behaviour
{
    public override string ToString() => "no hooks here";
}

/// <summary>Its pause method takes no parameter, so the pause hook does not find it.</summary>
public class PauseWithoutParameter : Behaviour
{
    public static int pauses;
    public void OnPause() => pauses++;
}

public class EmptyFrame : Behaviour
{
    protected override void OnFrame() { }
}

/// <summary>Starts a task on itself; the task belongs to its carrier.</summary>
public class RoutineUser : Behaviour
{
    public int steps;

    protected override void OnCreate() => StartRoutine(Count());

    IEnumerator Count()
    {
        while (true)
        {
            steps++;
            yield return null;
        }
    }
}

/// <summary>A field initialiser: the loader warns, since it never runs for added components.</summary>
public class InitialisedFields : Behaviour
{
    public List<int> items = new List<int>();
}

/// <summary>Hooks of unusual shapes: a static frame method and a late-frame method with a result.</summary>
public class OddHooks : Behaviour
{
    public static int frames;
    public int lates;

    public static new void OnFrame() => frames++;
    public new int OnLateFrame() => ++lates;
}

/// <summary>Cannot be made, so adding it must leave its scene object as it was.</summary>
public abstract class AbstractPart : Behaviour
{
    protected override void OnFrame() { }
}
