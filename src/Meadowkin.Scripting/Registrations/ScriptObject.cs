namespace Meadowkin.Scripting;

/// <summary>
/// Stands for "any script type" in delegate shapes and converter registrations, which native code
/// writes before it knows the script's types: a shape (ScriptObject, bool) matches (HotFix.Creature, bool).
/// </summary>
public sealed class ScriptObject
{
    ScriptObject() { }
}
