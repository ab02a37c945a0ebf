namespace Meadowkin.Engine;

/// <summary>
/// The types a text asset may name, by name, with how to make one. Tables are filled at start and read by
/// loaders; they may be read from loader threads, hence the lock.
/// </summary>
public class TypeRegistry<TBase> where TBase : class
{
    readonly object _gate = new();
    readonly Dictionary<string, (Type Type, Func<TBase> Create)> _types = new(StringComparer.Ordinal);

    /// <summary>Registers <typeparamref name="T"/> under <paramref name="name"/>, by default its type name.</summary>
    public void Register<T>(string? name = null) where T : TBase, new() =>
        Register(name ?? typeof(T).Name, typeof(T), static () => new T());

    public void Register(string name, Type type, Func<TBase> create)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(create);
        if (!typeof(TBase).IsAssignableFrom(type))
            throw new ArgumentException($"{type.FullName} is not a {typeof(TBase).Name}.", nameof(type));
        lock (_gate) _types[name] = (type, create);
    }

    public bool TryGet(string name, out Type type, out Func<TBase> create)
    {
        lock (_gate)
        {
            if (_types.TryGetValue(name, out var entry))
            {
                (type, create) = entry;
                return true;
            }
        }
        type = null!;
        create = null!;
        return false;
    }

    public IReadOnlyCollection<string> Names
    {
        get { lock (_gate) return [.. _types.Keys]; }
    }
}
