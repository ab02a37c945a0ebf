namespace Meadowkin.Platform;

/// <summary>
/// The task types a tree asset may name. <see cref="Shared"/> is the process-wide table the game fills at
/// start; it already holds the built-in composites (sequence, selector, parallel), decorators (repeater,
/// inverter) and <see cref="GameWait"/>.
/// </summary>
public sealed class TaskTypeRegistry
{
    readonly object _gate = new();
    readonly Dictionary<string, (Type Type, Func<TreeTask> Create)> _types = new(StringComparer.Ordinal);

    public static TaskTypeRegistry Shared { get; } = WithBuiltIns();

    public static TaskTypeRegistry WithBuiltIns()
    {
        var r = new TaskTypeRegistry();
        r.Register<SequenceTask>("sequence");
        r.Register<SelectorTask>("selector");
        r.Register<ParallelTask>("parallel");
        r.Register<RepeaterTask>("repeater");
        r.Register<InverterTask>("inverter");
        r.Register<GameWait>();
        return r;
    }

    /// <summary>Registers <typeparamref name="T"/> under <paramref name="name"/>, by default its type name.</summary>
    public void Register<T>(string? name = null) where T : TreeTask, new() =>
        Register(name ?? typeof(T).Name, typeof(T), static () => new T());

    public void Register(string name, Type type, Func<TreeTask> create)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(create);
        if (!typeof(TreeTask).IsAssignableFrom(type)) throw new ArgumentException($"{type.FullName} is not a TreeTask.", nameof(type));
        lock (_gate) _types[name] = (type, create);
    }

    public bool TryGet(string name, out Type type, out Func<TreeTask> create)
    {
        lock (_gate)
        {
            if (_types.TryGetValue(name, out var e))
            {
                (type, create) = e;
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
