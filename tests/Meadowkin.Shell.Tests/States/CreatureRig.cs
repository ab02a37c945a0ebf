using System.Reflection;
using Meadowkin.Engine;
using Meadowkin.Platform;
using Meadowkin.Shell.Tests.ScriptHost;

namespace Meadowkin.Shell.Tests.States;

/// <summary>
/// The hot-fix fixture loaded, and creatures as the game makes them: a scene object with a generated
/// armature and a script component of the fixture's creature contract, which traces what the states ask.
/// </summary>
internal sealed class CreatureRig : IDisposable
{
    public CreatureRig() => Calls.Clear();

    public Host Host { get; } = new();

    /// <summary>Every traced call of creatures and things, in order.</summary>
    public List<string> Calls => Host.Trace("StateTrace");

    /// <summary>A creature of script type <paramref name="type"/> ("Role", "LiveStockInColony", "Creature").</summary>
    public ScriptBehaviour Creature(string type = "Role", string name = "villager", ArmatureData? body = null, float x = 0, bool skeleton = true)
    {
        var owner = new SceneObject(Host.Engine, name);
        owner.Transform.LocalPosition = new System.Numerics.Vector3(x, 0, 0);
        if (skeleton) owner.AddComponent<Armature>().Data = body ?? CreatureArmatures.Villager();
        return Carrier(Host.Add(owner, type));
    }

    /// <summary>A work thing of script type <paramref name="type"/> ("Building", "Raw") standing at <paramref name="x"/>.</summary>
    public ScriptBehaviour Thing(string type = "Building", string name = "thing", float x = 0)
    {
        var owner = new SceneObject(Host.Engine, name);
        owner.Transform.LocalPosition = new System.Numerics.Vector3(x, 0, 0);
        return Carrier(Host.Add(owner, type));
    }

    public object New(string type) => Host.New(type);

    /// <summary>Sets a field or property of a script object (or of the script object a carrier carries).</summary>
    public void Set(object target, string member, object? value)
    {
        var instance = target is ScriptBehaviour carrier ? carrier.instance! : target;
        var field = instance.GetType().GetField(member, BindingFlags.Public | BindingFlags.Instance);
        if (field != null) field.SetValue(instance, value);
        else Host.Domain.Invoke(instance, "set_" + member, [value]);
    }

    public object? Get(object target, string member)
    {
        var instance = target is ScriptBehaviour carrier ? carrier.instance! : target;
        var field = instance.GetType().GetField(member, BindingFlags.Public | BindingFlags.Instance);
        return field != null ? field.GetValue(instance) : Host.Domain.Invoke(instance, "get_" + member, null);
    }

    public static Armature Armature(ScriptBehaviour creature) => creature.SceneObject.GetComponent<Armature>()!;

    /// <summary>A state bound to <paramref name="creature"/> without an animator, for the bookkeeping alone.</summary>
    public static T Bound<T>(ScriptBehaviour creature) where T : SMBBase, new()
    {
        var state = new T();
        state.Init(creature);
        return state;
    }

    /// <summary>An animator on the creature running <paramref name="controller"/>, every action state bound to it.</summary>
    public Animator Animate(ScriptBehaviour creature, AnimatorController controller)
    {
        var animator = creature.SceneObject.AddComponent<Animator>();
        animator.Controller = controller;
        foreach (var state in animator.GetBehaviours<SMBBase>()) state.Init(creature);
        return animator;
    }

    public void Ticks(int frames) => Host.Ticks(frames);

    /// <summary>
    /// An animator on the creature that starts in <paramref name="stateName"/> with the behaviour
    /// <paramref name="behaviour"/>, named as controller assets name it, and leaves it for an empty state on
    /// the trigger "leave"; the creature counts the state as current.
    /// </summary>
    public (Animator Animator, T State) Run<T>(ScriptBehaviour creature, string behaviour, string stateName) where T : SMBBase
    {
        var registry = new StateBehaviourRegistry();
        ActionStates.RegisterTypes(registry);
        var controller = AnimatorControllerLoader.Load($"controller creature\nparam trigger leave\nlayer Base\nstate \"{stateName}\" length=1\n  behaviour {behaviour}\nstate other\ntransition \"{stateName}\" -> other\n  when leave\n", "creature.controller", registry);
        Set(creature, "current", stateName);
        var animator = Animate(creature, controller);
        return (animator, Assert.IsAssignableFrom<T>(Assert.Single(animator.GetBehaviours<SMBBase>())));
    }

    /// <summary>The "SetAnimation" calls among <see cref="Calls"/>, without the prefix.</summary>
    public string[] Plays() => [.. Calls.Where(c => c.StartsWith("SetAnimation ")).Select(c => c["SetAnimation ".Length..])];

    /// <summary>The traced calls since the last look, which are then forgotten.</summary>
    public string[] TakeCalls()
    {
        var taken = Calls.ToArray();
        Calls.Clear();
        return taken;
    }

    static ScriptBehaviour Carrier(object script) => Assert.IsType<ScriptBehaviour>(((Behaviour)script).Carrier);

    public void Dispose()
    {
        Calls.Clear();
        Host.Dispose();
    }
}
