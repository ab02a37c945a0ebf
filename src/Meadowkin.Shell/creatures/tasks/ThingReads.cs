using System.Numerics;
using Meadowkin.Engine;
using Meadowkin.Platform;
using Meadowkin.Scripting;

namespace Meadowkin.Shell;

/// <summary>
/// What the AI tasks read from creatures and buildings, by member name on the script object a
/// <see cref="ScriptBehaviour"/> carries. Floats, integers and positions whose getter returns exactly that
/// type are read unboxed, so measures called every update allocate nothing. A missing thing, a thing
/// carrying nothing or a script type without the member reads as "cannot tell" (false from the Try forms).
/// </summary>
internal static class ThingReads
{
    const string Creature = "Creature";
    const string Building = "Building";

    static HotFixMgr Mgr => Singleton.hotFixMgr;

    /// <summary>The script object of a live adaptor, or null.</summary>
    public static object? Instance(ScriptBehaviour? thing) => EngineObject.IsNull(thing) ? null : thing!.instance;

    /// <summary>A target list entry as a live adaptor carrying a script object, or null.</summary>
    public static ScriptBehaviour? AsThing(object? entry) =>
        entry is ScriptBehaviour b && !EngineObject.IsNull(b) && b.instance is not null ? b : null;

    public static bool IsCreature(ScriptBehaviour? thing) => Mgr.CheckType(Instance(thing), Creature);
    public static bool IsBuilding(ScriptBehaviour? thing) => Mgr.CheckType(Instance(thing), Building);

    /// <summary>"get_isDie" answers true.</summary>
    public static bool IsDead(ScriptBehaviour thing) => Get(thing, "get_isDie") is true;

    /// <summary>"get_visible" answers false.</summary>
    public static bool IsHidden(ScriptBehaviour thing) => Get(thing, "get_visible") is false;

    public static bool TryPosition(ScriptBehaviour? thing, out Vector3 position) => TryVector(thing, "get_position", out position);

    /// <summary>The world position of the transform "get_footTrans" hands out.</summary>
    public static bool TryFootPosition(ScriptBehaviour? thing, out Vector3 position)
    {
        if (Get(thing, "get_footTrans") is Transform foot && !EngineObject.IsNull(foot))
        {
            position = foot.Position;
            return true;
        }
        position = default;
        return false;
    }

    public static bool TryMoveSpeed(ScriptBehaviour? thing, out float speed) => TrySingle(thing, "get_moveSpeed", out speed);
    public static bool TryHp(ScriptBehaviour? thing, out float hp) => TrySingle(thing, "get_hp", out hp);
    public static bool TryHpMax(ScriptBehaviour? thing, out float hpMax) => TrySingle(thing, "get_hpMax", out hpMax);
    public static bool TryDurable(ScriptBehaviour? thing, out float durable) => TrySingle(thing, "get_durable", out durable);
    /// <summary>The public property "constitution" of the script component, read through its getter.</summary>
    public static bool TryConstitution(ScriptBehaviour? thing, out float constitution) => TrySingle(thing, "get_constitution", out constitution);
    public static bool TryAttackRangeType(ScriptBehaviour? thing, out int kind) => TryInt32(thing, "get_atkRangeType", out kind);
    public static bool TryAccuracy(ScriptBehaviour? thing, out float chance) => TrySingle(thing, "get_atkAccuracy", out chance);
    public static bool TryAttack(ScriptBehaviour? thing, out float atk) => TrySingle(thing, "get_atk", out atk);
    public static bool TryDefence(ScriptBehaviour? thing, out float def) => TrySingle(thing, "get_def", out def);

    /// <summary>"get_identity", whether the script side hands it out as a <see cref="ROLE_IDENTITY"/> or a plain integer.</summary>
    public static bool TryIdentity(ScriptBehaviour? thing, out ROLE_IDENTITY identity)
    {
        identity = ROLE_IDENTITY.NONE;
        if (Method(thing, "get_identity", out var instance) is not { } method) return false;
        if (method.Returns<ROLE_IDENTITY>())
        {
            identity = method.InvokeResult<ROLE_IDENTITY>(instance!);
            return true;
        }
        bool read = TryInt32(thing, "get_identity", out int value);
        identity = (ROLE_IDENTITY)value;
        return read;
    }

    public static bool IsThing(ScriptBehaviour? thing) => Mgr.CheckType(Instance(thing), "Thing");
    public static bool IsRole(ScriptBehaviour? thing) => Mgr.CheckType(Instance(thing), "Role");

    /// <summary>The building's maximum durability: the field "durable" of what "get_info" hands out.</summary>
    public static bool TryDurableMax(ScriptBehaviour? thing, out float durable)
    {
        durable = 0f;
        if (Get(thing, "get_info") is not { } info || Mgr.appdomain is not { } domain) return false;
        var type = domain.TypeOf(info);
        var fieldType = type.GetInstanceField("durable").FieldType;
        if (fieldType == typeof(int)) durable = type.GetInstanceFieldValue<int>(info, "durable");
        else if (fieldType == typeof(float)) durable = type.GetInstanceFieldValue<float>(info, "durable");
        else return PropertyValue.TryToSingle(Mgr.GetField(info, "durable"), out durable);
        return true;
    }

    /// <summary>Whether the settlement is at war: "get_isAtWar" of the data center; false without one.</summary>
    public static bool IsAtWar() => Singleton.dataCenter is { } dataCenter && Mgr.Invoke(dataCenter, "get_isAtWar", null) is true;

    static object? Get(ScriptBehaviour? thing, string getter) =>
        Instance(thing) is { } instance ? Mgr.Invoke(instance, getter, null) : null;

    static bool TrySingle(ScriptBehaviour? thing, string getter, out float value)
    {
        value = 0f;
        if (Method(thing, getter, out var instance) is not { } method) return false;
        if (method.Returns<float>())
        {
            value = method.InvokeResult<float>(instance!);
            return true;
        }
        return PropertyValue.TryToSingle(method.Invoke(instance, ScriptDomain.NoArguments), out value);
    }

    static bool TryInt32(ScriptBehaviour? thing, string getter, out int value)
    {
        value = 0;
        if (Method(thing, getter, out var instance) is not { } method) return false;
        if (method.Returns<int>())
        {
            value = method.InvokeResult<int>(instance!);
            return true;
        }
        return PropertyValue.TryToInt32(method.Invoke(instance, ScriptDomain.NoArguments), out value);
    }

    static bool TryVector(ScriptBehaviour? thing, string getter, out Vector3 value)
    {
        value = default;
        if (Method(thing, getter, out var instance) is not { } method) return false;
        if (method.Returns<Vector3>())
        {
            value = method.InvokeResult<Vector3>(instance!);
            return true;
        }
        if (method.Returns<Vector2>())
        {
            value = new Vector3(method.InvokeResult<Vector2>(instance!), 0f);
            return true;
        }
        switch (method.Invoke(instance, ScriptDomain.NoArguments))
        {
            case Vector3 v3: value = v3; return true;
            case Vector2 v2: value = new Vector3(v2, 0f); return true;
            default: return false;
        }
    }

    static ScriptMethod? Method(ScriptBehaviour? thing, string getter, out object? instance)
    {
        instance = Instance(thing);
        return instance is null ? null : Mgr.GetMethod(instance, getter, null);
    }
}
