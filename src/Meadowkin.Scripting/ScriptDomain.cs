using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Loader;
using Meadowkin.Engine;

namespace Meadowkin.Scripting;

/// <summary>
/// A script domain: a collectible load context holding a verified script assembly, with the lookups,
/// handles and registrations through which native code reaches script code by name. Main thread only.
/// </summary>
public sealed class ScriptDomain
{
    /// <summary>The one argument array for calls without arguments.</summary>
    public static readonly object?[] NoArguments = [];

    // Dropped at the unload, so a domain object that is still referenced does not keep its code alive.
    ScriptLoadContext? _context;
    readonly List<Assembly> _assemblies = [];
    readonly Dictionary<string, ScriptType?> _typesByName = new(StringComparer.Ordinal);
    readonly Dictionary<Type, ScriptType> _typesByType = [];
    readonly Dictionary<MethodInfo, ScriptMethod> _handles = [];
    const int RecentTypesSize = 16;
    readonly (Type? Type, ScriptType? Script)[] _recentTypes = new (Type?, ScriptType?)[RecentTypesSize];
    Type? _lastType;
    ScriptType? _lastScriptType;

    public ScriptDomain(string name = "HotFix")
    {
        Name = name;
        _context = new ScriptLoadContext(name);
        Delegates = new DelegateRegistry(this);
        Adaptors = new AdaptorRegistry();
        Redirections = new MethodRedirections();
    }

    public string Name { get; }
    public bool IsUnloaded { get; private set; }
    public IReadOnlyList<Assembly> Assemblies => _assemblies;

    public DelegateRegistry Delegates { get; }
    public AdaptorRegistry Adaptors { get; }
    public MethodRedirections Redirections { get; }

    /// <summary>
    /// Verifies the image and loads it; nothing of it runs here. Throws <see cref="ScriptAssemblyException"/>
    /// for bytes that are not an assembly and <see cref="ScriptAssemblyRefusedException"/> listing every
    /// offence against the script rules. No debugging symbols are loaded.
    /// </summary>
    public Assembly LoadAssembly(byte[] image, string source = "script assembly")
    {
        ArgumentNullException.ThrowIfNull(image);
        ObjectDisposedException.ThrowIf(IsUnloaded, this);
        var verified = AssemblyVerifier.Verify(image, source);
        Assembly assembly;
        try
        {
            assembly = _context!.LoadFromStream(new MemoryStream(image, writable: false));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The runtime's loader checks more than the metadata reader (the public key, for one) and reports
            // it with several exception types; to the caller each is a damaged image.
            throw new ScriptAssemblyException($"{source} could not be loaded: {e.Message}", e);
        }
        _assemblies.Add(assembly);
        // Earlier misses may name types of this assembly.
        _typesByName.Clear();
        foreach (var type in verified.ComponentTypesDoingWork)
            Log.Warning($"Script component {type} does work in its constructor or field initialisers; that code never "
                + "runs for components added to scene objects. Initialise its fields in OnCreate instead.");
        return assembly;
    }

    public Assembly LoadAssembly(Stream image, string source = "script assembly")
    {
        ArgumentNullException.ThrowIfNull(image);
        if (image is MemoryStream ms && ms.TryGetBuffer(out var segment) && segment.Offset == 0 && segment.Count == segment.Array!.Length && ms.Position == 0)
            return LoadAssembly(segment.Array, source);
        using var copy = new MemoryStream();
        image.CopyTo(copy);
        return LoadAssembly(copy.ToArray(), source);
    }

    /// <summary>True when the type is defined by an assembly of this domain.</summary>
    public bool IsScriptType(Type type)
    {
        var assembly = type.Assembly;
        for (int i = 0; i < _assemblies.Count; i++)
            if (ReferenceEquals(_assemblies[i], assembly)) return true;
        return false;
    }

    /// <summary>True when the type is defined by an assembly of any script domain.</summary>
    public static bool IsScriptTypeOfAnyDomain(Type type) =>
        AssemblyLoadContext.GetLoadContext(type.Assembly) is ScriptLoadContext;

    /// <summary>The script type with this namespace-qualified name, or null; misses are remembered until the next load.</summary>
    public ScriptType? GetType(string fullName)
    {
        ArgumentNullException.ThrowIfNull(fullName);
        if (_typesByName.TryGetValue(fullName, out var found)) return found;
        Type? type = null;
        foreach (var assembly in _assemblies)
        {
            type = assembly.GetType(fullName, throwOnError: false);
            if (type != null) break;
        }
        found = type is null ? null : GetScriptType(type);
        _typesByName.Add(fullName, found);
        return found;
    }

    /// <summary>Like <see cref="GetType(string)"/> but a missing type is an error naming it.</summary>
    public ScriptType RequireType(string fullName) =>
        GetType(fullName) ?? throw new ScriptLookupException($"No script type '{fullName}' is loaded in domain {Name}.");

    /// <summary>The script type of a script type's <see cref="Type"/>; an error for native types.</summary>
    public ScriptType GetScriptType(Type type)
    {
        if (_typesByType.TryGetValue(type, out var script)) return script;
        if (!IsScriptType(type)) throw new ScriptLookupException($"{type.FullName} is not a script type of domain {Name}.");
        var baseType = type.BaseType != null && IsScriptType(type.BaseType) ? GetScriptType(type.BaseType) : null;
        script = new ScriptType(this, type, baseType);
        _typesByType.Add(type, script);
        return script;
    }

