/*
 * Builds full type names as strings, either straight from a handle or by decoding a signature,
 * where the metadata decoder calls back into this provider from the inner types outwards and the
 * pieces are joined on the way. Nested types are joined with '+', arity marks such as `1 stay, and
 * type arguments follow in angle brackets. Pointers are noted as a side effect, so the flag has to
 * be read after the decode.
 */
using System.Collections.Immutable;
using System.Reflection.Metadata;

namespace Meadowkin.Scripting;

/// <summary>Decodes signatures into full type names and notes whether a pointer type appeared.</summary>
internal sealed class SignatureNames(MetadataReader md) : ISignatureTypeProvider<string, object?>
{
    /// <summary>
    /// Set by the two pointer callbacks and not cleared here, so a caller asking about one
    /// signature must set it to false before decoding. ParentName can set it too, as it decodes
    /// type specifications.
    /// </summary>
    public bool SawPointer;

    public string TypeReferenceName(TypeReferenceHandle handle)
    {
        var reference = md.GetTypeReference(handle);
        var name = md.GetString(reference.Name);
        // The scope of a nested type is its enclosing type, and the namespace sits on the
        // outermost one, so the recursion yields names like System.Environment+SpecialFolder.
        if (reference.ResolutionScope.Kind == HandleKind.TypeReference)
            return TypeReferenceName((TypeReferenceHandle)reference.ResolutionScope) + "+" + name;
        var ns = md.GetString(reference.Namespace);
        return ns.Length == 0 ? name : ns + "." + name;
    }

    public string TypeDefinitionName(TypeDefinitionHandle handle)
    {
        var definition = md.GetTypeDefinition(handle);
        var name = md.GetString(definition.Name);
        var outer = definition.GetDeclaringType();
        if (!outer.IsNil) return TypeDefinitionName(outer) + "+" + name;
        var ns = md.GetString(definition.Namespace);
        return ns.Length == 0 ? name : ns + "." + name;
    }

    /// <summary>The declaring type of a member reference, generic instantiations by their definition's name.</summary>
    public string ParentName(EntityHandle parent) => parent.Kind switch
    {
        HandleKind.TypeReference => TypeReferenceName((TypeReferenceHandle)parent),
        HandleKind.TypeDefinition => TypeDefinitionName((TypeDefinitionHandle)parent),
        HandleKind.TypeSpecification => StripGenericArguments(md.GetTypeSpecification((TypeSpecificationHandle)parent).DecodeSignature(this, null)),
        HandleKind.MethodDefinition => TypeDefinitionName(md.GetMethodDefinition((MethodDefinitionHandle)parent).GetDeclaringType()),
        _ => "<module>",
    };

    public string AttributeTypeName(CustomAttribute attribute)
    {
        // An attribute type from another assembly is reached through a member reference, a plain
        // one declared in this assembly through a method definition.
        var ctor = attribute.Constructor;
        return ctor.Kind switch
        {
            HandleKind.MemberReference => ParentName(md.GetMemberReference((MemberReferenceHandle)ctor).Parent),
            HandleKind.MethodDefinition => TypeDefinitionName(md.GetMethodDefinition((MethodDefinitionHandle)ctor).GetDeclaringType()),
            _ => "",
        };
    }

    /// <summary>
    /// Turns System.Collections.Generic.List`1&lt;System.Int32&gt; into
    /// System.Collections.Generic.List`1, so members of different instantiations share one parent
    /// name.
    /// </summary>
    static string StripGenericArguments(string name)
    {
        int open = name.IndexOf('<');
        return open < 0 ? name : name[..open];
    }

    public string GetPrimitiveType(PrimitiveTypeCode typeCode) => typeCode switch
    {
        PrimitiveTypeCode.Boolean => "System.Boolean",
        PrimitiveTypeCode.Byte => "System.Byte",
        PrimitiveTypeCode.SByte => "System.SByte",
        PrimitiveTypeCode.Char => "System.Char",
        PrimitiveTypeCode.Int16 => "System.Int16",
        PrimitiveTypeCode.UInt16 => "System.UInt16",
        PrimitiveTypeCode.Int32 => "System.Int32",
        PrimitiveTypeCode.UInt32 => "System.UInt32",
        PrimitiveTypeCode.Int64 => "System.Int64",
        PrimitiveTypeCode.UInt64 => "System.UInt64",
        PrimitiveTypeCode.Single => "System.Single",
        PrimitiveTypeCode.Double => "System.Double",
        PrimitiveTypeCode.IntPtr => "System.IntPtr",
        PrimitiveTypeCode.UIntPtr => "System.UIntPtr",
        PrimitiveTypeCode.Object => "System.Object",
        PrimitiveTypeCode.String => "System.String",
        PrimitiveTypeCode.TypedReference => "System.TypedReference",
        _ => "System.Void",
    };

    /// <summary>
    /// The handle is looked up in md, not in the reader passed in, so this instance must decode
    /// signatures from that same reader.
    /// </summary>
    public string GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind) => TypeDefinitionName(handle);
    public string GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) => TypeReferenceName(handle);
    public string GetTypeFromSpecification(MetadataReader reader, object? genericContext, TypeSpecificationHandle handle, byte rawTypeKind) =>
        reader.GetTypeSpecification(handle).DecodeSignature(this, genericContext);
    public string GetSZArrayType(string elementType) => elementType + "[]";
    /// <summary>
    /// Rank 2 gives [,] and rank 3 gives [,,]; rank 1 gives [], the same text as an SZ array.
    /// </summary>
    public string GetArrayType(string elementType, ArrayShape shape) => elementType + "[" + new string(',', shape.Rank - 1) + "]";
    public string GetByReferenceType(string elementType) => elementType + "&";
    public string GetGenericInstantiation(string genericType, ImmutableArray<string> typeArguments) =>
        genericType + "<" + string.Join(",", typeArguments) + ">";
    /// <summary>
    /// Generic parameters are named by position, !!0 for a method's first and !0 for a type's, so a
    /// null generic context is enough.
    /// </summary>
    public string GetGenericMethodParameter(object? genericContext, int index) => "!!" + index;
    public string GetGenericTypeParameter(object? genericContext, int index) => "!" + index;
    /// <summary>
    /// Drops the modifier, so a volatile int field is named System.Int32 like a plain one.
    /// </summary>
    public string GetModifiedType(string modifier, string unmodifiedType, bool isRequired) => unmodifiedType;
    public string GetPinnedType(string elementType) => elementType;

    public string GetPointerType(string elementType)
    {
        SawPointer = true;
        return elementType + "*";
    }

    public string GetFunctionPointerType(MethodSignature<string> signature)
    {
        // The signature's parameter and result names are already decoded at this point but are
        // left out of the text.
        SawPointer = true;
        return "method*";
    }
}
