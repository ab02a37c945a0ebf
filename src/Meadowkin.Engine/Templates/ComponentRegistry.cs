using System.Reflection;
using System.Runtime.CompilerServices;

namespace Meadowkin.Engine;

/// <summary>
/// Maps the component type names written in templates to component types. A native type is found by its full
/// name, by its short name when no other registered type shares it, and by any name it was registered under
/// explicitly. Names the registry does not know go to the <see cref="ScriptResolver"/>.
/// </summary>
public sealed class ComponentRegistry
{
    // A null type marks a short name that two registered types share; such a name must be written in full.
    readonly Dictionary<string, Type?> _byName = new(StringComparer.Ordinal);
    readonly Dictionary<string, List<Type>> _sharedShortNames = new(StringComparer.Ordinal);
    readonly HashSet<string> _explicitNames = new(StringComparer.Ordinal);

    static readonly ConditionalWeakTable<Assembly, Type[]> ComponentTypesByAssembly = new();

    /// <summary>Set by the script host so that templates can hold script components.</summary>
    public IScriptComponentResolver? ScriptResolver { get; set; }

    /// <summary>A registry holding every public component type of the engine layer.</summary>
    public static ComponentRegistry WithEngineComponents()
    {
        var registry = new ComponentRegistry();
        registry.RegisterAssembly(typeof(Engine).Assembly);
        return registry;
    }

    public void Register<T>(string? name = null) where T : Component => Register(typeof(T), name);

    /// <summary>
    /// Registers <paramref name="type"/> under its full and short names, or only under <paramref name="name"/> when
    /// one is given. A name already taken by another type is an error, except a shared short name, which then
    /// stops resolving (write the full name).
    /// </summary>
    public void Register(Type type, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (WhyNotRegistrable(type) is { } reason) throw new ArgumentException($"{type.FullName} cannot be used in templates: {reason}.", nameof(type));
        if (name != null)
        {
            ArgumentException.ThrowIfNullOrEmpty(name);
            BindExclusive(name, type);
            _explicitNames.Add(name);
            return;
        }
        BindExclusive(type.FullName!, type);
        BindShort(type.Name, type);
    }

    /// <summary>Registers every public, concrete component type of <paramref name="assembly"/> that has a public parameterless constructor; returns how many.</summary>
    public int RegisterAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        var types = ComponentTypesByAssembly.GetValue(assembly, static a =>
            Array.FindAll(a.GetExportedTypes(), static t => WhyNotRegistrable(t) is null));
        foreach (var type in types) Register(type);
        return types.Length;
    }

    void BindExclusive(string name, Type type)
    {
        if (_byName.TryGetValue(name, out var existing) && existing != type)
            throw new InvalidOperationException(
                $"The component type name '{name}' is already registered for {existing?.FullName ?? "several types"}; register {type.FullName} under another name.");
        _byName[name] = type;
    }

    void BindShort(string name, Type type)
    {
        if (_explicitNames.Contains(name)) return; // an explicit registration owns the name
        if (!_byName.TryGetValue(name, out var existing))
        {
            _byName[name] = type;
            return;
        }
        if (existing == type) return;
        if (!_sharedShortNames.TryGetValue(name, out var sharing))
        {
            _sharedShortNames[name] = sharing = [];
            if (existing != null) sharing.Add(existing);
        }
        if (!sharing.Contains(type)) sharing.Add(type);
        _byName[name] = null;
    }

    /// <summary>Finds the type for <paramref name="typeName"/>: native first, then the script resolver.</summary>
    internal bool TryResolve(string typeName, out Type type, out bool isScript, out string problem)
    {
        type = null!;
        isScript = false;
        problem = "";
        if (_byName.TryGetValue(typeName, out var native))
        {
            if (native != null)
            {
                type = native;
                return true;
            }
            var names = _sharedShortNames[typeName].ConvertAll(static t => t.FullName!);
            problem = $"the component type name '{typeName}' is ambiguous ({string.Join(", ", names)}); write the full name";
            return false;
        }
        var script = ScriptResolver?.FindType(typeName);
        if (script != null)
        {
            if (!typeof(Component).IsAssignableFrom(script))
            {
                problem = $"the script type '{typeName}' ({script.FullName}) is not a component";
                return false;
            }
            type = script;
            isScript = true;
            return true;
        }
        problem = ScriptResolver is null
            ? $"unknown component type '{typeName}' (not registered, and no script host is attached)"
            : $"unknown component type '{typeName}' (neither registered nor a script component type)";
        return false;
    }

    static string? WhyNotRegistrable(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) return "it is not a component";
        if (type == typeof(Transform)) return "every scene object has its Transform already";
        if (type.IsAbstract || type.ContainsGenericParameters) return "it is abstract or generic";
        if (type.GetConstructor(Type.EmptyTypes) is null) return "it has no public parameterless constructor";
        return null;
    }
}