    /// <summary>The script type of a script object; an error naming the value for anything else.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ScriptType TypeOf(object instance)
    {
        ArgumentNullException.ThrowIfNull(instance);
        var type = instance.GetType();
        return ReferenceEquals(type, _lastType) ? _lastScriptType! : TypeOfSlow(type);
    }

    ScriptType TypeOfSlow(Type type)
    {
        // Slots by the type's handle bits: no hashing call on the way to a hit.
        int index = (int)((ulong)type.TypeHandle.Value >> 4) & (RecentTypesSize - 1);
        ref var recent = ref _recentTypes[index];
        if (!ReferenceEquals(recent.Type, type)) recent = (type, GetScriptType(type));
        _lastType = type;
        _lastScriptType = recent.Script;
        return recent.Script!;
    }

    /// <summary>The handle of a closed method, built once.</summary>
    public ScriptMethod HandleFor(MethodInfo method)
    {
        if (!_handles.TryGetValue(method, out var handle))
        {
            handle = new ScriptMethod(this, method);
            _handles.Add(method, handle);
        }
        return handle;
    }

    /// <summary>Runs a method found by name and argument count; null, with nothing run, when there is none.</summary>
    public object? Invoke(object instance, string method, object?[]? args)
    {
        var handle = TypeOf(instance).GetMethod(method, args?.Length ?? 0);
        return handle?.Invoker(instance, args ?? NoArguments);
    }

    /// <summary>
    /// Finds on the instance's type (script bases included) the generic method with these generic arguments
    /// whose parameters take the run-time types of <paramref name="args"/>, and runs it; null when there is none.
    /// </summary>
    public object? InvokeGeneric(object instance, string method, Type[] genericArguments, object?[] args)
    {
        ArgumentNullException.ThrowIfNull(genericArguments);
        ArgumentNullException.ThrowIfNull(args);
        var argumentTypes = new Type?[args.Length];
        for (int i = 0; i < args.Length; i++) argumentTypes[i] = args[i]?.GetType();
        var handle = TypeOf(instance).GetGenericMethod(method, genericArguments, argumentTypes);
        return handle?.Invoker(instance, args);
    }

    /// <summary>Reads a public field of a script object; an error naming type and field when it is missing.</summary>
    public object? GetField(object instance, string field) => TypeOf(instance).GetInstanceField(field).GetValue(instance);

    /// <summary>
    /// Writes a public field of a script object. A delegate of another type with the same signature
    /// crosses through <see cref="Delegates"/>; any other value must fit the field's type.
    /// </summary>
    public void SetField(object instance, string field, object? value)
    {
        var type = TypeOf(instance);
        var info = type.GetInstanceField(field);
        var fieldType = info.FieldType;
        if (value is Delegate d && !fieldType.IsInstanceOfType(d) && typeof(Delegate).IsAssignableFrom(fieldType))
            value = Delegates.Convert(d, fieldType);
        else if (value is null ? fieldType.IsValueType && Nullable.GetUnderlyingType(fieldType) is null : !fieldType.IsInstanceOfType(value))
            throw new ScriptInvocationException(
                $"Field {type.FullName}.{field} is of type {fieldType.FullName} and cannot take {ScriptMethod.DescribeValue(value)}.");
        info.SetValue(instance, value);
    }

    /// <summary>The most derived implementation of a virtual method on a script type, or null.</summary>
    public MethodInfo? ResolveVirtual(ScriptType type, MethodInfo virtualMethod)
    {
        var baseDefinition = virtualMethod.GetBaseDefinition();
        var parameters = Array.ConvertAll(virtualMethod.GetParameters(), p => p.ParameterType);
        for (var t = type.Type; t != null; t = t.BaseType)
        {
            var m = t.GetMethod(virtualMethod.Name, BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, parameters, null);
            if (m != null && m.GetBaseDefinition() == baseDefinition) return m;
        }
        return null;
    }

    /// <summary>
    /// Refuses a script type whose nearest native base may not be derived from: script classes may
    /// extend plain framework bases or a base that an adaptor registration names.
    /// </summary>
    internal void EnsureDerivable(ScriptType type)
    {
        var native = type.NativeBase;
        if (native is null || AdaptorRegistry.NeedsNoAdaptor(native) || Adaptors.Covers(native)) return;
        throw new ScriptLookupException(
            $"Script type {type.FullName} derives from native {native.FullName}, which has no adaptor registration; "
            + "register an adaptor for that base before creating such objects.");
    }

    /// <summary>
    /// A weak reference to the domain's load context: it dies once the domain is unloaded and nothing holds its
    /// types or objects any more, so a reload can tell that the old code really went.
    /// </summary>
    public WeakReference LoadContextReference() =>
        new(_context ?? throw new ObjectDisposedException(ToString(), "The domain is unloaded; take the reference before unloading it."));

    /// <summary>Unloads the load context; everything of the domain becomes unreachable from here.</summary>
    public void Unload()
    {
        if (IsUnloaded) return;
        IsUnloaded = true;
        _assemblies.Clear();
        _typesByName.Clear();
        _typesByType.Clear();
        _handles.Clear();
        Array.Clear(_recentTypes);
        _lastType = null;
        _lastScriptType = null;
        Delegates.Clear();
        Adaptors.Clear();
        Redirections.Clear();
        _context!.Unload();
        _context = null;
    }

    public override string ToString() => $"script domain {Name}";
}
