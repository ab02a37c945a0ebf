/*
 * Lists the script types that descend from the engine's Component and have an instance constructor
 * holding more than a base call. Each type definition first goes through IsComponent, which climbs
 * the base chain to a referenced type and asks IsNativeComponent about it; one dictionary keeps
 * the answers for the whole walk. Constructor bodies are fetched only for types that pass, and
 * IsBareBaseCall matches them byte by byte. Verification has to come first, because
 * IsNativeComponent loads the engine assembly that a reference names.
 */
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using Meadowkin.Engine;

namespace Meadowkin.Scripting;

/// <summary>
/// Finds script component types whose constructors do more than call the base constructor. Components
/// added to scene objects are created without running constructors, so such work would silently not happen.
/// Read from metadata, so nothing of the assembly is loaded or run.
/// </summary>
internal static class ConstructorWork
{
    public static List<string> ComponentTypesDoingWork(PEReader pe, MetadataReader md)
    {
        var names = new MetadataNames(md);
        var isComponent = new Dictionary<TypeDefinitionHandle, bool>();
        var found = new List<string>();
        foreach (var handle in md.TypeDefinitions)
        {
            if (!IsComponent(md, names, handle, isComponent, 0)) continue;
            var type = md.GetTypeDefinition(handle);
            foreach (var methodHandle in type.GetMethods())
            {
                var method = md.GetMethodDefinition(methodHandle);
                if ((method.Attributes & MethodAttributes.Static) != 0 || md.GetString(method.Name) != ".ctor") continue;
                // A field initializer is compiled into the constructor ahead of the base call, so
                // "int x = 5;" gives ldarg.0, ldc.i4.5, stfld and fails the match just as written
                // statements do. A constructor without a body is listed too.
                if (method.RelativeVirtualAddress == 0 || !IsBareBaseCall(md, pe.GetMethodBody(method.RelativeVirtualAddress).GetILBytes()!))
                {
                    found.Add(names.OfDefinition(handle).ToString());
                    // One such constructor is enough; going on could list the type twice.
                    break;
                }
            }
        }
        return found;
    }

    static bool IsComponent(MetadataReader md, MetadataNames names, TypeDefinitionHandle handle,
        Dictionary<TypeDefinitionHandle, bool> known, int depth)
    {
        if (known.TryGetValue(handle, out var result)) return result;
        var baseHandle = md.GetTypeDefinition(handle).BaseType;
        // A type enters known only after its base is settled, so bases that form a circle would
        // recurse without end if depth were not capped.
        if (depth > 64) return false;
        // A base such as Door<int> is stored as a type specification; the climb goes on from the
        // generic type itself.
        if (!baseHandle.IsNil && baseHandle.Kind == HandleKind.TypeSpecification) baseHandle = GenericDefinition(md, (TypeSpecificationHandle)baseHandle);
        result = baseHandle.IsNil ? false : baseHandle.Kind switch
        {
            HandleKind.TypeDefinition => IsComponent(md, names, (TypeDefinitionHandle)baseHandle, known, depth + 1),
            HandleKind.TypeReference => IsNativeComponent(md, names, (TypeReferenceHandle)baseHandle),
            _ => false,
        };
        known[handle] = result;
        return result;
    }

    static EntityHandle GenericDefinition(MetadataReader md, TypeSpecificationHandle typeSignature)
    {
        var blob = md.GetBlobReader(md.GetTypeSpecification(typeSignature).Signature);
        if (blob.ReadSignatureTypeCode() != SignatureTypeCode.GenericTypeInstance) return default;
        // Steps over the class-or-value-type marker that stands between the generic-instance code
        // and the type's handle.
        blob.ReadSignatureTypeCode();
        return blob.ReadTypeHandle();
    }

    static bool IsNativeComponent(MetadataReader md, MetadataNames names, TypeReferenceHandle handle)
    {
        var scope = names.ScopeOf(handle);
        if (scope.Kind != HandleKind.AssemblyReference) return false;
        var assemblyName = md.GetString(md.GetAssemblyReference((AssemblyReferenceHandle)scope).Name);
        // Components are the engine's; verification has already allowed every type named here.
        if (!assemblyName.StartsWith("Meadowkin.", StringComparison.Ordinal)) return false;
        Type? type;
        // The real type is needed because its own bases lie outside the script's metadata. A
        // missing assembly or type means no component, while other load failures reach the caller.
        try { type = Assembly.Load(new AssemblyName(assemblyName)).GetType(names.OfReference(handle).ToString()); }
        catch (FileNotFoundException) { return false; }
        return type != null && typeof(Component).IsAssignableFrom(type);
    }

    /// <summary>True for "ldarg.0; call a parameterless .ctor; ret", with nops anywhere between.</summary>
    static bool IsBareBaseCall(MetadataReader md, byte[] il)
    {
        // For 02 28 01 00 00 0A 2A, p moves to 1, 2, 6 and 7, the length, and the token is
        // 0x0A000001. Anything after ret except nops leaves p short of the end and fails.
        int p = 0;
        if (!Take(il, ref p, 0x02)) return false; // ldarg.0
        if (!Take(il, ref p, 0x28) || p + 4 > il.Length) return false; // call <token>
        int token = BitConverter.ToInt32(il, p);
        p += 4;
        if (!Take(il, ref p, 0x2A)) return false; // ret
        while (p < il.Length && il[p] == 0x00) p++;
        return p == il.Length && IsParameterlessConstructor(md, token);
    }

    static bool Take(byte[] il, ref int p, byte opcode)
    {
        while (p < il.Length && il[p] == 0x00) p++;
        if (p >= il.Length || il[p] != opcode) return false;
        p++;
        return true;
    }

    static bool IsParameterlessConstructor(MetadataReader md, int token)
    {
        EntityHandle handle;
        try { handle = MetadataTokens.EntityHandle(token); }
        catch (ArgumentException) { return false; }
        BlobHandle signature;
        StringHandle name;
        switch (handle.Kind)
        {
            case HandleKind.MemberReference:
                var reference = md.GetMemberReference((MemberReferenceHandle)handle);
                (name, signature) = (reference.Name, reference.Signature);
                break;
            // A constructor of this assembly, such as a script base class's; its own body is
            // examined when the walk reaches that type.
            case HandleKind.MethodDefinition:
                var definition = md.GetMethodDefinition((MethodDefinitionHandle)handle);
                (name, signature) = (definition.Name, definition.Signature);
                break;
            default:
                return false;
        }
        if (md.GetString(name) != ".ctor") return false;
        var blob = md.GetBlobReader(signature);
        // The parameter count follows the header byte: in 20 00 01 the header is 0x20 and the
        // count 0.
        blob.ReadSignatureHeader();
        return blob.ReadCompressedInteger() == 0;
    }
}
