using Meadowkin.Engine;
using Meadowkin.Scripting;

namespace Meadowkin.Shell;

/// <summary>Lets script classes derive from the engine's behaviour; <see cref="ScriptBehaviour"/> carries them.</summary>
public sealed class ScriptBehaviourAdapter : CrossBindingAdaptor
{
    public override Type NativeBase => typeof(Behaviour);
    public override Type AdaptorType => typeof(ScriptBehaviour);

    /// <summary>A bare component around the script object; scene objects get theirs through the add-component redirection.</summary>
    public override object CreateAdaptor(ScriptDomain domain, object scriptObject) =>
        new ScriptBehaviour { instance = scriptObject, appdomain = domain };
}
