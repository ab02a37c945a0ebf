using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;

namespace Meadowkin.Scripting.Tests;

/// <summary>Hand-written IL that no compiler emits from safe code, and damage that must not crash the verifier.</summary>
public class CraftedILTests
{
    static ScriptAssemblyRefusedException Refused(byte[] image) =>
        Assert.Throws<ScriptAssemblyRefusedException>(() => new ScriptDomain().LoadAssembly(image, "crafted.dll"));

    [Fact]
    public void A_clean_crafted_assembly_loads()
    {
        var image = new CraftedAssembly("Crafted").Build(il => il.OpCode(ILOpCode.Ret));
        Assert.Single(new ScriptDomain().LoadAssembly(image, "crafted.dll").GetTypes(), t => t.FullName == "Crafted.Code");
    }

    [Fact]
    public void An_assembly_named_like_one_the_system_opens_its_internals_to_is_refused()
    {
        var image = new CraftedAssembly("Meadowkin.Bench").Build(il => il.OpCode(ILOpCode.Ret));
        Assert.Contains(Refused(image).Offences, o => o.StartsWith("takes the name 'Meadowkin.Bench', which is reserved", StringComparison.Ordinal));
    }

    [Fact]
    public void Stack_memory_used_as_a_raw_pointer_is_refused()
    {
        var image = new CraftedAssembly("Crafted").Build(il =>
        {
            il.LoadConstantI4(16);
            il.OpCode(ILOpCode.Conv_u);
            il.OpCode(ILOpCode.Localloc);
            il.LoadConstantI4(4096);
            il.OpCode(ILOpCode.Add);
            il.OpCode(ILOpCode.Ldind_i4);
            il.OpCode(ILOpCode.Pop);
            il.OpCode(ILOpCode.Ret);
        });
        Assert.Contains(Refused(image).Offences, o => o.StartsWith("Crafted.Code.Run uses stackalloc", StringComparison.Ordinal));
    }

    [Fact]
    public void A_member_reached_through_an_own_type_that_does_not_declare_it_is_refused()
    {
        // "Code::ToString" resolves, at run time, to whatever the base types declare under that name.
        var crafted = new CraftedAssembly("Crafted");
        var md = crafted.Metadata;
        var signature = new BlobBuilder();
        new BlobEncoder(signature).MethodSignature(isInstanceMethod: true).Parameters(0, r => r.Type().String(), p => { });
        var inherited = md.AddMemberReference(MetadataTokens.TypeDefinitionHandle(2), md.GetOrAddString("ToString"), md.GetOrAddBlob(signature));
        var image = crafted.Build(il =>
        {
            il.OpCode(ILOpCode.Ldnull);
            il.Call(inherited);
            il.OpCode(ILOpCode.Pop);
            il.OpCode(ILOpCode.Ret);
        });
        Assert.Contains(Refused(image).Offences, o => o.StartsWith("Crafted.Code.Run uses Crafted.Code.ToString through a reference", StringComparison.Ordinal));
    }

    [Fact]
    public void An_image_the_runtime_will_not_load_is_a_clear_error()
    {
        // The metadata reads, but the runtime's loader checks the public key and throws its own exception.
        var image = new CraftedAssembly("Crafted") { PublicKey = [1, 2, 3, 4, 5, 6, 7, 8] }.Build(il => il.OpCode(ILOpCode.Ret));
        var domain = new ScriptDomain();
        var error = Assert.Throws<ScriptAssemblyException>(() => domain.LoadAssembly(image, "crafted.dll"));
        Assert.StartsWith("crafted.dll could not be loaded: ", error.Message);
        Assert.Empty(domain.Assemblies);
    }

    [Fact]
    public void A_signature_nested_deeper_than_any_compiler_writes_is_damage_not_a_crash()
    {
        var crafted = new CraftedAssembly("Crafted");
        var blob = new BlobBuilder();
        for (int i = 0; i < 200_000; i++) blob.WriteByte((byte)SignatureTypeCode.SZArray);
        blob.WriteByte((byte)SignatureTypeCode.Int32);
        var deep = crafted.Metadata.AddTypeSpecification(crafted.Metadata.GetOrAddBlob(blob));
        var image = crafted.Build(il =>
        {
            il.OpCode(ILOpCode.Ldtoken);
            il.Token(deep);
            il.OpCode(ILOpCode.Pop);
            il.OpCode(ILOpCode.Ret);
        });
        var error = Assert.Throws<ScriptAssemblyException>(() => new ScriptDomain().LoadAssembly(image, "crafted.dll"));
        Assert.Equal("crafted.dll is not a valid assembly: Damaged signature: a signature is nested too deeply.", error.Message);
    }
}
