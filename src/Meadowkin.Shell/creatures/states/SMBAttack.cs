using Meadowkin.Engine;
using Meadowkin.Platform;

namespace Meadowkin.Shell;

/// <summary>
/// Attacks with the clip of the held tool's attack kind, timed so that one play lasts one attack
/// interval. Every completed loop calls <see cref="aniCompleteCallback"/>, every "attack" frame event
/// <see cref="attackCallback"/>; the script side sets both and exit clears them.
/// </summary>
public sealed class SMBAttack : SMBBase
{
    const string AttackEvent = "attack";

    public System.Action? aniCompleteCallback;
    public System.Action? attackCallback;

    MemberCall _updateFacing = new("UpdateFacing", 0);
    ArmatureEventListener? _onLoop, _onFrameEvent;
    Armature? _listened;

    public override string name => SMBName.ATTACK;

    public override string actionName => ScriptConstants.Action(AttackClip());

    string AttackClip()
    {
        if (!HasCreature || !IsRole) return "ATTACK";
        var held = Call(m_creature, "get_tool");
        if (held is null) return "ATTACK";
        return Number(CallObject(held, "get_atkType"), "get_atkType") switch
        {
            2 => "ATTACK_BLADE",
            3 => "ATTACK_LANCE",
            4 => "ATTACK_ARROW",
            _ => "ATTACK",
        };
    }

    public override void OnEnter(Animator animator, in StateInfo stateInfo, int layerIndex)
    {
        base.OnEnter(animator, stateInfo, layerIndex);
        if (!HasCreature) return;
        var armature = TimeToInterval();
        InvokeSetAnimation();
        if (armature is null) return;
        StopListening();
        armature.AddEventListener(ArmatureEvent.LoopComplete, _onLoop ??= OnLoopComplete);
        armature.AddEventListener(ArmatureEvent.FrameEvent, _onFrameEvent ??= OnFrameEvent);
        _listened = armature;
    }

    public override void OnNoTransitionUpdate(Animator animator, in StateInfo stateInfo, int layerIndex)
    {
        if (HasCreature) _updateFacing.Invoke(m_creature!);
    }

    /// <summary>The same clip and speed as on entering; the handlers stay as they are.</summary>
    public override void ResetAnimation()
    {
        if (!HasCreature) return;
        TimeToInterval();
        InvokeSetAnimation();
    }

    public override void OnExit(Animator animator, in StateInfo stateInfo, int layerIndex)
    {
        base.OnExit(animator, stateInfo, layerIndex);
        m_nextSMBName = "";
        if (HasCreature) StopListening();
        aniCompleteCallback = null;
        attackCallback = null;
    }

    /// <summary>Chooses the clip and sets the speed to its duration over the attack interval; the skeleton, or none.</summary>
    Armature? TimeToInterval()
    {
        string clip = actionName;
        SetAnimationParams[0] = clip;
        var armature = ArmatureOf(m_creature!);
        float interval = Real(Call(m_creature, "get_atkIntervel"), "get_atkIntervel");
        if (armature is null) return null;
        if (!armature.Animation.Durations.TryGetValue(clip, out float duration))
            throw new InvalidOperationException(
                $"{this}: the skeleton of '{m_creature!.SceneObject.Name}' has no clip '{clip}', so the attack cannot be timed to its interval.");
        SetAnimationParams[2] = duration / interval;
        return armature;
    }

    void OnLoopComplete(string type, ArmatureEvent e) => aniCompleteCallback?.Invoke();

    void OnFrameEvent(string type, ArmatureEvent e)
    {
        if (e.Name == AttackEvent) attackCallback?.Invoke();
    }

    void StopListening()
    {
        if (_listened is null) return;
        if (_onLoop != null) _listened.RemoveEventListener(ArmatureEvent.LoopComplete, _onLoop);
        if (_onFrameEvent != null) _listened.RemoveEventListener(ArmatureEvent.FrameEvent, _onFrameEvent);
        _listened = null;
    }
}
