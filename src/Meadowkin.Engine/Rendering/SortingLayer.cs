namespace Meadowkin.Engine;

/// <summary>
/// The named sorting layers, drawn in the order they were defined; "Default" (id 0) comes first, so a
/// layer's id is also its place in drawing order. Layers are a project-wide setting, shared by every
/// engine in the process.
/// </summary>
public static class SortingLayer
{
    public const string DefaultName = "Default";

    static readonly object Gate = new();
    // Copied on write so readers need no lock.
    static string[] _names = [DefaultName];

    /// <summary>Every layer name in drawing order.</summary>
    public static IReadOnlyList<string> Names => _names;

    public static int LayerCount => _names.Length;

    /// <summary>Adds a layer drawn after every existing one, or returns the id of the layer of that name.</summary>
    public static int Define(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        lock (Gate)
        {
            int existing = Array.IndexOf(_names, name);
            if (existing >= 0) return existing;
            if (_names.Length > ushort.MaxValue) throw new InvalidOperationException("Too many sorting layers.");
            _names = [.. _names, name];
            return _names.Length - 1;
        }
    }

    public static bool TryGetId(string name, out int id)
    {
        id = Array.IndexOf(_names, name);
        return id >= 0;
    }

    /// <summary>The id of a defined layer; an unknown name is an error that lists the known ones.</summary>
    public static int NameToId(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (TryGetId(name, out int id)) return id;
        throw new ArgumentException($"No sorting layer is named '{name}'. Known layers: {string.Join(", ", _names)}. Define it with SortingLayer.Define first.", nameof(name));
    }

    public static string IdToName(int id)
    {
        var names = _names;
        return (uint)id < (uint)names.Length ? names[id] : throw new ArgumentOutOfRangeException(nameof(id), id, "No sorting layer has this id.");
    }
}
