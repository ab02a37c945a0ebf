using Meadowkin.Engine;
using Meadowkin.Scripting;
using Meadowkin.UI;

namespace Meadowkin.Shell;

/// <summary>
/// Tells a script domain everything script code needs of native code: delegate shapes and converters,
/// the native bases script classes may derive from, and the redirections of the component operations.
/// Run once per domain, right after the hot-fix load, whether or not the load succeeded.
/// </summary>
public static partial class ILHelper
{
    public static void InitializeInterpreter(ScriptDomain domain)
    {
        ArgumentNullException.ThrowIfNull(domain);
        RegisterDelegates(domain.Delegates);
        RegisterAdaptor(domain);
        SetupMethodRedirection(domain);
        // Vectors are shared System.Numerics values and script code calls native members directly, so
        // there are no value binders or generated bindings to register.
        var engine = Engine.Engine.CurrentOrNull;
        if (engine is null) return;
        engine.ComponentRedirector = new ScriptComponentRedirector(domain);
        engine.Components.ScriptResolver = new ScriptTemplateComponents(domain);
        UIObjectFactory.SetScriptObjectCreator(engine, UIObjectCreator(domain));
        UIObjectFactory.textForm = UITextForm;
    }

    /// <summary>The native bases script classes may derive from, in registration order.</summary>
    public static void RegisterAdaptor(ScriptDomain domain)
    {
        domain.Adaptors.Register(new ScriptBehaviourAdapter());
        domain.Adaptors.Register(new WindowAdapter());
        domain.Adaptors.Register(new GComboBoxAdapter());
        domain.Adaptors.Register(new GComponentAdapter());
        domain.Adaptors.Register(new GSliderAdapter());
        domain.Adaptors.Register(new GProgressBarAdapter());
        domain.Adaptors.Register(new GButtonAdapter());
        domain.Adaptors.Register(new GLoaderAdapter());
        domain.Adaptors.Register(new UBBParserAdapter());
        domain.Adaptors.Register(new ResumableTaskAdapter());
        domain.Adaptors.Register(new IDynamicSuperPropertiesAdapter());
    }
}
