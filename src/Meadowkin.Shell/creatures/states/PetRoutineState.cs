using System.Numerics;
using Meadowkin.Engine;

namespace Meadowkin.Shell;

/// <summary>
/// A pet's three-step routine: clip 1 in place, clip 2 on the way to the target (in place without one),
/// clip 3 once it stands still, then the hand-over to <see cref="SMBBase.m_nextSMBName"/> (rest unless
/// the script side changed it). A step advances only once the skeleton reports its clip completed.
/// </summary>
public abstract class PetRoutineState : SMBBase
{
    static readonly Vector3 NoTarget = new(float.NegativeInfinity);

    public int state;
    /// <summary>Where to go during clip 2; negative infinity in all three components stands for no target.</summary>
    public Vector3 pos = NoTarget;

    MemberCall _armature = new("get_armatureComponent", 0);
    MemberCall _isMoving = new("get_isMoving", 0);
    MemberCall _position = new("get_position", 0);
    MemberCall _setDestination = new("SetDestination", 2);
    MemberCall _updateFacing = new("UpdateFacing", 0);
    MemberCall _updateOrder = new("UpdateOrderInlayer", 0);
    MemberCall _updateColliderZ = new("UpdateColliderZ", 0);
    readonly object?[] _destination = new object?[2];
    readonly PositionBox _destinationBox = new();

    /// <summary>The three clip names, in order.</summary>
    protected abstract string Clip1 { get; }
    protected abstract string Clip2 { get; }
    protected abstract string Clip3 { get; }

    public override string actionName => Clip1;

    public override void InitInvokeMethod()
    {
        base.InitInvokeMethod();
        SetAnimationParams[1] = Boxes.One;
    }

    /// <summary>Stores the target and turns the creature towards it.</summary>
    public void SetPos(Vector3 position)
    {
        pos = position;
        if (!HasCreature) return;
        float x = PositionOf(m_creature!, "get_position").X;
        if (position.X < x) SetFacing(FACING.LEFT);
        else if (position.X > x) SetFacing(FACING.RIGHT);
    }

    public override void OnEnter(Animator animator, in StateInfo stateInfo, int layerIndex)
    {
        base.OnEnter(animator, stateInfo, layerIndex);
        if (!HasCreature) return;
        _updateFacing.Invoke(m_creature!);
        Play(Clip1);
        state = 1;
        m_nextSMBName = SMBName.REST;
    }

    public override void OnNoTransitionUpdate(Animator animator, in StateInfo stateInfo, int layerIndex)
    {
        if (!HasCreature) return;
        var creature = m_creature!;
        if (_armature.Invoke(creature) is Meadowkin.Platform.Armature armature && EngineObject.IsAlive(armature) && armature.Animation.IsCompleted)
            Step(creature);
        if (IsTrue(_isMoving.Invoke(creature), _isMoving.Name))
        {
            _updateFacing.Invoke(creature);
            _updateOrder.Invoke(creature);
            _updateColliderZ.Invoke(creature);
        }
    }

    void Step(ScriptBehaviour creature)
    {
        switch (state)
        {
            case 1:
                if (pos != NoTarget) GoTo(creature, pos);
                Play(Clip2);
                state = 2;
                break;
            case 2:
                // Stop where it stands; the last clip waits until it really stands still.
                GoTo(creature, _position.Read(creature, Position));
                if (!IsTrue(_isMoving.Invoke(creature), _isMoving.Name))
                {
                    Play(Clip3);
                    state = 3;
                }
                break;
            case 3:
                Call(creature, "ResetEffect");
                TransitionTo(FootPosition(creature), m_nextSMBName, m_info, m_thing);
                break;
        }
    }

    void GoTo(ScriptBehaviour creature, Vector3 target)
    {
        if (_setDestination.Resolve(creature) is not { } method) return;
        _destination[0] = _destinationBox.For(target, method, 0);
        _destination[1] = null;
        _setDestination.Invoke(creature, _destination);
    }

    void Play(string clip)
    {
        SetAnimationParams[0] = clip;
        InvokeSetAnimation();
    }
}
