namespace Meadowkin.Engine;

/// <summary>
/// A scene in template form: <c>{"roots": [object, ...]}</c>, each root an object as in a template. References
/// start with a root's name. Content bundles hold scenes under names ending in ".scene.json".
/// </summary>
public sealed class SceneTemplate : EngineObject
{
    readonly ParsedTemplate _parsed;

    SceneTemplate(string name, ParsedTemplate parsed)
    {
        Name = name;
        _parsed = parsed;
    }

    public string Name { get; }

    public static SceneTemplate Parse(string text, string sourceName) => Parse(text, sourceName, Engine.Current.Components);

    public static SceneTemplate Parse(string text, string sourceName, ComponentRegistry registry) =>
        new(sourceName, TemplateParser.Parse(text, sourceName, registry, scene: true));

    /// <summary>Creates the scene's root objects at the scene root of <paramref name="engine"/>, in order.</summary>
    public IReadOnlyList<SceneObject> Build(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (IsDestroyed) throw new InvalidOperationException($"Scene template '{Name}' has been destroyed.");
        var roots = new List<SceneObject>(_parsed.Top.Children.Count);
        TemplateBuilder.Build(_parsed, Name, engine, null, roots);
        return roots;
    }

    public override string ToString() => Name;
}
