using Meadowkin.Engine;

namespace Meadowkin.Shell;

public static partial class Util
{
    /// <summary>The built-in templates; the resources layer sets itself here at start-up. Without it there are none.</summary>
    public static ITemplateResources? TemplateResources { get; set; }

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

    /// <summary>A copy of the built-in template at <paramref name="path"/>, at the origin; null when there is none.</summary>
    public static SceneObject? InstantiateTemplateFromResources(string path, Transform? parent = null)
    {
        var resources = TemplateResources;
        var template = resources?.Load(path);
        if (template is null) return null;
        var copy = resources!.Instantiate(template, parent);
        if (copy is null) resources.Unload(template);
        return copy;
    }
}
