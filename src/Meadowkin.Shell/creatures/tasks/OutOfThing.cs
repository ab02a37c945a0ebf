namespace Meadowkin.Shell;

/// <summary>Leaves the thing the creature is in; the script handler's work ("OutOfThing").</summary>
public class OutOfThing : HotfixAction
{
    /// <summary>The creature; the script handler sets it.</summary>
    public ScriptBehaviour? m_self;

    public override void OnAwake()
    {
        ActionType = "OutOfThing";
        base.OnAwake();
    }
}
