/*
 * Does the shared work of entering a state, starting with the state's clip in the animation
 * arguments and ending with the notice to the script side. In between it branches on the creature:
 * a person who is no invader starts its skills and may face its work thing or vanish inside it,
 * while colony livestock with a thing vanishes unless it is moving.
 */
namespace Meadowkin.Shell;

// What every state does on entering: skills, facing the work, hiding inside it, telling the script side.
public partial class SMBBase
{
    void EnterBookkeeping()
    {
        if (!HasCreature) return;
        var creature = m_creature!;
        // The subclass plays the clip; the slot is filled here so that it plays this state's.
        SetAnimationParams[0] = actionName;
        var identity = Identity();
        bool role = IsRole;
        string state = name;
        bool moving = state == SMBName.MOVE || state == SMBName.WALK;

        if (role && identity != ROLE_IDENTITY.INVADER)
        {
            Call(creature, "CastSkill");
            Call(creature, "BeginLearnSkill");
            if (Exists(m_thing))
            {
                if (Check(SMBName.WORK, true, this))
                {
                    // Work without an info counts as going inside; otherwise the info's isEnter
                    // decides, and false leaves the creature visible.
                    bool isEnter = m_info is null || IsEnter(m_info);
                    FaceWork(creature, m_thing!);
                    if (isEnter) HideInWork(creature, m_thing!);
                }
                else if (!moving)
                {
                    HideInWork(creature, m_thing!);
                }
            }
        }
        else if (IsType(creature, "LiveStockInColony") && Exists(m_thing) && !moving)
        {
            SetVisible(false);
        }

        if (state != SMBName.WALK) Call(creature, "SendSMB");
    }

    void FaceWork(ScriptBehaviour creature, ScriptBehaviour work)
    {
        // Equal x values leave the facing as it was.
        float thingX = FootPosition(work).X, creatureX = FootPosition(creature).X;
        if (thingX < creatureX) SetFacing(FACING.LEFT);
        else if (thingX > creatureX) SetFacing(FACING.RIGHT);
    }

    void HideInWork(ScriptBehaviour creature, ScriptBehaviour work)
    {
        if (IsType(work, "Building") && IsTeaKiosk(work)) Call(creature, "EnterTeaKiosk");
        SetVisible(false);
        Call(creature, "RecalculateTemperature");
    }
}
