using System.Reflection;
using Meadowkin.Engine;
using Meadowkin.Scripting;

namespace Meadowkin.Shell;

public static partial class ILHelper
{
    /// <summary>
    /// The component operations of the scene object, taken over when script types are involved, then the
    /// UI toolkit's GetChild, GetChildAt, CreateObject and the two AddItemFromPool.
    /// </summary>
    public static void SetupMethodRedirection(ScriptDomain domain)
    {
        foreach (var method in typeof(SceneObject).GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (!method.IsGenericMethodDefinition || method.GetGenericArguments().Length != 1) continue;
            switch (method.Name)
            {
                case nameof(SceneObject.AddComponent): domain.Redirections.Register(method, AddComponent); break;
                case nameof(SceneObject.GetComponent): domain.Redirections.Register(method, GetComponent); break;
                case nameof(SceneObject.GetComponentInParent): domain.Redirections.Register(method, GetComponentInParent); break;
            }
        }
        SetupUIRedirections(domain);
    }

    /// <summary>
    /// Adds a component of T. For a script type the script object is made without its constructor, a
    /// <see cref="ScriptBehaviour"/> carries it, its creation hook runs once it is carried, and the script
    /// object is returned.
    /// </summary>
    public static object? AddComponent(in RedirectedCall call)
    {
        var owner = Receiver(call, nameof(AddComponent));
        var type = call.GenericArguments[0];
        if (!call.Domain.IsScriptType(type)) return owner.AddComponent(type);
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"Script type {type.FullName} is not a component type.");
        var script = ScriptComponents.Create(call.Domain, type);
        // The engine's creation event during this add finds no script object and does nothing.
        var carrier = owner.AddComponent<ScriptBehaviour>();
        ScriptComponents.Carry(call.Domain, script, carrier, owner);
        carrier.ForwardCreate();
        return script;
    }

    /// <summary>The first script object on the scene object whose type is exactly T (subclasses do not match).</summary>
    public static object? GetComponent(in RedirectedCall call)
    {
        var owner = Receiver(call, nameof(GetComponent));
        var type = call.GenericArguments[0];
        if (!call.Domain.IsScriptType(type)) return owner.GetComponent(type);
        var components = owner.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is ScriptBehaviour { IsDestroyed: false, instance: { } script } && script.GetType() == type) return script;
        return null;
    }

    /// <summary>The first script object of type T or a subclass on the scene object or its ancestors.</summary>
    public static object? GetComponentInParent(in RedirectedCall call)
    {
        var owner = Receiver(call, nameof(GetComponentInParent));
        var type = call.GenericArguments[0];
        if (!call.Domain.IsScriptType(type)) return owner.FindComponent(type, inParents: true);
        for (var o = owner; o != null; o = o.Transform.Parent?.SceneObject)
        {
            var components = o.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is ScriptBehaviour { IsDestroyed: false, instance: { } script } && type.IsInstanceOfType(script)) return script;
        }
        return null;
    }

    static SceneObject Receiver(in RedirectedCall call, string operation)
    {
        if (call.Receiver is SceneObject { IsDestroyed: false } owner) return owner;
        throw new NullReferenceException($"{operation} was called on {(call.Receiver is SceneObject ? "a destroyed scene object" : call.Receiver is null ? "null" : "something that is not a scene object")}.");
    }
}
