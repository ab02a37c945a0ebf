using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Meadowkin.Engine;

/// <summary>
/// A component with events. Override the event methods you need; the engine calls only the ones a type
/// overrides, so an empty behaviour costs nothing per frame. The order of events is written down in
/// docs/architecture.md.
/// </summary>
public class Behaviour : Component
{
    bool _enabled = true;
    bool _active;          // registered with the engine's event lists
    bool _firstFrameDone;
    internal bool FirstFrameQueued;
    internal int FrameSlot = -1, LateSlot = -1, FixedSlot = -1;
    internal List<Routine>? Routines;
    internal readonly EventMask Events;
    internal EventMask DroppedEvents;

    public Behaviour() => Events = EventMasks.For(GetType());

    /// <summary>A carried behaviour reads and sets the enabled state of its carrier.</summary>
    public bool Enabled
    {
        get => Carrier is Behaviour carrier ? carrier.Enabled : _enabled;
        set
        {
            if (Carrier is Behaviour carrier)
            {
                carrier.Enabled = value;
                return;
            }
            if (_enabled == value) return;
            _enabled = value;
            if (IsCarried || IsDestroyed || !IsAttached || !SceneObject.ActiveInHierarchy) return;
            if (value) Activate(); else Deactivate();
        }
    }

    public bool IsActiveAndEnabled => Carrier is Behaviour carrier ? carrier.IsActiveAndEnabled : _active;

    /// <summary>When the component is added to a scene object.</summary>
    protected internal virtual void OnCreate() { }
    /// <summary>Each time it becomes enabled and active in the hierarchy.</summary>
    protected internal virtual void OnEnabled() { }
    /// <summary>Once, before its first frame event.</summary>
    protected internal virtual void OnFirstFrame() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnLateFrame() { }
    protected internal virtual void OnFixedStep() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnDestroyed() { }
    protected internal virtual void OnFocus(bool focused) { }
    protected internal virtual void OnPause(bool paused) { }
    protected internal virtual void OnQuit() { }
    protected internal virtual void OnTriggerEnter(Collider2D other) { }
    protected internal virtual void OnTriggerExit(Collider2D other) { }

    /// <summary>
    /// Stops one per-frame event for this behaviour for good, for a type that overrides the event but finds
    /// at run time that it has nothing to do there (a carrier whose script object lacks the hook).
    /// </summary>
    protected void DropFrameEvent(FrameEvent which)
    {
        var mask = which switch
        {
            FrameEvent.Frame => EventMask.Frame,
            FrameEvent.LateFrame => EventMask.LateFrame,
            _ => EventMask.FixedStep,
        };
        DroppedEvents |= mask;
        if (IsAttached && !IsCarried) Engine.Unregister(this, mask);
    }

