using System.Runtime.CompilerServices;

namespace Meadowkin.Shell;

/// <summary>
/// The process-wide pool of plain objects, one first-in first-out queue per exact run-time type.
/// Recycled objects are not reset. Main thread only.
/// </summary>
public sealed class MonoPool
{
    public static MonoPool Instance { get; } = new();

    readonly Dictionary<Type, Queue<object>> pool = [];
    // Idle objects, by identity: a second recycle of an idle object would later hand it to two owners.
    readonly HashSet<object> _idle = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<Type> _warned = [];

    /// <summary>The oldest idle object of exactly <paramref name="type"/>, or a new one from its parameterless constructor.</summary>
    public object Fetch(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (pool.TryGetValue(type, out var queue) && queue.Count > 0)
        {
            var obj = queue.Dequeue();
            _idle.Remove(obj);
            return obj;
        }
        return Activator.CreateInstance(type)
               ?? throw new InvalidOperationException($"MonoPool cannot create {type.FullName}: it has no parameterless constructor.");
    }

    public T Fetch<T>() where T : class, new() => (T)Fetch(typeof(T));

    public void Recycle(object obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var type = obj.GetType();
        if (!_idle.Add(obj))
        {
            if (_warned.Add(type))
                Meadowkin.Engine.Log.Warning($"MonoPool: a {type.Name} was recycled again while already idle; the second recycle is ignored.");
            return;
        }
        if (!pool.TryGetValue(type, out var queue)) pool[type] = queue = new Queue<object>();
        queue.Enqueue(obj);
    }

    /// <summary>Drops every queue; idle objects are released.</summary>
    public void Dispose()
    {
        pool.Clear();
        _idle.Clear();
    }

    /// <summary>Idle objects of exactly <paramref name="type"/>.</summary>
    public int IdleCount(Type type) => pool.TryGetValue(type, out var queue) ? queue.Count : 0;
}
