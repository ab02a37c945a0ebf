using Meadowkin.Engine;

namespace Meadowkin.Platform;

/// <summary>
/// A named value that tasks read and write. Declared in a tree asset it is shared by every task of that
/// tree that names it; declared in <see cref="GlobalVariables"/> by every tree of the engine. A task
/// setting given a plain value gets a variable of its own.
/// </summary>
public abstract class SharedVariable
{
    public string Name { get; internal set; } = "";

    /// <summary>True for a tree's or the runtime's variable, false for a task's own.</summary>
    public bool IsShared { get; internal set; }

    /// <summary>The tree that holds it (null for global and free-standing variables).</summary>
    public TaskTree? Tree { get; internal set; }

    public abstract Type ValueType { get; }

    /// <summary>The value as an object (boxes value types; not for hot paths).</summary>
    public abstract object? ObjectValue { get; set; }

    /// <summary>A new variable of the same kind and name holding the value a fresh copy starts with.</summary>
    internal abstract SharedVariable CopyFresh();

    /// <summary>The name of the variable's kind, as tree assets and tasks name it ("SharedFloat", ...).</summary>
    public string KindName => GetType().Name;

    public override string ToString() => $"{KindName} {Name} = {ObjectValue}";
}

public abstract class SharedVariable<T> : SharedVariable
{
    T _value = default!;

    public virtual T Value
    {
        get => _value;
        set => _value = value;
    }

    /// <summary>What was stored, without any reading rule of the kind.</summary>
    public T StoredValue => _value;

    public override Type ValueType => typeof(T);

    public override object? ObjectValue
    {
        get => Value;
        set => Value = value switch
        {
            null => default!,
            T typed => typed,
            _ => throw new ArgumentException($"{KindName} '{Name}' holds {typeof(T).Name} values, not {value.GetType().Name}.", nameof(value)),
        };
    }

    internal override SharedVariable CopyFresh()
    {
        var copy = (SharedVariable<T>)Activator.CreateInstance(GetType())!;
        copy.Name = Name;
        copy.Value = Fresh(_value);
        return copy;
    }

    /// <summary>The value a copy starts with; reference values that tasks fill in are not shared between copies.</summary>
    protected virtual T Fresh(T value) => value;
}

public sealed class SharedInt : SharedVariable<int> { }
public sealed class SharedFloat : SharedVariable<float> { }
public sealed class SharedBool : SharedVariable<bool> { }
public sealed class SharedString : SharedVariable<string>
{
    public SharedString() => Value = "";
}

/// <summary>
/// A scene object. Empty (or destroyed), it reads as the scene object of the tree that holds it, or of the
/// task's own tree for a task's own variable: the default-object rule.
/// </summary>
public sealed class SharedSceneObject : SharedVariable<SceneObject?>
{
    internal TaskTree? DefaultTree;

    public override SceneObject? Value
    {
        get
        {
            var v = StoredValue;
            if (EngineObject.IsAlive(v)) return v;
            return (Tree ?? DefaultTree)?.SceneObject;
        }
        set => base.Value = value;
    }
}

/// <summary>An ordered list of objects; every copy of a tree starts with an empty list of its own.</summary>
public sealed class SharedObjectList : SharedVariable<List<object>>
{
    /// <summary>Room a new list has from the start, so that a tree's first searches fill it without growing it.</summary>
    public const int StartCapacity = 4;

    public SharedObjectList() => base.Value = new List<object>(StartCapacity);

    protected override List<object> Fresh(List<object> value)
    {
        var list = new List<object>(Math.Max(StartCapacity, value.Count));
        list.AddRange(value);
        return list;
    }
}

/// <summary>The kinds of variable a tree asset can declare, by the word it uses.</summary>
public static class SharedVariableKinds
{
    public static readonly IReadOnlyDictionary<string, Type> ByWord = new Dictionary<string, Type>(StringComparer.Ordinal)
    {
        ["int"] = typeof(SharedInt),
        ["float"] = typeof(SharedFloat),
        ["bool"] = typeof(SharedBool),
        ["string"] = typeof(SharedString),
        ["object"] = typeof(SharedSceneObject),
        ["list"] = typeof(SharedObjectList),
    };

    /// <summary>Makes a variable of a kind from its text value (empty: the kind's default).</summary>
    public static bool TryCreate(Type kind, string name, string text, out SharedVariable variable, out string error)
    {
        variable = (SharedVariable)Activator.CreateInstance(kind)!;
        variable.Name = name;
        error = "";
        if (text.Length == 0) return true;
        if (kind == typeof(SharedSceneObject) || kind == typeof(SharedObjectList))
        {
            error = $"a {kind.Name} takes no value in an asset; it is filled at run time";
            return false;
        }
        if (!AssetValue.TryParse(variable.ValueType, text, out var value, out error)) return false;
        variable.ObjectValue = value;
        return true;
    }
}
