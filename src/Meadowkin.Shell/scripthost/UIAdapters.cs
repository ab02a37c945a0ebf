using Meadowkin.Scripting;
using Meadowkin.UI;

namespace Meadowkin.Shell;

/// <summary>
/// Lets script classes derive from a UI toolkit class. Script classes are real subclasses here: the toolkit
/// dispatches their overrides itself and a base call runs the toolkit's implementation once, so the adaptor of
/// a script object is the object itself.
/// </summary>
public abstract class UIAdapter<T> : CrossBindingAdaptor where T : class
{
    public override Type NativeBase => typeof(T);
    public override Type AdaptorType => typeof(T);

    public override object CreateAdaptor(ScriptDomain domain, object scriptObject) => scriptObject as T
        ?? throw new ArgumentException($"{domain.TypeOf(scriptObject).FullName} does not derive from {typeof(T).FullName}.", nameof(scriptObject));
}

public sealed class WindowAdapter : UIAdapter<Window>;

public sealed class GComboBoxAdapter : UIAdapter<GComboBox>;

public sealed class GComponentAdapter : UIAdapter<GComponent>;

public sealed class GSliderAdapter : UIAdapter<GSlider>;

public sealed class GProgressBarAdapter : UIAdapter<GProgressBar>;

public sealed class GButtonAdapter : UIAdapter<GButton>;

public sealed class GLoaderAdapter : UIAdapter<GLoader>;

/// <summary>The rich-text parser forwards no member; script parsers add their tag handlers.</summary>
public sealed class UBBParserAdapter : UIAdapter<UBBParser>;
