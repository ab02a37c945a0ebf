using System.Reflection;
using System.Runtime.Loader;

namespace Meadowkin.Scripting;

/// <summary>
/// The collectible context a script domain loads into. Contract assemblies and the framework resolve from
/// the default context, so both sides share one copy of every native type.
/// </summary>
internal sealed class ScriptLoadContext(string name) : AssemblyLoadContext(name, isCollectible: true)
{
    // Returning null defers to the default context for everything the script references.
    protected override Assembly? Load(AssemblyName assemblyName) => null;

    protected override IntPtr LoadUnmanagedDll(string unmanagedDllName) =>
        throw new InvalidOperationException($"Script code may not load native library '{unmanagedDllName}'.");
}
