/*
 * Factory methods that let a tree be written as one nested expression without new. Each call
 * returns a fresh node, which matters because nodes keep their progress in their own fields and so
 * should not be shared between trees. Arguments go straight to the constructors, which do the
 * checking, so a null callback to If or Condition throws while the tree is being built.
 */
using Meadowkin.Engine;

namespace BehaviourTree;

/// <summary>
/// Builds nodes: a tree is one nested expression, e.g.
/// <c>BT.Root().OpenBranch(BT.Sequence().OpenBranch(BT.Call(Eat), BT.Wait(2)))</c>.
/// </summary>
public static class BT
{
    /// <summary>
    /// OpenBranch returns Branch, so keep this Root in a variable first if the owner needs
    /// isTerminated.
    /// </summary>
    public static Root Root() => new();
    public static Sequence Sequence() => new();
    public static Selector Selector(bool shuffle = false) => new(shuffle);
    public static Action RunSteps(Func<IEnumerator<BT_STATE>> stepsFactory) => new(stepsFactory);
    public static Action Call(System.Action fn) => new(fn);
    /// <summary>
    /// The argument is evaluated when the tree is built and reused every tick; read changing values
    /// inside the callback.
    /// </summary>
    public static Action<T> Call<T>(System.Action<T> fn, T param) => new(fn, param);
    public static Action<T1, T2> Call<T1, T2>(System.Action<T1, T2> fn, T1 param1, T2 param2) => new(fn, param1, param2);
    public static Action<T1, T2, T3> Call<T1, T2, T3>(System.Action<T1, T2, T3> fn, T1 param1, T2 param2, T3 param3) => new(fn, param1, param2, param3);
    public static ConditionalBranch If(Func<bool> fn) => new(fn);
    public static While While(Func<bool> fn) => new(fn);
    public static Condition Condition(Func<bool> fn) => new(fn);
    public static Repeat Repeat(int count) => new(count);
    public static WaitGameTime WaitGameTime(int gameMinutes, int lastMinutes = 0) => new(gameMinutes, lastMinutes);
    public static Wait Wait(float seconds, float lastSeconds = 0) => new(seconds, lastSeconds);
    public static WaitUnScale WaitUnScale(float seconds, float lastSeconds = 0) => new(seconds, lastSeconds);
    public static Trigger Trigger(Animator animator, string name, bool set = true) => new(animator, name, set);
    public static WaitForAnimatorState WaitForAnimatorState(Animator animator, string name, int layer = 0) => new(animator, name, layer);
    public static SetBool SetBool(Animator animator, string name, bool value) => new(animator, name, value);
    public static SetActive SetActive(SceneObject sceneObject, bool active) => new(sceneObject, active);
    public static WaitForAnimatorSignal WaitForAnimatorSignal(Animator animator, string name, string state, int layer = 0) => new(animator, name, state, layer);
    public static Terminate Terminate() => new();
    public static Log Log(string msg) => new(msg);
    /// <summary>
    /// Weights 3 and 1 with three children give running sums 3, 4, 5, hence chances of 60, 20 and
    /// 20 percent.
    /// </summary>
    public static RandomSequence RandomSequence(int[]? weights = null) => new(weights);
    public static Probability Probability(int prob, bool isMaxProb = false) => new(prob, isMaxProb);
}
