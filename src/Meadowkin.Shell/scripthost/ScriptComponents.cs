using Meadowkin.Engine;
using Meadowkin.Scripting;

namespace Meadowkin.Shell;

/// <summary>How a script component comes to be: made without its constructor and carried by a <see cref="ScriptBehaviour"/>.</summary>
internal static class ScriptComponents
{
    /// <summary>Makes the script object of <paramref name="type"/> and binds it to <paramref name="carrier"/> on <paramref name="owner"/>.</summary>
    public static Component Carry(ScriptDomain domain, Type type, ScriptBehaviour carrier, SceneObject owner)
    {
        var script = domain.GetScriptType(type).CreateUninitialized() as Component
            ?? throw new ArgumentException($"Script type {type.FullName} is not a component type.");
        carrier.instance = script;
        carrier.appdomain = domain;
        script.BindCarried(carrier, owner);
        return script;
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
        var carrier = new ScriptBehaviour();
        fieldTarget = ScriptComponents.Carry(domain, scriptType, carrier, owner);
        return carrier;
    }
}
