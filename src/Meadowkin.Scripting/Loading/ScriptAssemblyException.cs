namespace Meadowkin.Scripting;

/// <summary>The bytes given to a script domain are not a loadable assembly, or were refused by verification.</summary>
public class ScriptAssemblyException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>The assembly broke the script rules; <see cref="Offences"/> lists every one found.</summary>
public sealed class ScriptAssemblyRefusedException(string assemblyName, IReadOnlyList<string> offences)
    : ScriptAssemblyException(Describe(assemblyName, offences))
{
    public string AssemblyName { get; } = assemblyName;
    public IReadOnlyList<string> Offences { get; } = offences;

    static string Describe(string name, IReadOnlyList<string> offences) =>
        $"Script assembly '{name}' was refused ({offences.Count} offence{(offences.Count == 1 ? "" : "s")}):"
        + Environment.NewLine + string.Join(Environment.NewLine, offences.Select(o => "  - " + o));
}
