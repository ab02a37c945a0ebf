namespace Meadowkin.Scripting;

/// <summary>
/// What a script assembly may reference. Kept short on purpose: the lists are written out in
/// docs/script-rules.md, and a change here changes that page.
/// </summary>
internal static class ScriptRules
{
    /// <summary>The system's own assemblies, shared with script code from the default context.</summary>
    public static readonly string[] ContractAssemblies =
    [
        "Meadowkin.Engine", "Meadowkin.UI", "Meadowkin.Platform", "Meadowkin.Scripting", "Meadowkin.Shell",
    ];

    /// <summary>Framework assemblies that game rules need: core types, collections, text, JSON, vectors.</summary>
    public static readonly string[] FrameworkAssemblies =
    [
        "System.Runtime", "System.Collections", "System.Linq", "System.Memory", "System.ObjectModel",
        "System.Numerics.Vectors", "System.Text.RegularExpressions", "System.Text.Json",
        // Monitor and Interlocked: the compiler emits them for lock statements and field-like events.
        "System.Threading",
    ];

    /// <summary>Namespaces that are refused whole, with the reason given in the offence.</summary>
    public static readonly (string Namespace, string Reason)[] DeniedNamespaces =
    [
        ("System.Reflection.Emit", "code generation"),
        ("System.Runtime.Loader", "loading assemblies"),
        ("System.IO.MemoryMappedFiles", "file-system access"),
        ("System.IO.Enumeration", "file-system access"),
    ];

    /// <summary>Single types that are refused, with the reason given in the offence.</summary>
    public static readonly (string Type, string Reason)[] DeniedTypes =
    [
        ("System.IO.File", "file-system access"),
        ("System.IO.FileInfo", "file-system access"),
        ("System.IO.FileStream", "file-system access"),
        ("System.IO.FileSystemInfo", "file-system access"),
        ("System.IO.FileSystemWatcher", "file-system access"),
        ("System.IO.Directory", "file-system access"),
        ("System.IO.DirectoryInfo", "file-system access"),
        ("System.IO.DriveInfo", "file-system access"),
        ("System.IO.RandomAccess", "file-system access"),
        ("System.Diagnostics.Process", "starting processes"),
        ("System.Diagnostics.ProcessStartInfo", "starting processes"),
        ("System.AppDomain", "process control"),
        ("System.Runtime.InteropServices.Marshal", "native interop"),
        ("System.Runtime.InteropServices.NativeLibrary", "native interop"),
        ("System.Runtime.InteropServices.NativeMemory", "native interop"),
        ("System.Runtime.CompilerServices.Unsafe", "unsafe code"),
    ];

    /// <summary>
    /// Single members that are refused. A parameter pattern of null matches every overload; otherwise the
    /// member matches when its first parameter has that type (for the path-taking stream constructors).
    /// </summary>
    public static readonly (string Type, string Member, string? FirstParameter, string Reason)[] DeniedMembers =
    [
        ("System.IO.StreamReader", ".ctor", "System.String", "file-system access"),
        ("System.IO.StreamWriter", ".ctor", "System.String", "file-system access"),
        ("System.Environment", "Exit", null, "process control"),
        ("System.Environment", "FailFast", null, "process control"),
        ("System.Reflection.Assembly", "Load", null, "loading assemblies"),
        ("System.Reflection.Assembly", "LoadFrom", null, "loading assemblies"),
        ("System.Reflection.Assembly", "LoadFile", null, "loading assemblies"),
        ("System.Reflection.Assembly", "UnsafeLoadFrom", null, "loading assemblies"),
        // Calls through reflection would reach everything refused above.
        ("System.Type", "GetType", "System.String", "reflection by name"),
        ("System.Type", "InvokeMember", null, "reflection invocation"),
        ("System.Reflection.Assembly", "GetType", null, "reflection by name"),
        ("System.Reflection.MethodBase", "Invoke", null, "reflection invocation"),
        ("System.Reflection.MethodInfo", "CreateDelegate", null, "reflection invocation"),
        ("System.Delegate", "CreateDelegate", null, "reflection invocation"),
        ("System.Activator", "CreateInstance", "System.Type", "reflection invocation"),
        ("System.Activator", "CreateInstance", "System.String", "reflection invocation"),
    ];
}
