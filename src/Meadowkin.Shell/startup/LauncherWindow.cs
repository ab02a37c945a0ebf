using Meadowkin.UI;

namespace Meadowkin.Shell;

/// <summary>
/// What the five launcher windows share: each is one process-wide instance (per UI) that loads its package
/// <see cref="Path"/> + pack when it is created and unloads it when it is disposed; its first show makes the
/// content pane from the package's component and hands it to <see cref="Setup"/>.
/// </summary>
public abstract class LauncherWindow<T> : Window where T : LauncherWindow<T>, new()
{
    readonly string _component;
    readonly UIPackage _package;

    /// <summary>Loads the package "<see cref="Path"/> + <paramref name="pack"/>" (shared with other live windows of it).</summary>
    protected LauncherWindow(string pack, string component)
    {
        packagePath = Path + pack;
        _component = component;
        _package = LauncherRegistry.Current.Hold(packagePath);
    }

    /// <summary>The folder of the launcher packages among the built-in resources (setting "ui.packageFolder").</summary>
    public static string Path => LauncherSettings.Current.PackageFolder;

    /// <summary>The built-in resource path the package was loaded from.</summary>
    public string packagePath { get; }

    /// <summary>The single instance; null when none exists.</summary>
    protected static T? m_inst
    {
        get => LauncherRegistry.Current.Find<T>();
        set => LauncherRegistry.Current.Set(value);
    }

    /// <summary>The instance; when there is none, a new one (its package loaded) when <paramref name="nullCreate"/> is set, else null.</summary>
    public static T? GetInst(bool nullCreate) => Instance(nullCreate);

    /// <summary>The instance; when there is none, a new one when <paramref name="create"/> is set, else null.</summary>
    protected static T? Instance(bool create)
    {
        if (m_inst is { } existing) return existing;
        if (!create) return null;
        var made = new T();
        m_inst = made;
        return made;
    }

    protected sealed override void OnInit()
    {
        var pane = _package.CreateObject(_component) as GComponent
            ?? throw new UIPackageException(packagePath, $"it has no component '{_component}', which {typeof(T).Name} shows.");
        contentPane = pane;
        Setup(pane);
    }

    /// <summary>Finds the children, adds the handlers, sets modality and size; runs once, at the first show.</summary>
    protected abstract void Setup(GComponent pane);

    /// <summary>The child <paramref name="name"/> of <paramref name="parent"/> as a <typeparamref name="TChild"/>; missing, an error naming the package and the child.</summary>
    protected TChild Require<TChild>(GComponent parent, string name) where TChild : GObject =>
        parent.GetChild(name) as TChild
        ?? throw new UIPackageException(packagePath,
            $"the component '{_component}' needs a child '{name}' ({typeof(TChild).Name}) under '{parent.name}', which {typeof(T).Name} uses; it is {Describe(parent.GetChild(name))}.");

    static string Describe(GObject? found) => found is null ? "missing" : $"a {found.GetType().Name}";

    /// <summary>Full screen now and whenever the root changes size; call it when the window is shown.</summary>
    protected void FillRoot()
    {
        MakeFullScreen();
        AddRelation(GRoot.inst, RelationType.Size);
    }

    /// <summary>Clears the instance, disposes the window and lets go of its package.</summary>
    public override void Dispose()
    {
        if (isDisposed) return;
        if (ReferenceEquals(LauncherRegistry.Current.Find<T>(), this)) m_inst = null;
        base.Dispose();
        LauncherRegistry.Current.Release(packagePath);
    }
}
