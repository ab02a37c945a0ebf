namespace Meadowkin.Scripting;

/// <summary>
/// Records that script classes may derive from a native class or implement native interfaces, and how to
/// make the native object that stands for such a script object where native code needs one.
/// </summary>
public abstract class CrossBindingAdaptor
{
    /// <summary>The native class script classes may derive from; null when only interfaces are covered.</summary>
    public abstract Type? NativeBase { get; }

    /// <summary>Native interfaces script classes may implement through this registration.</summary>
    public virtual IReadOnlyList<Type> NativeInterfaces => [];

    /// <summary>The native type that carries or stands for the script object.</summary>
    public abstract Type AdaptorType { get; }

    public abstract object CreateAdaptor(ScriptDomain domain, object scriptObject);
}

/// <summary>The adaptor registrations of a domain, in registration order.</summary>
public sealed class AdaptorRegistry
{
    readonly List<CrossBindingAdaptor> _adaptors = [];

    public IReadOnlyList<CrossBindingAdaptor> Registered => _adaptors;

    /// <summary>Adds a registration; a second one for the same native base is refused.</summary>
    public void Register(CrossBindingAdaptor adaptor)
    {
        ArgumentNullException.ThrowIfNull(adaptor);
        if (adaptor.NativeBase != null && ForBase(adaptor.NativeBase) != null)
            throw new InvalidOperationException($"An adaptor for {adaptor.NativeBase.FullName} is already registered.");
        _adaptors.Add(adaptor);
    }

    public CrossBindingAdaptor? ForBase(Type nativeBase)
    {
        foreach (var a in _adaptors) if (a.NativeBase == nativeBase) return a;
        return null;
    }

    public CrossBindingAdaptor? ForInterface(Type nativeInterface)
    {
        foreach (var a in _adaptors)
            foreach (var i in a.NativeInterfaces)
                if (i == nativeInterface) return a;
        return null;
    }

    internal bool Covers(Type nativeBase) => ForBase(nativeBase) != null;

    /// <summary>Framework bases every script type may have without a registration.</summary>
    internal static bool NeedsNoAdaptor(Type nativeBase) =>
        nativeBase == typeof(object) || nativeBase == typeof(ValueType) || nativeBase == typeof(Enum)
        || nativeBase == typeof(MulticastDelegate) || typeof(Exception).IsAssignableFrom(nativeBase)
        || typeof(Attribute).IsAssignableFrom(nativeBase);

    /// <summary>
    /// The script object an adaptor stands for. Script classes are real subclasses in this host, so a
    /// script object is its own adaptor and unwrapping is the identity.
    /// </summary>
    public static object? Unwrap(object? value) => value;

    internal void Clear() => _adaptors.Clear();
}
