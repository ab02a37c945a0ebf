/*
 * Turns template or scene JSON into a ParsedTemplate in two passes over one parser instance. The
 * first pass walks the objects recursively, numbering nodes and resolving component types, and
 * sets each component's field values aside. The second converts those values once the whole tree
 * exists, because a reference may name an object that comes later in the text. Mistakes in the
 * content go into a shared problem list and reading carries on, so Parse can throw one
 * TemplateException with the whole list. Text the JSON reader itself refuses ends the read at once
 * with a single problem.
 */
using System.Text.Json;

namespace Meadowkin.Engine;

/// <summary>The checked form of a template: its nodes and component entries, both in tree order.</summary>
internal sealed class ParsedTemplate(ComponentRegistry registry, TemplateNode top, TemplateNode[] nodes, TemplateComponent[] components)
{
    /// <summary>The registry the template was checked against; its script resolver creates the script components.</summary>
    public readonly ComponentRegistry Registry = registry;
    /// <summary>
    /// The same node as Nodes[0]: the root object of a template, or the unnamed top of a scene.
    /// </summary>
    public readonly TemplateNode Top = top;
    /// <summary>
    /// Nodes[i].Index is i, because a node takes the list's count as its index just before it is
    /// added. TemplateField.ReferencedNode is a position in this array.
    /// </summary>
    public readonly TemplateNode[] Nodes = nodes;
    /// <summary>
    /// Numbered across the whole template rather than per node, so Components[i].Index is i and
    /// TemplateField.ReferencedComponent is a position here.
    /// </summary>
    public readonly TemplateComponent[] Components = components;
}

