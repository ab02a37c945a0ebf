namespace Meadowkin.Engine;

/// <summary>How <see cref="SceneManager.Load(string, LoadSceneMode)"/> treats the scenes already loaded.</summary>
public enum LoadSceneMode
{
    /// <summary>Destroys the roots of every loaded scene (not the kept ones) first; the new scene becomes the active one.</summary>
    Single,
    /// <summary>Builds the scene beside the loaded ones; the active scene stays.</summary>
    Additive,
}

/// <summary>Raised after each scene load, with the scene and how it was loaded.</summary>
public delegate void SceneLoadedCallback(Scene scene, LoadSceneMode mode);

/// <summary>
/// One load of a scene. Each load gets a new handle, so two loads of the same scene are told apart; the
/// default value is no scene. <see cref="IsLoaded"/> turns false once a single load has replaced it.
/// </summary>
public readonly struct Scene : IEquatable<Scene>
{
    readonly SceneManager? _manager;
    readonly string? _name;

    internal Scene(SceneManager manager, int handle, string name)
    {
        _manager = manager;
        Handle = handle;
        _name = name;
    }

    public string Name => _name ?? "";

    /// <summary>Positive for a scene that was loaded; 0 for no scene.</summary>
    public int Handle { get; }

    public bool IsValid => _manager != null;

    public bool IsLoaded => _manager != null && _manager.IsLoaded(Handle);

    public bool Equals(Scene other) => ReferenceEquals(_manager, other._manager) && Handle == other.Handle;
    public override bool Equals(object? obj) => obj is Scene other && Equals(other);
    public override int GetHashCode() => Handle;
    public static bool operator ==(Scene a, Scene b) => a.Equals(b);
    public static bool operator !=(Scene a, Scene b) => !a.Equals(b);

    public override string ToString() => IsValid ? $"Scene '{Name}' #{Handle}" : "no scene";
}
