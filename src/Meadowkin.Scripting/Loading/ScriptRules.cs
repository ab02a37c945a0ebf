namespace Meadowkin.Scripting;

/// <summary>
/// The rules a script assembly is held to. What it may name outside itself is data: the allow-list file
/// <c>script-allow-list.txt</c> beside this class, embedded in the assembly (docs/script-rules.md explains
/// it). The few rules here are about the assembly's own definitions, which no list of names can express.
/// </summary>
internal static class ScriptRules
{
    public const string AllowListResource = "Meadowkin.Scripting.script-allow-list.txt";

    static readonly Lazy<AllowList> _allowList = new(LoadAllowList);

    public static AllowList AllowList => _allowList.Value;

    /// <summary>
    /// Assembly names a script may not take: the system's assemblies open their internals to some of
    /// their own by name, and framework names would pass for the framework in messages and lookups.
    /// </summary>
    public static bool IsReservedAssemblyName(string name) =>
        name.StartsWith("Meadowkin.", StringComparison.OrdinalIgnoreCase)
        || name.Equals("System", StringComparison.OrdinalIgnoreCase)
        || name.StartsWith("System.", StringComparison.OrdinalIgnoreCase)
        || name.StartsWith("Microsoft.", StringComparison.OrdinalIgnoreCase)
        || name.Equals("mscorlib", StringComparison.OrdinalIgnoreCase)
        || name.Equals("netstandard", StringComparison.OrdinalIgnoreCase);

    /// <summary>A type the runtime honours by its name wherever it is defined: it switches off access checks.</summary>
    public static readonly TypeName AccessCheckSwitch = new("System.Runtime.CompilerServices", "IgnoresAccessChecksToAttribute");

    /// <summary>The compiler's type for constant data and its span helpers.</summary>
    public const string CompilerDetailsType = "<PrivateImplementationDetails>";

    static AllowList LoadAllowList()
    {
        using var stream = typeof(ScriptRules).Assembly.GetManifestResourceStream(AllowListResource)
            ?? throw new InvalidOperationException($"The script allow-list {AllowListResource} is not embedded in {typeof(ScriptRules).Assembly.GetName().Name}.");
        using var reader = new StreamReader(stream);
        return AllowListParser.Parse(reader.ReadToEnd(), "script-allow-list.txt");
    }
}