/// <summary>
/// Reads template JSON (docs/templates.md) and checks all of it against the component registry, collecting every
/// problem before it fails. Field values are converted here, once, so instantiating only copies them.
/// </summary>
internal sealed class TemplateParser
{
    /// <summary>
    /// The depth limit also bounds the recursion in ReadNode. Each generation of children costs two
    /// JSON levels, its array and its object, so 256 allows about 128 nested objects; deeper text
    /// raises a JsonException and is reported as invalid JSON.
    /// </summary>
    static readonly JsonDocumentOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 256,
    };

    /// <summary>
    /// Used only in the unknown-key message. The switch in ReadNode decides what is accepted, so a
    /// key added there must be added here too.
    /// </summary>
    const string NodeKeys = "name, tag, layer, active, position, rotation, scale, components, children";

    readonly ComponentRegistry _registry;
    /// <summary>
    /// One entry here is enough to make Parse throw, so code that has reported a problem may go on
    /// with a default or placeholder value.
    /// </summary>
    readonly List<TemplateProblem> _problems = [];
    readonly List<TemplateNode> _nodes = [];
    readonly List<TemplateComponent> _components = [];
    /// <summary>
    /// Field values waiting for the second pass. The JsonElements point into the open JsonDocument
    /// and must be read before it is disposed.
    /// </summary>
    readonly List<(TemplateComponent Component, string Entry, JsonElement Fields)> _pendingFields = [];
    /// <summary>
    /// Set by ReadRoot or ReadScene before any field value is converted, since FindNode starts its
    /// walk here.
    /// </summary>
    TemplateNode _top = null!;

    TemplateParser(ComponentRegistry registry) => _registry = registry;

    /// <summary>Parses a template (one root object) or, with <paramref name="scene"/>, a scene (<c>{"roots": [...]}</c>).</summary>
    public static ParsedTemplate Parse(string text, string sourceName, ComponentRegistry registry, bool scene)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(sourceName);
        ArgumentNullException.ThrowIfNull(registry);
        try
        {
            using var document = JsonDocument.Parse(text, Options);
            var parser = new TemplateParser(registry);
            if (scene) parser.ReadScene(document.RootElement);
            else parser.ReadRoot(document.RootElement);
            // Must follow the read of the whole tree, so that references can point forward, and
            // must stay inside the document's using scope.
            foreach (var (component, entry, fields) in parser._pendingFields) parser.ReadFields(component, entry, fields);
            // Thrown only after both passes, so tree problems and field problems arrive together.
            // Neither catch below takes a TemplateException.
            if (parser._problems.Count > 0) throw new TemplateException(sourceName, parser._problems);
            return new ParsedTemplate(registry, parser._top, [.. parser._nodes], [.. parser._components]);
        }
        catch (JsonException e)
        {
            throw new TemplateException(sourceName, [new TemplateProblem("", "", $"it is not valid JSON: {e.Message}")]);
        }
        catch (Exception e) when (IsBadText(e))
        {
            // The reader meets such text wherever it happens to be decoded, possibly midway
            // through the tree, so this problem is reported alone, without those collected up to
            // then.
            throw new TemplateException(sourceName, [new TemplateProblem("", "", $"it holds text that is not valid Unicode (a lone surrogate, written or escaped): {e.Message}")]);
        }
    }

    // The JSON reader refuses a lone surrogate in the text given to it, and in a name or value read from an
    // escape ("\ud800"), with these two; from anywhere else they are faults, not bad input.
    static bool IsBadText(Exception e) =>
        e is ArgumentException or InvalidOperationException && e.TargetSite?.DeclaringType?.Assembly == typeof(JsonDocument).Assembly;

    void Problem(string objectPath, string entry, string message) => _problems.Add(new TemplateProblem(objectPath, entry, message));

    void ReadRoot(JsonElement element)
    {
        // ReadNode gives null only after recording a problem, so the placeholder keeps _top
        // non-null until Parse throws and never reaches a ParsedTemplate.
        _top = ReadNode(element, null, "") ?? new TemplateNode(0, null, "");
    }

    void ReadScene(JsonElement element)
    {
        _top = new TemplateNode(0, null, "") { IsSceneTop = true };
        // The top takes index 0 although it is not an object of its own, so the first root gets
        // index 1 and indexes still match list positions.
        _nodes.Add(_top);
        if (element.ValueKind != JsonValueKind.Object)
        {
            Problem("", "", $"a scene is an object {{\"roots\": [...]}}, not {TemplateValues.Describe(element)}");
            return;
        }
        bool hasRoots = false;
        foreach (var property in element.EnumerateObject())
        {
            if (property.Name != "roots")
            {
                Problem("", property.Name, "a scene has only the key 'roots'");
                continue;
            }
            if (hasRoots) { Problem("", "roots", "the key appears twice"); continue; }
            // Set before the value is checked, so a 'roots' of the wrong kind is not also reported
            // as missing.
            hasRoots = true;
            if (property.Value.ValueKind != JsonValueKind.Array)
            {
                Problem("", "roots", $"expects an array of objects, got {TemplateValues.Describe(property.Value)}");
                continue;
            }
            int i = 0;
            foreach (var root in property.Value.EnumerateArray()) ReadNode(root, _top, $"roots[{i++}]");
        }
        if (!hasRoots) Problem("", "roots", "a scene needs the key 'roots'");
    }

    /// <summary>
    /// Adds the element and everything below it to the tree, parent first. Null means the element
    /// was not a JSON object and no node was added; other mistakes are recorded and the node is
    /// still built, so its contents get checked too.
    /// </summary>
    TemplateNode? ReadNode(JsonElement element, TemplateNode? parent, string entry)
    {
        // Until the node has a name it has no path, so early problems are placed by the parent's
        // path plus an entry such as children[2].
        var parentPath = parent?.Path ?? "";
        if (element.ValueKind != JsonValueKind.Object)
        {
            Problem(parentPath, entry, $"an object is a JSON object, not {TemplateValues.Describe(element)}");
            return null;
        }
        string name = "(unnamed)";
        if (!element.TryGetProperty("name", out var nameValue))
            Problem(parentPath, entry, "the object has no 'name'");
        else if (nameValue.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(nameValue.GetString()))
            Problem(parentPath, entry, $"'name' expects a non-empty text, got {TemplateValues.Describe(nameValue)}");
        else
            name = nameValue.GetString()!;
        // FindNode splits paths at '/', so a reference could never reach an object with such a
        // name.
        if (name.Contains('/')) Problem(parentPath, entry, $"the name '{name}' contains '/', which separates names in paths");

        var node = new TemplateNode(_nodes.Count, parent, name);
        _nodes.Add(node);
        parent?.Children.Add(node);

        // EnumerateObject yields repeated keys one by one, so they have to be caught here. Ordinal
        // comparison makes "Tag" a different key from "tag", and an unknown one.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // Held back until the loop ends. If "children" with one component stands before
        // "components" with one, this node's component still gets index 0 and the child's gets 1.
        JsonElement? children = null;
        foreach (var property in element.EnumerateObject())
        {
            var value = property.Value;
            if (!seen.Add(property.Name))
            {
                Problem(node.Path, property.Name, "the key appears twice");
                continue;
            }
            switch (property.Name)
            {
                // Read before the loop because the node's path needs it; the case only keeps it
                // from counting as unknown.
                case "name": break;
                case "tag":
                    if (value.ValueKind == JsonValueKind.String) node.Tag = value.GetString()!;
                    else Problem(node.Path, "tag", $"expects a text, got {TemplateValues.Describe(value)}");
                    break;
                case "layer":
                    // The kind is tested first because TryGetInt32 throws on a value that is not a
                    // number, which Parse would then report as bad Unicode. A fraction such as 3.5
                    // or a number outside the int range makes it return false.
                    if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var layer)) node.Layer = layer;
                    else Problem(node.Path, "layer", $"expects an integer, got {TemplateValues.Describe(value)}");
                    break;
                case "active":
                    if (value.ValueKind is JsonValueKind.True or JsonValueKind.False) node.Active = value.GetBoolean();
                    else Problem(node.Path, "active", $"expects true or false, got {TemplateValues.Describe(value)}");
                    break;
                case "position":
                    if (TemplateValues.TryReadVector(value, 0f, out var position)) node.Position = position;
                    else Problem(node.Path, "position", $"expects [x, y] or [x, y, z], got {TemplateValues.Describe(value)}");
                    break;
                case "rotation":
                    if (TemplateValues.TryReadFloat(value, out var rotation)) node.Rotation = rotation;
                    else Problem(node.Path, "rotation", $"expects a number of degrees, got {TemplateValues.Describe(value)}");
                    break;
                case "scale":
                    if (TemplateValues.TryReadVector(value, 1f, out var scale)) node.Scale = scale;
                    else Problem(node.Path, "scale", $"expects [x, y] or [x, y, z], got {TemplateValues.Describe(value)}");
                    break;
                case "components":
                    if (value.ValueKind != JsonValueKind.Array) { Problem(node.Path, "components", $"expects an array, got {TemplateValues.Describe(value)}"); break; }
                    int c = 0;
                    foreach (var component in value.EnumerateArray()) ReadComponent(component, node, c++);
                    break;
                case "children":
                    if (value.ValueKind == JsonValueKind.Array) children = value;
                    else Problem(node.Path, "children", $"expects an array, got {TemplateValues.Describe(value)}");
                    break;
                default:
                    Problem(node.Path, property.Name, $"unknown key (an object has {NodeKeys})");
                    break;
            }
        }
        // Children after this node's components, whatever the key order, so entries stay in tree order.
        if (children is { } list)
        {
            int i = 0;
            foreach (var child in list.EnumerateArray()) ReadNode(child, node, $"children[{i++}]");
        }
        return node;
    }

    /// <summary>
    /// Checks the entry's shape and type and queues its fields. The position counts rejected
    /// entries too, so it matches the place in the JSON array, unlike TemplateComponent.Index,
    /// which counts accepted ones.
    /// </summary>
    void ReadComponent(JsonElement element, TemplateNode node, int position)
    {
        var entry = $"components[{position}]";
        if (element.ValueKind != JsonValueKind.Object)
        {
            Problem(node.Path, entry, $"a component is an object {{\"type\": ..., \"fields\": {{...}}}}, not {TemplateValues.Describe(element)}");
            return;
        }
        string? typeName = null;
        JsonElement? fields = null;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var property in element.EnumerateObject())
        {
            if (!seen.Add(property.Name)) { Problem(node.Path, entry, $"the key '{property.Name}' appears twice"); continue; }
            switch (property.Name)
            {
                case "type":
                    if (property.Value.ValueKind == JsonValueKind.String && property.Value.GetString() is { Length: > 0 } t) typeName = t;
                    else Problem(node.Path, entry, $"'type' expects a component type name, got {TemplateValues.Describe(property.Value)}");
                    break;
                case "fields":
                    if (property.Value.ValueKind == JsonValueKind.Object) fields = property.Value;
                    else Problem(node.Path, entry, $"'fields' expects an object, got {TemplateValues.Describe(property.Value)}");
                    break;
                default:
                    Problem(node.Path, entry, $"unknown key '{property.Name}' (a component has type, fields)");
                    break;
            }
        }
        if (typeName is null)
        {
            // A 'type' that was present but unusable has been reported in the loop, so only a
            // missing one is reported here.
            if (!seen.Contains("type")) Problem(node.Path, entry, "the component has no 'type'");
            return;
        }
        entry = $"{entry} '{typeName}'";
        // Tested before the registry is asked, so the message can point to the node's own keys.
        if (typeName is "Transform" or "Meadowkin.Engine.Transform")
        {
            Problem(node.Path, entry, "every object has a Transform already; set it with position, rotation and scale");
            return;
        }
        if (!_registry.TryResolve(typeName, out var type, out bool isScript, out var problem))
        {
            Problem(node.Path, entry, problem);
            return;
        }
        var parsed = new TemplateComponent(_components.Count, node, typeName, type, isScript);
        _components.Add(parsed);
        node.Components.Add(parsed);
        // A component without usable 'fields' is still part of the node, so references to it
        // resolve; it just has no values to set.
        if (fields is { } f) _pendingFields.Add((parsed, entry, f));
    }

    void ReadFields(TemplateComponent component, string entry, JsonElement fields)
    {
        var members = ComponentFields.For(component.Type);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var path = component.Owner.Path;
        foreach (var property in fields.EnumerateObject())
        {
            var where = $"{entry}, field '{property.Name}'";
            if (!seen.Add(property.Name)) { Problem(path, where, "the field appears twice"); continue; }
            if (!members.TryGet(property.Name, out var setter))
            {
                var settable = members.SettableNames.Length == 0 ? "it has no settable fields" : $"settable: {members.SettableNames}";
                Problem(path, where, $"{component.Type.Name} has no public field or settable property of that name ({settable})");
                continue;
            }
            // A null result means Fail has just run, so _valueProblem holds the reason for this
            // very value.
            if (ReadValue(setter, property.Value) is { } field) component.Fields.Add(field);
            else Problem(path, where, _valueProblem!);
        }
    }

    /// <summary>
    /// Carries the reason from Fail to ReadFields. It is not cleared on success, so it has meaning
    /// only right after a null result.
    /// </summary>
    string? _valueProblem;

    /// <summary>Converts one value for <paramref name="setter"/>; null (with <see cref="_valueProblem"/> set) when it does not fit.</summary>
    TemplateField? ReadValue(MemberSetter setter, JsonElement value)
    {
        if (setter.Kind is FieldKind.ObjectRef or FieldKind.TransformRef or FieldKind.ComponentRef) return ReadReference(setter, value);
        if (TemplateValues.TryConvert(setter, value, out var converted, out var problem)) return new(setter, converted);
        return Fail(problem);
    }

    TemplateField? Fail(string problem)
    {
        _valueProblem = problem;
        return null;
    }

    /// <summary>
    /// Turns a reference into node and component indexes, as no real object exists yet. JSON null
    /// is a valid value that sets the member to null.
    /// </summary>
    TemplateField? ReadReference(MemberSetter setter, JsonElement value)
    {
        var expected = $"expects a reference {{\"ref\": \"path/of/object\"}} or null, got {TemplateValues.Describe(value)}";
        if (value.ValueKind == JsonValueKind.Null) return new(setter, null);
        if (value.ValueKind != JsonValueKind.Object) return Fail(expected);
        string? path = null;
        int count = 0;
        foreach (var property in value.EnumerateObject())
        {
            count++;
            if (property.Name == "ref" && property.Value.ValueKind == JsonValueKind.String) path = property.Value.GetString();
        }
        // Exactly one key is allowed: {"ref": "a", "x": 1} counts two and is refused, as is a
        // repeated "ref".
        if (path is null || count != 1) return Fail(expected);
        var target = FindNode(path);
        // FindNode has already called Fail with its own message.
        if (target is null) return null;
        // Object and transform references need only the node; the component index stays -1.
        if (setter.Kind != FieldKind.ComponentRef) return new(setter, null, target.Index);
        // The first match in entry order wins, and a member typed as a base class or interface
        // accepts any component assignable to it.
        foreach (var component in target.Components)
            if (setter.ValueType.IsAssignableFrom(component.Type)) return new(setter, null, target.Index, component.Index);
        return Fail($"the object '{Shown(target)}' has no component of type {setter.ValueType.Name}");
    }

    /// <summary>Walks <paramref name="path"/> from the template's root (or the scene's top) by child names.</summary>
    TemplateNode? FindNode(string path)
    {
        // Paths are relative to this node. In a template with root "Cat" and child "Tail" the
        // reference is "Tail", although the child's Path in messages is "Cat/Tail"; in a scene the
        // first name is that of a root.
        var node = _top;
        if (path.Length == 0)
        {
            if (!node.IsSceneTop) return node;
            Fail("a scene has no top object; start the path with the name of one of its roots");
            return null;
        }
        foreach (var segment in path.Split('/'))
        {
            // Catches a leading, trailing or doubled '/', as in "a//b".
            if (segment.Length == 0)
            {
                Fail($"the path '{path}' has an empty name");
                return null;
            }
            TemplateNode? next = null;
            // Siblings may share a name as long as no path goes through it, so matches are counted
            // all the way instead of stopping at the first.
            int matches = 0;
            foreach (var child in node.Children)
                if (child.Name == segment) { next ??= child; matches++; }
            if (matches != 1)
            {
                Fail(matches == 0
                    ? $"the path '{path}' leads nowhere: '{Shown(node)}' has no child named '{segment}'"
                    : $"the path '{path}' is ambiguous: '{Shown(node)}' has {matches} children named '{segment}'");
                return null;
            }
            node = next!;
        }
        return node;
    }

    /// <summary>
    /// The scene's top has an empty path, which would leave a blank in the message.
    /// </summary>
    static string Shown(TemplateNode node) => node.IsSceneTop ? "the scene" : node.Path;
}
