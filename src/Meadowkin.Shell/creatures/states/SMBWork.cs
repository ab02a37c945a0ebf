using BehaviourTree;
using Meadowkin.Engine;

namespace Meadowkin.Shell;

/// <summary>
/// The working state: enters silently (not even the shared bookkeeping) and on every steady frame ticks
/// a person's constitution rule tree, then its intellect rule tree.
/// </summary>
public sealed class SMBWork : SMBBase
{
    MemberCall _constitution = new("get_constitutionRule", 0);
    MemberCall _intellect = new("get_intellectRule", 0);

    public override string name => SMBName.WORK;

    public override void OnEnter(Animator animator, in StateInfo stateInfo, int layerIndex) { }

    public override void OnNoTransitionUpdate(Animator animator, in StateInfo stateInfo, int layerIndex)
    {
        if (!HasCreature || !IsRole) return;
        var creature = m_creature!;
        (_constitution.Invoke(creature) as Root)?.Tick();
        (_intellect.Invoke(creature) as Root)?.Tick();
    }
}
