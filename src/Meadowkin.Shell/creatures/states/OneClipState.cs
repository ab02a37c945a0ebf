using Meadowkin.Engine;

namespace Meadowkin.Shell;

/// <summary>A state that plays one clip on entering, with the play times and speed it starts its arguments with.</summary>
public abstract class OneClipState : SMBBase
{
    /// <summary>The "ActionName" constant that names the clip.</summary>
    protected abstract string Clip { get; }
    protected virtual object PlayTimes => Boxes.MinusOne;
    protected virtual object Speed => Boxes.NaN;

    public override string actionName => ScriptConstants.Action(Clip);

    public override void InitInvokeMethod()
    {
        base.InitInvokeMethod();
        SetAnimationParams[1] = PlayTimes;
        SetAnimationParams[2] = Speed;
    }

    public override void OnEnter(Animator animator, in StateInfo stateInfo, int layerIndex)
    {
        base.OnEnter(animator, stateInfo, layerIndex);
        if (!HasCreature) return;
        InvokeSetAnimation();
    }
}
