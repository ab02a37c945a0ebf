/*
 * Leaf that turns a predicate into SUCCESS or FAILURE within one tick; TickChild calls Test
 * directly, so Tick must match it.
 */
namespace BehaviourTree;

public class Condition : BTNode
{
    public Func<bool> fn;

    public Condition(Func<bool> fn) => this.fn = fn ?? throw MissingCallback("A condition", nameof(fn));

    public override BT_STATE Tick() => Test();

    internal BT_STATE Test() => fn() ? BT_STATE.SUCCESS : BT_STATE.FAILURE;

    public override string ToString() => "Condition : " + fn.Method;
}
