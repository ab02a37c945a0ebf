namespace Meadowkin.Engine;

/// <summary>
/// The state behaviour types a controller asset may name, by name. <see cref="Shared"/> is the process-wide
/// table that the game's code fills at start; loaders take it unless given another.
/// </summary>
public sealed class StateBehaviourRegistry
{
    readonly object _gate = new();
    readonly Dictionary<string, (Type Type, Func<StateBehaviour> Create)> _types = new(StringComparer.Ordinal);

    public static StateBehaviourRegistry Shared { get; } = new();

    /// <summary>Registers <typeparamref name="T"/> under <paramref name="name"/>, by default its type name.</summary>
    public void Register<T>(string? name = null) where T : StateBehaviour, new() =>
        Register(name ?? typeof(T).Name, typeof(T), static () => new T());

    public void Register(string name, Type type, Func<StateBehaviour> create)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(create);
        if (!typeof(StateBehaviour).IsAssignableFrom(type))
            throw new ArgumentException($"{type.FullName} is not a StateBehaviour.", nameof(type));
        lock (_gate) _types[name] = (type, create);
    }

    public bool TryGet(string name, out Type type, out Func<StateBehaviour> create)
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

/// <summary>
/// A state behaviour as a controller names it: the type, how to make one, and the settings to give each
/// new instance.
/// </summary>
public sealed class StateBehaviourDefinition
{
    readonly List<(AssetMember Member, object? Value)> _settings = [];

    public StateBehaviourDefinition(string typeName, Type type, Func<StateBehaviour> create)
    {
        TypeName = typeName;
        Type = type;
        Create = create;
    }

    public string TypeName { get; }
    public Type Type { get; }
    public Func<StateBehaviour> Create { get; }
    public IReadOnlyList<(AssetMember Member, object? Value)> Settings => _settings;

    public StateBehaviourDefinition Set(AssetMember member, object? value)
    {
        _settings.Add((member, value));
        return this;
    }

    /// <summary>Sets a member by name from its text form; false with a reason when it cannot.</summary>
    public bool TrySet(string member, string text, out string error)
    {
        if (!AssetMember.TryFind(Type, member, out var m, out error)) return false;
        if (!AssetValue.TryParse(m.ValueType, text, out var value, out error))
        {
            error = $"{TypeName}.{member}: {error}";
            return false;
        }
        _settings.Add((m, value));
        return true;
    }

    internal StateBehaviour Instantiate()
    {
        var b = Create();
        if (b is null || !Type.IsInstanceOfType(b))
            throw new InvalidOperationException($"The factory of state behaviour '{TypeName}' made {b?.GetType().Name ?? "nothing"}, not a {Type.Name}.");
        foreach (var (member, value) in _settings) member.SetValue(b, value);
        return b;
    }

    public override string ToString() => TypeName;
}
