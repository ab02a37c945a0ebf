namespace BehaviourTree;

/// <summary>Runs its children while the predicate holds (always CONTINUE); once it fails, resets them and fails.</summary>
public class While : Block
{
    public Func<bool> fn;

    public While(Func<bool> fn) => this.fn = fn ?? throw MissingCallback("A While branch", nameof(fn));

    public override BT_STATE Tick()
    {
        if (fn())
        {
            base.Tick();
            return BT_STATE.CONTINUE;
        }
        ResetChildren();
        return BT_STATE.FAILURE;
    }

    public override string ToString() => "While : " + fn.Method;
}
