using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Meadowkin.Scripting.Tests;

/// <summary>
/// Writes a minimal assembly by hand: one class deriving from System.Object with one static method whose IL
/// the test supplies. For what no compiler writes: hostile IL and damaged signatures.
/// </summary>
internal sealed class CraftedAssembly
{
    public MetadataBuilder Metadata { get; } = new();
    public AssemblyReferenceHandle Runtime { get; }
    public TypeReferenceHandle Object { get; }

    public CraftedAssembly(string name)
    {
        Name = name;
        Runtime = Metadata.AddAssemblyReference(Metadata.GetOrAddString("System.Runtime"), new Version(10, 0, 0, 0), default, default, default, default);
        Object = Metadata.AddTypeReference(Runtime, Metadata.GetOrAddString("System"), Metadata.GetOrAddString("Object"));
    }

    public string Name { get; }

    /// <summary>The assembly's public key blob; empty for none.</summary>
    public byte[] PublicKey { get; init; } = [];

    /// <summary>A type reference of System.Runtime.</summary>
    public TypeReferenceHandle Reference(string ns, string name) =>
        Metadata.AddTypeReference(Runtime, Metadata.GetOrAddString(ns), Metadata.GetOrAddString(name));

    public byte[] Build(Action<InstructionEncoder> body)
    {
        var md = Metadata;
        md.AddModule(0, md.GetOrAddString(Name + ".dll"), md.GetOrAddGuid(Guid.NewGuid()), default, default);
        md.AddAssembly(md.GetOrAddString(Name), new Version(1, 0, 0, 0), default,
            PublicKey.Length == 0 ? default : md.GetOrAddBlob(PublicKey), default, AssemblyHashAlgorithm.None);

        var il = new BlobBuilder();
        var bodies = new MethodBodyStreamEncoder(il);
        var code = new InstructionEncoder(new BlobBuilder());
        body(code);
        int offset = bodies.AddMethodBody(code, maxStack: 8);

        var signature = new BlobBuilder();
        new BlobEncoder(signature).MethodSignature().Parameters(0, r => r.Void(), p => { });
        md.AddTypeDefinition(default, default, md.GetOrAddString("<Module>"), default, MetadataTokens.FieldDefinitionHandle(1), MetadataTokens.MethodDefinitionHandle(1));
        var method = md.AddMethodDefinition(MethodAttributes.Public | MethodAttributes.Static, MethodImplAttributes.IL,
            md.GetOrAddString("Run"), md.GetOrAddBlob(signature), offset, default);
        md.AddTypeDefinition(TypeAttributes.Public | TypeAttributes.Class, md.GetOrAddString("Crafted"), md.GetOrAddString("Code"), Object,
            MetadataTokens.FieldDefinitionHandle(1), method);

        var image = new BlobBuilder();
        new ManagedPEBuilder(PEHeaderBuilder.CreateLibraryHeader(), new MetadataRootBuilder(md), il).Serialize(image);
        return image.ToArray();
    }
}
