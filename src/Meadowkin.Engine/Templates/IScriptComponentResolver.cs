namespace Meadowkin.Engine;

/// <summary>
/// Lets templates hold script components. The component registry asks it about every type name that is not
/// registered natively; the script host implements it.
/// </summary>
public interface IScriptComponentResolver
{
    /// <summary>The script component type written as <paramref name="typeName"/> in a template, or null when there is none.</summary>
    Type? FindType(string typeName);

    /// <summary>
    /// Creates a component of <paramref name="scriptType"/> for <paramref name="owner"/> without attaching it or
    /// raising any event: returns the component the scene object will hold (the script object's carrier) and sets
    /// <paramref name="fieldTarget"/> to the object of <paramref name="scriptType"/> that receives the template's
    /// field values. The template then attaches the carrier and raises its creation events once every field and
    /// reference of the template is set.
    /// </summary>
    Component CreateComponent(SceneObject owner, Type scriptType, out object fieldTarget);
}
