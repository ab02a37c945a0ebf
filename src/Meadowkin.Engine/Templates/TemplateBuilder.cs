using System.Reflection;

namespace Meadowkin.Engine;

/// <summary>
/// Creates the objects of a parsed template. The order is fixed so that components see a finished instance:
/// every object is created (the top ones inactive), every component is created and attached, every field and
/// reference is set; then each component gets its creation event in tree order, and last the top objects take
/// their own active flags, which raises the enable events.
/// </summary>
internal static class TemplateBuilder
{
    /// <summary>Builds the instance under <paramref name="parent"/> (null: at the scene root) and adds its top objects to <paramref name="tops"/>.</summary>
    public static void Build(ParsedTemplate template, string sourceName, Engine engine, Transform? parent, List<SceneObject> tops)
    {
        if (parent != null && parent.IsDestroyed) throw new ArgumentException($"Cannot instantiate template '{sourceName}' under a destroyed parent.", nameof(parent));
        var nodes = template.Nodes;
        var entries = template.Components;
        var objects = new SceneObject[nodes.Length];
        var components = new Component[entries.Length];
        var targets = new object[entries.Length];
        int first = tops.Count;
        int node = -1, entry = -1;
        string? field = null;
        try
        {
            for (node = 0; node < nodes.Length; node++)
            {
                var n = nodes[node];
                if (n.IsSceneTop) continue;
                bool isTop = n.Parent is null || n.Parent.IsSceneTop;
                var o = new SceneObject(engine, n.Name, isTop ? parent : objects[n.Parent!.Index].Transform);
                objects[node] = o;
                if (isTop) tops.Add(o);
                // Under an inactive top nothing can be enabled before the instance is complete.
                o.SetActive(!isTop && n.Active);
                o.Tag = n.Tag;
                o.Layer = n.Layer;
                var t = o.Transform;
                t.LocalPosition = n.Position;
                t.LocalRotation = n.Rotation;
                t.LocalScale = n.Scale;
            }
            node = -1;
            for (entry = 0; entry < entries.Length; entry++)
            {
                var e = entries[entry];
                var owner = objects[e.Owner.Index];
                if (e.IsScript)
                {
                    var resolver = template.Registry.ScriptResolver
                        ?? throw new InvalidOperationException("the script host is no longer attached to the component registry");
                    components[entry] = resolver.CreateComponent(owner, e.Type, out targets[entry]);
                    if (!e.Type.IsInstanceOfType(targets[entry]))
                        throw new InvalidOperationException($"the script host gave a {targets[entry]?.GetType().Name ?? "null"} for {e.Type.Name}");
                }
                else
                {
                    components[entry] = (Component)Activator.CreateInstance(e.Type)!;
                    targets[entry] = components[entry];
                }
                owner.AttachWithoutEvents(components[entry]);
            }
            for (entry = 0; entry < entries.Length; entry++)
            {
                foreach (var f in entries[entry].Fields)
                {
                    field = f.Setter.Name;
                    f.Setter.Set(targets[entry], ValueOf(f, objects, targets));
                }
                field = null;
            }
        }
        catch (Exception e)
        {
            // Components that never had their creation event get no destroy event either.
            foreach (var component in components) component?.MarkDestroyed();
            for (int i = tops.Count - 1; i >= first; i--) tops[i].Destroy();
            tops.RemoveRange(first, tops.Count - first);
            // A value a component's own setter refuses (a negative size, say) is a problem of the template too.
            var inner = e is TargetInvocationException { InnerException: { } thrown } ? thrown : e;
            throw new TemplateException(sourceName, [Where(nodes, entries, node, entry, field, $"could not be set when instantiating: {inner.Message}")], inner);
        }
        foreach (var component in components) SceneObject.RaiseAdded(component);
        int top = first;
        foreach (var n in nodes)
            if (!n.IsSceneTop && (n.Parent is null || n.Parent.IsSceneTop))
            {
                var o = tops[top++];
                if (!o.IsDestroyed) o.SetActive(n.Active);
            }
    }

    static object? ValueOf(TemplateField field, SceneObject[] objects, object[] targets)
    {
        if (field.ReferencedNode < 0) return field.Value;
        if (field.ReferencedComponent >= 0) return targets[field.ReferencedComponent];
        var target = objects[field.ReferencedNode];
        return field.Setter.Kind == FieldKind.TransformRef ? target.Transform : target;
    }

    static TemplateProblem Where(TemplateNode[] nodes, TemplateComponent[] entries, int node, int entry, string? field, string message)
    {
        if (node >= 0 && node < nodes.Length) return new TemplateProblem(nodes[node].Path, "", message);
        if (entry < 0 || entry >= entries.Length) return new TemplateProblem("", "", message);
        var e = entries[entry];
        return new TemplateProblem(e.Owner.Path, field is null ? $"component '{e.TypeName}'" : $"component '{e.TypeName}', field '{field}'", message);
    }
}
