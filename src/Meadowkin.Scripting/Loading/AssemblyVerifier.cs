using System.Collections.Immutable;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.InteropServices;

namespace Meadowkin.Scripting;

/// <summary>What verification learnt about an assembly that passed.</summary>
internal readonly record struct VerifiedAssembly(string Name, IReadOnlyList<string> ComponentTypesDoingWork);

/// <summary>
/// Reads a script assembly's metadata and IL before any of it runs and refuses it, listing every offence,
/// unless everything it names outside itself is on the allow-list (<see cref="ScriptRules"/>) and it holds
/// no native code, unsafe code or definitions that would get around the checks. Bytes that do not read as
/// an assembly give a clear error; nothing else escapes.
/// </summary>
internal static class AssemblyVerifier
{
    /// <summary>Throws <see cref="ScriptAssemblyRefusedException"/> listing every offence, or <see cref="ScriptAssemblyException"/> for damaged bytes.</summary>
    public static VerifiedAssembly Verify(byte[] image, string source)
    {
        var allowList = ScriptRules.AllowList; // a broken list is the build's fault, not the image's
        string name;
        List<string> offences;
        List<string> componentsDoingWork = [];
        try
        {
            using var pe = new PEReader(ImmutableCollectionsMarshal.AsImmutableArray(image));
            if (!pe.HasMetadata) throw new ScriptAssemblyException($"{source} is not a CLI assembly: it has no metadata.");
            var md = pe.GetMetadataReader();
            if (!md.IsAssembly) throw new ScriptAssemblyException($"{source} is a module without an assembly manifest.");
            name = md.GetString(md.GetAssemblyDefinition().Name);
            var found = new Offences();
            if ((pe.PEHeaders.CorHeader!.Flags & CorFlags.ILOnly) == 0) found.Add("contains native code (not an IL-only image)");
            new DefinitionChecks(pe, md, allowList, found).Run();
            offences = found.All;
            if (offences.Count == 0) componentsDoingWork = ConstructorWork.ComponentTypesDoingWork(pe, md);
        }
        catch (ScriptAssemblyException)
        {
            throw;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The metadata reader reports damage with several exception types; all of them mean the same here.
            throw new ScriptAssemblyException($"{source} is not a valid assembly: {e.Message}", e);
        }
        if (offences.Count > 0) throw new ScriptAssemblyRefusedException(name, offences);
        return new VerifiedAssembly(name, componentsDoingWork);
    }
}
