using Meadowkin.Engine;

namespace Meadowkin.Shell;

public static partial class Util
{
    /// <summary>
    /// The one live T of the loaded scenes; else one made from the built-in template named after T, else a
    /// new object "Singleton of T" (with "(OFA)" appended and kept across scenes when <paramref name="isOnceForAll"/>).
    /// </summary>
    public static T Singleton<T>(bool isOnceForAll) where T : Component
    {
        var engine = Engine.Engine.Current;
        foreach (var root in engine.Scenes.AllRoots())
        {
            var existing = FindLive<T>(root);
            if (existing != null) return existing;
        }
        var name = "Singleton of " + typeof(T).Name + (isOnceForAll ? "(OFA)" : "");
        var made = InstantiateTemplateFromResources(typeof(T).Name);
        if (made != null)
        {
            var component = made.GetComponent<T>();
            if (component != null)
            {
                made.Name = name;
                if (isOnceForAll) made.KeepAcrossScenes();
                return component;
            }
            made.Destroy();
        }
        var created = new SceneObject(engine, name);
        if (isOnceForAll) created.KeepAcrossScenes();
        return created.AddComponent<T>();
    }

    static T? FindLive<T>(SceneObject o) where T : Component
    {
        foreach (var c in o.Components)
            if (c is T t && !c.IsDestroyed) return t;
        foreach (var child in o.Transform.Children)
        {
            var found = FindLive<T>(child.SceneObject);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>The T of the active scene object found by name or path, or null.</summary>
    public static T? GetComponent<T>(string name) where T : class => SceneObject.Find(name)?.GetComponent<T>();

    /// <summary>The T of the child found under <paramref name="parent"/> by name or path, or null.</summary>
    public static T? GetComponent<T>(Transform? parent, string path) where T : class
    {
        if (EngineObject.IsNull(parent)) return null;
        return parent!.Find(path)?.SceneObject.GetComponent<T>();
    }

    /// <summary>
    /// A copy of the built-in template at <paramref name="path"/> at the origin with no rotation, under
    /// <paramref name="parent"/> when given; null when there is no such template or no copy could be made.
    /// </summary>
    public static SceneObject? InstantiateTemplateFromResources(string path, Transform? parent = null)
    {
        var engine = parent?.Engine ?? Engine.Engine.Current;
        if (!engine.BuiltinResources.TryLoad<Template>(path, out var template)) return null;
        SceneObject copy;
        try
        {
            copy = template.Instantiate(parent);
        }
        catch (InvalidOperationException e)
        {
            Log.Warning($"Built-in template '{path}' could not be instantiated: {e.Message}");
            EngineObject.Destroy(template);
            return null;
        }
        copy.Transform.Position = System.Numerics.Vector3.Zero;
        copy.Transform.Rotation = 0;
        return copy;
    }
}
