using System.Reflection;
using System.Runtime.CompilerServices;

namespace Meadowkin.Scripting;

/// <summary>
/// The domain's view of one script type: names, base chain, static fields, and the methods found by
/// name and argument count (hits and misses cached, for this type only).
/// </summary>
public sealed class ScriptType
{
    const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static
        | BindingFlags.Public | BindingFlags.NonPublic;

    // Recent lookups keyed by the name's identity: callers pass literals, so the same call site
    // hits without hashing the text. Misses land in the same table.
    const int RecentSize = 32;
    readonly RecentMethod[] _recent = new RecentMethod[RecentSize];
    RecentMethod _last;
    readonly Dictionary<MethodKey, ScriptMethod?> _methods = [];
    readonly Dictionary<string, FieldInfo> _instanceFields = new(StringComparer.Ordinal);
    readonly Dictionary<string, Delegate> _fieldReaders = new(StringComparer.Ordinal);
    Dictionary<string, FieldInfo>? _staticFields;
    Func<object>? _constructor;
    bool _constructorBuilt;
    int _textFormRule; // 0 unknown, 1 the object's own text, 2 the type's full name

    internal ScriptType(ScriptDomain domain, Type type, ScriptType? baseType)
    {
        Domain = domain;
        Type = type;
        BaseType = baseType;
        var native = type.BaseType;
        while (native != null && domain.IsScriptType(native)) native = native.BaseType;
        NativeBase = native;
    }

    public ScriptDomain Domain { get; }
    public Type Type { get; }

    /// <summary>The name without namespace ("Thing").</summary>
    public string Name => Type.Name;

    /// <summary>The namespace-qualified name ("HotFix.Thing").</summary>
    public string FullName => Type.FullName!;

    /// <summary>The script base type, or null when the base is native.</summary>
    public ScriptType? BaseType { get; }

    /// <summary>The nearest native type on the base chain (object for plain script classes).</summary>
    public Type? NativeBase { get; }

    /// <summary>Static fields by name, declared on this type.</summary>
    public IReadOnlyDictionary<string, FieldInfo> StaticFields => _staticFields ??= CollectStaticFields();

    /// <summary>True when this type or a type on its base chain (script or native) has the short name.</summary>
    public bool HasNameOnChain(string shortName) => HasNameOnChain(Type, shortName);

    /// <summary>The same test for any type, script or native.</summary>
    public static bool HasNameOnChain(Type type, string shortName)
    {
        for (Type? t = type; t != null; t = t.BaseType)
            if (string.Equals(t.Name, shortName, StringComparison.Ordinal)) return true;
        return false;
    }

    public bool IsSubclassOf(ScriptType other) => Type.IsSubclassOf(other.Type);

    /// <summary>
    /// Finds a method by name and argument count over this type and its script bases (nearest first;
    /// within one type the first declared wins). Null when there is none, and the miss is remembered.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ScriptMethod? GetMethod(string name, int parameterCount)
    {
        // Callers pass literals, so the same call site finds its answer by reference, without hashing.
        if (ReferenceEquals(_last.Name, name) && _last.ParameterCount == parameterCount) return _last.Method;
        return GetMethodSlow(name, parameterCount);
    }

    ScriptMethod? GetMethodSlow(string name, int parameterCount)
    {
        // The slot comes from the text's length and first letter: cheap, and a clash only costs a dictionary lookup.
        int index = name.Length == 0 ? 0 : ((name.Length * 7) ^ name[0] ^ (parameterCount * 13)) & (RecentSize - 1);
        ref var recent = ref _recent[index];
        if (!ReferenceEquals(recent.Name, name) || recent.ParameterCount != parameterCount)
        {
            var key = new MethodKey(name, parameterCount);
            if (!_methods.TryGetValue(key, out var method))
            {
                method = Find(name, parameterCount);
                _methods.Add(key, method);
            }
            recent = new RecentMethod(name, parameterCount, method);
        }
        _last = recent;
        return recent.Method;
    }

    ScriptMethod? Find(string name, int parameterCount)
    {
        for (var t = this; t != null; t = t.BaseType)
        {
            foreach (var m in t.Type.GetMethods(Declared))
            {
                if (m.Name != name || m.IsGenericMethodDefinition || m.GetParameters().Length != parameterCount) continue;
                return Domain.HandleFor(m);
            }
        }
        return null;
    }

    /// <summary>
    /// Finds a generic method definition by name on this type and its script bases whose parameters
    /// take the given argument types (null stands for any reference), closed over <paramref name="genericArguments"/>.
    /// </summary>
    public ScriptMethod? GetGenericMethod(string name, Type[] genericArguments, Type?[] argumentTypes)
    {
        for (var t = this; t != null; t = t.BaseType)
        {
            foreach (var m in t.Type.GetMethods(Declared))
            {
                if (m.Name != name || !m.IsGenericMethodDefinition) continue;
                if (m.GetGenericArguments().Length != genericArguments.Length) continue;
                if (m.GetParameters().Length != argumentTypes.Length) continue;
                MethodInfo closed;
                try { closed = m.MakeGenericMethod(genericArguments); }
                catch (ArgumentException) { continue; } // constraints not met: not this one
                if (Accepts(closed.GetParameters(), argumentTypes)) return Domain.HandleFor(closed);
            }
        }
        return null;
    }

