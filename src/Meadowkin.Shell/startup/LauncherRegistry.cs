using System.Runtime.CompilerServices;
using Meadowkin.UI;

namespace Meadowkin.Shell;

/// <summary>
/// The launcher windows of one UI: the single instance of each window class, and how many live windows hold
/// each package. The download, hint and confirm windows share one package; it is unloaded only when the last
/// of them is disposed, so disposing one never takes the pictures from under the others.
/// </summary>
internal sealed class LauncherRegistry
{
    static readonly ConditionalWeakTable<UIRuntime, LauncherRegistry> ByRuntime = new();

    readonly Dictionary<Type, Window> _instances = [];
    readonly Dictionary<string, int> _holders = new(StringComparer.Ordinal);

    public static LauncherRegistry Current => ByRuntime.GetValue(UIRuntime.Current, static _ => new LauncherRegistry());

    public T? Find<T>() where T : Window =>
        _instances.TryGetValue(typeof(T), out var w) && !w.isDisposed ? (T)w : null;

    public void Set<T>(T? window) where T : Window
    {
        if (window is null) _instances.Remove(typeof(T));
        else _instances[typeof(T)] = window;
    }

    /// <summary>Loads the package at <paramref name="path"/> unless a live window holds it already.</summary>
    public UIPackage Hold(string path)
    {
        var package = UIPackage.AddPackage(path);
        _holders[path] = _holders.GetValueOrDefault(path) + 1;
        return package;
    }

    /// <summary>Lets go of the package; the last holder unloads it.</summary>
    public void Release(string path)
    {
        if (!_holders.TryGetValue(path, out int count)) return;
        if (count > 1)
        {
            _holders[path] = count - 1;
            return;
        }
        _holders.Remove(path);
        // Someone else may have removed it already; that is not an error here.
        foreach (var p in UIPackage.GetPackages())
            if (string.Equals(p.assetPath, path, StringComparison.OrdinalIgnoreCase))
            {
                UIPackage.RemovePackage(path);
                return;
            }
    }
}
