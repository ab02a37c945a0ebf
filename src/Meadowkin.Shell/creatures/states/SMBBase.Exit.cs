/*
 * Settles what happens to a creature's visibility, work thing, tool and remembered state when it
 * leaves an action state. Exit drives it: a role is first brought out of its building, then its
 * work is judged, and only work that is this state's to release goes on to the release step. The
 * judging step passes two results back by reference: whether the work is given up, and whether
 * this state's own references are cleared. The steps read m_thing, m_tool, m_info and
 * m_nextSMBName, so Exit resets those last.
 */
using Meadowkin.Engine;

namespace Meadowkin.Shell;

// Leaving a state: coming out of a building, remembering the work for after sleep or war, releasing it.
public partial class SMBBase
{
    /// <summary>
    /// The exit bookkeeping. <paramref name="sameExitData"/> describes the work of the next state (or none);
    /// <paramref name="isNextSleep"/> is true when the script side leaves this state for sleep.
    /// </summary>
    public void Exit(SMBData? sameExitData, bool isNextSleep)
    {
        if (!HasCreature) return;
        var creature = m_creature!;
        bool giveUp = false, clear = true;

        if (IsRole)
        {
            LeaveBuilding(creature, sameExitData);
            // DecideWork can change the creature's previous state, so the name test stands first
            // and keeps a state named WORK from running it at all.
            if (name != SMBName.WORK && DecideWork(creature, isNextSleep, ref giveUp, ref clear))
                ReleaseWork(creature, sameExitData, giveUp);
        }

        if (IsType(creature, "LiveStockInColony") && !IsVisible())
        {
            var current = CurrentThing(creature);
            // Livestock stays hidden only while its current thing exists, is this state's m_thing,
            // and any exit data names a thing; exit data with a null thing brings it out.
            if ((sameExitData != null && sameExitData.thing is null) || !ReferenceEquals(m_thing, current) || !Exists(current))
                SetVisible(true);
        }

        // When this state was itself stored as the previous state, it keeps thing, tool and info,
        // because they are what is remembered.
        if (clear)
        {
            m_thing = null;
            m_tool = null;
            m_info = null;
        }
        m_nextSMBName = "";
    }

    /// <summary>An invisible person comes out, unless it heads for exploring or a station or stays at its current thing.</summary>
    void LeaveBuilding(ScriptBehaviour creature, SMBData? sameExitData)
    {
        bool visible = IsVisible();
        bool toExplore = Check(SMBName.EXPLORE_OUT, false, null);
        bool toStation = Check(SMBName.STATIONED, false, null);
        if (visible || toExplore || toStation) return;

        var identity = Identity();
        var currentThing = CurrentThing(creature);
        if (identity == ROLE_IDENTITY.INVADER) return;
        if ((sameExitData is null || sameExitData.thing != null) && ReferenceEquals(m_thing, currentThing) && Exists(currentThing))
        {
            var current = CurrentState(creature);
            // Staying at the same thing keeps the person hidden if there is no current state, no
            // info, or info with isEnter set; with isEnter false it falls through and is shown.
            if (current is null || current.m_info is null || IsEnter(current.m_info)) return;
        }
        else if (Exists(m_thing) && IsTeaKiosk(m_thing!))
        {
            Call(creature, "ExitTeaKiosk", Call(m_thing, "get_uid"));
        }
        SetVisible(true);
        Call(creature, "RecalculateTemperature");
    }

    /// <summary>
    /// Whether the work is given up or remembered for resuming after sleep or war. False when the work is
    /// not this state's to release.
    /// </summary>
    bool DecideWork(ScriptBehaviour creature, bool isNextSleep, ref bool giveUp, ref bool clear)
    {
        bool nextSleep = Check(SMBName.SLEEP, false, null);
        bool nextDefence = Check(SMBName.ENTER_DEFENCE, false, this);
        bool nextNamed = Check(m_nextSMBName, false, null);
        bool working = Check(SMBName.WORK, true, this);

        if (nextDefence && !isNextSleep && !nextSleep && !nextNamed)
        {
            Log.Info("Work - 1");
            if (PreviousState(creature) is { } previous && previous.name == SMBName.ENTER_DEFENCE) SetPreviousState(creature, null);
            giveUp = true;
            return true;
        }
        if (working)
        {
            Log.Info("Work - 2");
            var previous = PreviousState(creature);
            // A previous state of another name is left in place and this work is given up. With
            // none stored and isNextSleep true, this state is stored, giveUp is false and clear is
            // false.
            if (previous is null || previous.name == name)
            {
                if (isNextSleep || nextSleep || IsAtWar())
                {
                    SetPreviousState(creature, this);
                    giveUp = false;
                    clear = false;
                }
                else giveUp = true;
            }
            else giveUp = true;
            return true;
        }

        // On false, ReleaseWork is skipped, yet clear is still true, so Exit drops the references
        // without returning the tool or removing the worker.
        if (!Check(SMBName.WORK, false, this) || Check(m_nextSMBName, true, null)) return false;
        Log.Info("Work - 3");
        var before = PreviousState(creature);
        if (before is null || before.name == m_nextSMBName)
        {
            if (isNextSleep || nextSleep || IsAtWar())
            {
                var next = Call(creature, "FindSMB", m_nextSMBName) as SMBBase;
                SetPreviousState(creature, next);
                if (next != null)
                {
                    // The next state carries the work from here on, so clear can stay true: Exit
                    // empties this state's fields, not the copies.
                    next.m_info = m_info;
                    next.m_thing = m_thing;
                    next.m_tool = m_tool;
                    giveUp = false;
                }
                else giveUp = true;
            }
            else giveUp = true;
        }
        else giveUp = true;
        return true;
    }

    /// <summary>Gives the tool back and leaves the work thing unless the next state goes on with the same work.</summary>
    void ReleaseWork(ScriptBehaviour creature, SMBData? sameExitData, bool giveUp)
    {
        var current = CurrentState(creature);
        bool autoCurrent = current != null && IsAutoGathered(current.m_thing);
        bool autoSelf = IsAutoGathered(m_thing);
        bool continues;
        if (sameExitData != null)
        {
            Log.Info("Hostrun - sameExitData Isnt Null");
            // Work counts as the same only when both thing and info are the same objects; an
            // automatically gathered thing on either state counts as continuing regardless.
            continues = (ReferenceEquals(sameExitData.thing, m_thing) && ReferenceEquals(sameExitData.info, m_info)) || autoCurrent || autoSelf;
        }
        else
        {
            continues = (current != null && (current.name == name || current.m_nextSMBName == name)
                         && ReferenceEquals(current.m_thing, m_thing) && ReferenceEquals(current.m_info, m_info))
                        || autoCurrent || autoSelf;
        }

        if (!continues)
        {
            var held = Call(creature, "get_tool");
            // Only the tool this state holds is returned, and a weapon is kept during war.
            if (held != null && ReferenceEquals(held, m_tool)
                && !(IsTrue(CallObject(held, "get_isWeapon"), "get_isWeapon") && IsAtWar()))
            {
                Log.Info("Hostrun - GiveBackTool");
                Call(creature, "GiveBackTool");
            }
            if (Exists(m_thing)) Call(m_thing, "RemoveWorker", creature, Boxes.Of(giveUp));
        }

        // The skill and buff calls run even when the work continues; a destroyed thing is passed
        // as null.
        Call(creature, "StopCastSkill", Exists(m_thing) ? m_thing : null);
        Call(creature, "EndLearnSkill");
        Call(creature, "RemoveSelfWorkBuff");
    }
}