    static bool Accepts(ParameterInfo[] parameters, Type?[] argumentTypes)
    {
        for (int i = 0; i < parameters.Length; i++)
        {
            var p = parameters[i].ParameterType;
            var a = argumentTypes[i];
            if (a is null ? p.IsValueType && Nullable.GetUnderlyingType(p) is null : !p.IsAssignableFrom(a)) return false;
        }
        return true;
    }

    /// <summary>The public instance field (inherited ones included); an error naming type and field when missing.</summary>
    public FieldInfo GetInstanceField(string name)
    {
        if (_instanceFields.TryGetValue(name, out var field)) return field;
        field = Type.GetField(name, BindingFlags.Instance | BindingFlags.Public)
            ?? throw new ScriptLookupException($"Script type {FullName} has no public field '{name}'.");
        _instanceFields.Add(name, field);
        return field;
    }

    /// <summary>
    /// Reads a public instance field whose type is exactly <typeparamref name="T"/> without boxing it, for
    /// values read every frame; an error for a missing field, another field type or another object.
    /// </summary>
    public T GetInstanceFieldValue<T>(object instance, string name)
    {
        if (!_fieldReaders.TryGetValue(name, out var reader))
        {
            var field = GetInstanceField(name);
            reader = field.FieldType == typeof(T) ? InvokerBuilder.BuildFieldReader<T>(field) : null;
            if (reader is not null) _fieldReaders.Add(name, reader);
        }
        if (reader is not Func<object, T> read)
            throw new ScriptLookupException($"{FullName}.{name} is a {GetInstanceField(name).FieldType.FullName}, not a {typeof(T).FullName}.");
        if (!Type.IsInstanceOfType(instance))
            throw new ScriptLookupException($"{FullName}.{name} cannot be read from {ScriptMethod.DescribeValue(instance)}.");
        return read(instance);
    }

    /// <summary>
    /// The value recorded in the metadata for a constant field: nothing of the type runs, its static
    /// constructor included.
    /// </summary>
    public object? GetConstant(string name)
    {
        if (!StaticFields.TryGetValue(name, out var field))
            throw new ScriptLookupException($"Script type {FullName} has no static field '{name}'.");
        if (!field.IsLiteral)
            throw new ScriptLookupException($"{FullName}.{name} is not a constant; only literal constants can be read by name.");
        return field.GetRawConstantValue();
    }

    /// <summary>A new instance with its constructor run.</summary>
    public object CreateInstance()
    {
        Domain.EnsureDerivable(this);
        if (!_constructorBuilt)
        {
            _constructor = InvokerBuilder.BuildConstructor(Type);
            _constructorBuilt = true;
        }
        if (_constructor is null) throw new ScriptLookupException($"Script type {FullName} has no constructor without arguments.");
        return _constructor();
    }

    /// <summary>A new instance whose constructors (and field initialisers) have not run.</summary>
    public object CreateUninitialized()
    {
        Domain.EnsureDerivable(this);
        if (Type.IsAbstract) throw new ScriptLookupException($"Script type {FullName} is abstract.");
        return RuntimeHelpers.GetUninitializedObject(Type);
    }

    /// <summary>
    /// The text-form rule shared by adaptors: the object's own text when the script type overrides
    /// ToString, else the script type's full name.
    /// </summary>
    public string TextForm(object instance) => HasOwnTextForm ? instance.ToString() ?? FullName : FullName;

    /// <summary>True when the script type itself overrides ToString (its objects give their own text form).</summary>
    public bool HasOwnTextForm
    {
        get
        {
            if (_textFormRule == 0)
            {
                var resolved = Domain.ResolveVirtual(this, ObjectToString);
                _textFormRule = resolved is null || Domain.IsScriptType(resolved.DeclaringType!) ? 1 : 2;
            }
            return _textFormRule == 1;
        }
    }

    static readonly MethodInfo ObjectToString = typeof(object).GetMethod(nameof(ToString), Type.EmptyTypes)!;

    Dictionary<string, FieldInfo> CollectStaticFields()
    {
        var map = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        foreach (var f in Type.GetFields(BindingFlags.DeclaredOnly | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
            map[f.Name] = f;
        return map;
    }

    public override string ToString() => FullName;

    readonly record struct MethodKey(string Name, int ParameterCount);

    readonly record struct RecentMethod(string? Name, int ParameterCount, ScriptMethod? Method);
}

/// <summary>A type, field or constant named by native code is missing from the script domain.</summary>
public sealed class ScriptLookupException(string message) : Exception(message);
