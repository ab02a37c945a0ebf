using Meadowkin.Engine;
using Meadowkin.Scripting;

namespace Meadowkin.Shell;

/// <summary>How a script component comes to be: made without its constructor and carried by a <see cref="ScriptBehaviour"/>.</summary>
internal static class ScriptComponents
{
    /// <summary>The script object of <paramref name="type"/>, made before any carrier exists so that a refusal leaves nothing behind.</summary>
    public static Component Create(ScriptDomain domain, Type type) =>
        domain.GetScriptType(type).CreateUninitialized() as Component
            ?? throw new ArgumentException($"Script type {type.FullName} is not a component type.");

    /// <summary>Binds <paramref name="script"/> to <paramref name="carrier"/> on <paramref name="owner"/>.</summary>
    public static void Carry(ScriptDomain domain, Component script, ScriptBehaviour carrier, SceneObject owner)
    {
        carrier.instance = script;
        carrier.appdomain = domain;
        script.BindCarried(carrier, owner);
    }
}

/// <summary>Lets templates name script component types ("HotFix.Role", or "Role" for the hot-fix namespace).</summary>
internal sealed class ScriptTemplateComponents(ScriptDomain domain) : IScriptComponentResolver
{
    public Type? FindType(string typeName)
    {
        var type = domain.GetType(typeName) ?? domain.GetType("HotFix." + typeName);
        return type?.Type;
    }

    public Component CreateComponent(SceneObject owner, Type scriptType, out object fieldTarget)
    {
        var script = ScriptComponents.Create(domain, scriptType);
        var carrier = new ScriptBehaviour();
        ScriptComponents.Carry(domain, script, carrier, owner);
        fieldTarget = script;
        return carrier;
    }
}
