namespace Meadowkin.Shell;

/// <summary>A pet dog's look-out for invaders; the script handler's work ("PetDogDetectInvader").</summary>
public class PetDogDetectInvader : HotfixAction
{
    /// <summary>The dog; the script handler sets it.</summary>
    public ScriptBehaviour? m_self;

    public override void OnAwake()
    {
        ActionType = "PetDogDetectInvader";
        base.OnAwake();
    }
}