    /// <summary>
    /// Starts a resumable task; its first step runs now, up to its first wait. A carried behaviour's tasks
    /// belong to its carrier, so they end with it.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (IsDestroyed) throw new InvalidOperationException($"Cannot start a routine on destroyed {this}.");
        if (IsAttached && !SceneObject.ActiveInHierarchy)
            throw new InvalidOperationException($"Cannot start a routine on {this}: its scene object is inactive.");
        return Engine.Routines.Start(RoutineOwner, routine);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is null || !ReferenceEquals(routine.Owner, RoutineOwner)) return;
        routine.Stop();
    }

    Behaviour RoutineOwner => Carrier as Behaviour ?? this;

    public void StopAllRoutines()
    {
        if (Carrier is Behaviour carrier)
        {
            carrier.StopAllRoutines();
            return;
        }
        var list = Routines;
        if (list is null) return;
        for (int i = list.Count - 1; i >= 0; i--) list[i].Stop();
        list.Clear();
    }

    internal override void AddedToObject()
    {
        Engine.Dispatch(this, static b => b.OnCreate());
        if (!IsDestroyed && _enabled && SceneObject.ActiveInHierarchy) Activate();
    }

    internal override void HierarchyActivated()
    {
        if (_enabled && !_active) Activate();
    }

    internal override void HierarchyDeactivated()
    {
        StopAllRoutines();
        if (_active) Deactivate();
    }

    internal override void Destroying()
    {
        if (_active) Deactivate();
        StopAllRoutines();
        Engine.Dispatch(this, static b => b.OnDestroyed());
    }

    void Activate()
    {
        _active = true;
        if (ReadyForFrames) Engine.Register(this);
        if (!_firstFrameDone && !FirstFrameQueued && (Events & EventMask.FirstFrame) != 0)
            Engine.QueueFirstFrame(this);
        Activated();
        Engine.Dispatch(this, static b => b.OnEnabled());
    }

    void Deactivate()
    {
        _active = false;
        Engine.Unregister(this);
        Engine.Physics.BehaviourDisabled(this);
        Deactivated();
        Engine.Dispatch(this, static b => b.OnDisabled());
    }

    /// <summary>
    /// Engine-side seams around enable and disable, so engine components (renderers, cameras) can keep
    /// their registries right even when a subclass overrides the events without calling the base.
    /// </summary>
    internal virtual void Activated() { }
    internal virtual void Deactivated() { }

    internal void RunFirstFrame()
    {
        FirstFrameQueued = false;
        if (_firstFrameDone || !_active) return;
        _firstFrameDone = true;
        OnFirstFrame();
        // Joins the per-frame lists only now, so no frame event comes before the first-frame event.
        if (_active) Engine.Register(this);
    }

    /// <summary>True once the first-frame event ran, or when there is none to wait for.</summary>
    internal bool ReadyForFrames => _firstFrameDone || (Events & EventMask.FirstFrame) == 0;
}

/// <summary>The events a behaviour receives every frame or fixed step.</summary>
public enum FrameEvent { Frame, LateFrame, FixedStep }

[Flags]
internal enum EventMask
{
    None = 0,
    FirstFrame = 1,
    Frame = 2,
    LateFrame = 4,
    FixedStep = 8,
    Focus = 16,
    Pause = 32,
    Quit = 64,
    Trigger = 128,
}

/// <summary>Which events a behaviour type overrides, found once per type.</summary>
internal static class EventMasks
{
    // Weak keys: a type from an unloadable script domain must not be kept alive by this cache.
    static readonly ConditionalWeakTable<Type, StrongBox<EventMask>> Cache = new();

    public static EventMask For(Type type) => Cache.GetValue(type, static t => new StrongBox<EventMask>(Compute(t))).Value;

    static EventMask Compute(Type type)
    {
        var mask = EventMask.None;
        if (Overrides(type, nameof(Behaviour.OnFirstFrame))) mask |= EventMask.FirstFrame;
        if (Overrides(type, nameof(Behaviour.OnFrame))) mask |= EventMask.Frame;
        if (Overrides(type, nameof(Behaviour.OnLateFrame))) mask |= EventMask.LateFrame;
        if (Overrides(type, nameof(Behaviour.OnFixedStep))) mask |= EventMask.FixedStep;
        if (Overrides(type, nameof(Behaviour.OnFocus), typeof(bool))) mask |= EventMask.Focus;
        if (Overrides(type, nameof(Behaviour.OnPause), typeof(bool))) mask |= EventMask.Pause;
        if (Overrides(type, nameof(Behaviour.OnQuit))) mask |= EventMask.Quit;
        if (Overrides(type, nameof(Behaviour.OnTriggerEnter), typeof(Collider2D))
            || Overrides(type, nameof(Behaviour.OnTriggerExit), typeof(Collider2D))) mask |= EventMask.Trigger;
        return mask;
    }

    static bool Overrides(Type type, string name, params Type[] parameters)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, parameters, null);
        return method != null && method.GetBaseDefinition().DeclaringType == typeof(Behaviour) && method.DeclaringType != typeof(Behaviour);
    }
}
