namespace Meadowkin.Engine;

/// <summary>
/// A scene-object template: a tree of objects with components and field values, read from JSON
/// (docs/templates.md) and checked completely when parsed, so that instantiating it cannot meet a bad entry.
/// </summary>
public sealed class Template : EngineObject
{
    readonly ParsedTemplate _parsed;

    Template(string name, ParsedTemplate parsed)
    {
        Name = name;
        _parsed = parsed;
    }

    /// <summary>Where the template came from (a bundle's asset name or a file), used in every message about it.</summary>
    public string Name { get; }

    /// <summary>The name of the template's root object.</summary>
    public string RootName => _parsed.Top.Name;

    /// <summary>Parses against the current engine's component registry.</summary>
    public static Template Parse(string text, string sourceName) => Parse(text, sourceName, Engine.Current.Components);

    /// <summary>
    /// Parses and checks <paramref name="text"/>; throws one <see cref="TemplateException"/> that lists every problem
    /// (bad JSON, unknown keys, unknown component types, unknown fields, values of the wrong type, broken references).
    /// </summary>
    public static Template Parse(string text, string sourceName, ComponentRegistry registry) =>
        new(sourceName, TemplateParser.Parse(text, sourceName, registry, scene: false));

    /// <summary>Creates a new instance under <paramref name="parent"/>, or at the scene root; returns its root object.</summary>
    public SceneObject Instantiate(Transform? parent = null)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Template '{Name}' has been destroyed.");
        var tops = new List<SceneObject>(1);
        TemplateBuilder.Build(_parsed, Name, parent?.Engine ?? Engine.Current, parent, tops);
        return tops[0];
    }

    public override string ToString() => Name;
}
