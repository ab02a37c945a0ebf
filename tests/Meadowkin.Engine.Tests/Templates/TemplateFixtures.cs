/*
 * Supplies the components and the script host that the template tests build scenes from. Door
 * offers fields of many types for templates to fill, Hinge serves as a reference target, and both
 * write their life-cycle calls to EventLog so that tests can compare the order. FakeScriptHost
 * resolves type names to ScriptCreature and wraps each instance in a Carrier.
 */
using System.Numerics;
using Meadowkin.Engine;

namespace Meadowkin.Engine.Tests.Templates;

public enum DoorKind { Wooden, Iron }

/// <summary>Records component events of the calling thread's tests, in order.</summary>
internal static class EventLog
{
    /// <summary>
    /// A thread-static initialiser would run for one thread only, so the list is made on first use
    /// in each thread. It outlives a test, so tests clear it before they count events.
    /// </summary>
    [ThreadStatic] static List<string>? _events;
    public static List<string> Events => _events ??= [];
}

public sealed class Hinge : Behaviour
{
    public float Angle;
    protected internal override void OnCreate() => EventLog.Events.Add($"{Name}/Hinge:create");
    protected internal override void OnEnabled() => EventLog.Events.Add($"{Name}/Hinge:enable");
    protected internal override void OnDestroyed() => EventLog.Events.Add("Hinge:destroy");
}

public sealed class Door : Behaviour
{
    public int Count;
    public uint Id;
    public long Big;
    public float Speed;
    public double Precise;
    public bool Locked;
    /// <summary>
    /// Starts with a text so that a null from a template can be told apart from a field that was
    /// never set.
    /// </summary>
    public string? Label = "default";
    public DoorKind Kind;
    public Vector2 Size;
    public Vector3 Offset;
    public Color Paint;
    public SceneObject? Target;
    public Transform? Pivot;
    public Hinge? HingeRef;
    public Behaviour? AnyBehaviour;
    public float Weight { get; set; }
    /// <summary>
    /// Readonly, so a template that names it must be refused.
    /// </summary>
    public readonly int Fixed = 3;
    /// <summary>
    /// A public field of a type that templates cannot fill.
    /// </summary>
    public List<int> Numbers = [];

    /// <summary>What the component could see of its fields and references when it was created.</summary>
    public string? SeenAtCreate;

    protected internal override void OnCreate()
    {
        // With Count 7 and both references leading to Child under Root this gives "7 Child Root".
        // Missing links leave gaps in the text instead of throwing.
        SeenAtCreate = $"{Count} {HingeRef?.SceneObject.Name} {Target?.Transform.Parent?.Name}";
        EventLog.Events.Add($"{Name}/Door:create");
    }

    protected internal override void OnEnabled() => EventLog.Events.Add($"{Name}/Door:enable");
}

/// <summary>
/// Being abstract it cannot be created, so the registry must skip or refuse it.
/// </summary>
public abstract class AbstractPart : Component;

public static class Alpha
{
    /// <summary>
    /// Shares its short name with the Lamp in Beta, while the differing field shows which one was
    /// built.
    /// </summary>
    public sealed class Lamp : Component { public int Watts; }
}

public static class Beta
{
    public sealed class Lamp : Component { public int Lumens; }
}

/// <summary>Stands in for a class of the rules assembly; never registered natively.</summary>
public sealed class ScriptCreature : Behaviour
{
    public int hp;
    public string? nick;
}

/// <summary>Stands in for the script host's carrier component.</summary>
public sealed class Carrier : Behaviour
{
    public object? Instance;
    public int? HpAtCreate;
    /// <summary>
    /// Records hp at creation time, which shows whether the script's fields were filled before this
    /// call.
    /// </summary>
    protected internal override void OnCreate() => HpAtCreate = (Instance as ScriptCreature)?.hp;
}

internal sealed class FakeScriptHost : IScriptComponentResolver
{
    /// <summary>
    /// Holds each requested name in order, repeats included, so tests can see how often the host
    /// was consulted.
    /// </summary>
    public readonly List<string> Asked = [];

    public Type? FindType(string typeName)
    {
        Asked.Add(typeName);
        return typeName is "HotFix.Creature" or "Creature" ? typeof(ScriptCreature) : null;
    }

    /// <summary>
    /// Two objects come out of this: the carrier is returned as the component for the scene object,
    /// while fieldTarget is the script instance whose fields the template fills. BindCarried ties
    /// the script to the same owner.
    /// </summary>
    public Component CreateComponent(SceneObject owner, Type scriptType, out object fieldTarget)
    {
        var script = (Component)Activator.CreateInstance(scriptType)!;
        script.BindCarried(owner);
        fieldTarget = script;
        return new Carrier { Instance = script };
    }
}
