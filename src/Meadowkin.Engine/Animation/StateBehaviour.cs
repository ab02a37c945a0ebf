using System.Reflection;
using System.Runtime.CompilerServices;

namespace Meadowkin.Engine;

/// <summary>
/// Code attached to a state of an animator controller. Every animator makes its own instances, so fields
/// belong to one animator. The animator calls entered when it enters the state (also when a transition into
/// it starts), frame once per animator update while the state runs (during a transition both states get it)
/// and exited when it leaves (when a transition out of it ends). Each event comes in two forms: first the
/// three-argument form, then the one with the controller handle; override either.
/// </summary>
public abstract class StateBehaviour
{
    internal CallbackMask Callbacks;
    /// <summary>The next behaviour of the same state, in this animator, that takes a frame callback.</summary>
    internal StateBehaviour? NextFrame;
    /// <summary>Where this behaviour is in that chain, from 1.</summary>
    internal ushort FramePosition;

    protected StateBehaviour() => Callbacks = StateBehaviourCallbacks.For(GetType());

    public virtual void OnStateEntered(Animator animator, in StateInfo state, int layerIndex) { }
    public virtual void OnStateFrame(Animator animator, in StateInfo state, int layerIndex) { }
    public virtual void OnStateExited(Animator animator, in StateInfo state, int layerIndex) { }

    public virtual void OnStateEntered(Animator animator, in StateInfo state, int layerIndex, ControllerHandle controller) { }
    public virtual void OnStateFrame(Animator animator, in StateInfo state, int layerIndex, ControllerHandle controller) { }
    public virtual void OnStateExited(Animator animator, in StateInfo state, int layerIndex, ControllerHandle controller) { }
}

[Flags]
internal enum CallbackMask : byte
{
    None = 0,
    Entered = 1, Frame = 2, Exited = 4,
    EnteredHandle = 8, FrameHandle = 16, ExitedHandle = 32,
    AnyFrame = Frame | FrameHandle,
}

/// <summary>Which callbacks a behaviour type overrides, found once per type so empty ones cost no call.</summary>
internal static class StateBehaviourCallbacks
{
    static readonly ConditionalWeakTable<Type, StrongBox<CallbackMask>> Cache = new();

    public static CallbackMask For(Type type) => Cache.GetValue(type, static t => new StrongBox<CallbackMask>(Compute(t))).Value;

    static CallbackMask Compute(Type type)
    {
        var info = typeof(StateInfo).MakeByRefType();
        Type[] three = [typeof(Animator), info, typeof(int)];
        Type[] four = [typeof(Animator), info, typeof(int), typeof(ControllerHandle)];
        var mask = CallbackMask.None;
        if (Overrides(type, nameof(StateBehaviour.OnStateEntered), three)) mask |= CallbackMask.Entered;
        if (Overrides(type, nameof(StateBehaviour.OnStateFrame), three)) mask |= CallbackMask.Frame;
        if (Overrides(type, nameof(StateBehaviour.OnStateExited), three)) mask |= CallbackMask.Exited;
        if (Overrides(type, nameof(StateBehaviour.OnStateEntered), four)) mask |= CallbackMask.EnteredHandle;
        if (Overrides(type, nameof(StateBehaviour.OnStateFrame), four)) mask |= CallbackMask.FrameHandle;
        if (Overrides(type, nameof(StateBehaviour.OnStateExited), four)) mask |= CallbackMask.ExitedHandle;
        return mask;
    }

    static bool Overrides(Type type, string name, Type[] parameters)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public, null, parameters, null);
        return m != null && m.DeclaringType != typeof(StateBehaviour);
    }
}
