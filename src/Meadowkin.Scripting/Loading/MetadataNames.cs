using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;

namespace Meadowkin.Scripting;

/// <summary>A type's namespace and its name within it; nested types read "Outer+Inner".</summary>
internal readonly record struct TypeName(string Namespace, string Name)
{
    public override string ToString() => Namespace.Length == 0 ? Name : Namespace + "." + Name;
}

/// <summary>
/// Names of types and members as the verifier's messages and the allow-list spell them. Every chain it
/// follows (nesting, resolution scopes) is bounded, so a damaged image cannot send it round in circles.
/// </summary>
internal sealed class MetadataNames(MetadataReader md)
{
    const int MaxNesting = 32;

    // Names of type references are asked for again and again (each member reference names its type).
    readonly TypeName?[] _references = new TypeName?[md.GetTableRowCount(TableIndex.TypeRef) + 1];

    public MetadataReader Reader => md;

    public TypeName OfReference(TypeReferenceHandle handle)
    {
        RequireRow(handle);
        int row = MetadataTokens.GetRowNumber(handle);
        return _references[row] ??= ComputeReference(handle);
    }

    TypeName ComputeReference(TypeReferenceHandle handle)
    {
        var name = "";
        for (int depth = 0; ; depth++)
        {
            if (depth > MaxNesting) throw new BadImageFormatException("Type references are nested too deeply.");
            RequireRow(handle);
            var reference = md.GetTypeReference(handle);
            name = name.Length == 0 ? md.GetString(reference.Name) : md.GetString(reference.Name) + "+" + name;
            if (reference.ResolutionScope.Kind != HandleKind.TypeReference) return new(md.GetString(reference.Namespace), name);
            handle = (TypeReferenceHandle)reference.ResolutionScope;
        }
    }

    public TypeName OfDefinition(TypeDefinitionHandle handle)
    {
        var name = "";
        for (int depth = 0; ; depth++)
        {
            if (depth > MaxNesting) throw new BadImageFormatException("Type definitions are nested too deeply.");
            RequireRow(handle);
            var definition = md.GetTypeDefinition(handle);
            name = name.Length == 0 ? md.GetString(definition.Name) : md.GetString(definition.Name) + "+" + name;
            var outer = definition.GetDeclaringType();
            if (outer.IsNil) return new(md.GetString(definition.Namespace), name);
            handle = outer;
        }
    }

    /// <summary>The outermost scope of a type reference: an assembly reference, this module, another module, or nil.</summary>
    public EntityHandle ScopeOf(TypeReferenceHandle handle)
    {
        for (int depth = 0; ; depth++)
        {
            if (depth > MaxNesting) throw new BadImageFormatException("Type references are nested too deeply.");
            var scope = md.GetTypeReference(handle).ResolutionScope;
            if (scope.Kind != HandleKind.TypeReference) return scope;
            handle = (TypeReferenceHandle)scope;
            RequireRow(handle);
        }
    }

    public string Of(EntityHandle type) => type.Kind switch
    {
        HandleKind.TypeReference => OfReference((TypeReferenceHandle)type).ToString(),
        HandleKind.TypeDefinition => OfDefinition((TypeDefinitionHandle)type).ToString(),
        _ => "a constructed type",
    };

    /// <summary>"Namespace.Type.Method" of a method definition: the way messages name the code that offends.</summary>
    public string OfMethod(MethodDefinitionHandle handle)
    {
        var method = md.GetMethodDefinition(handle);
        return OfDefinition(method.GetDeclaringType()) + "." + md.GetString(method.Name);
    }

    public string OfField(FieldDefinitionHandle handle)
    {
        var field = md.GetFieldDefinition(handle);
        return OfDefinition(field.GetDeclaringType()) + "." + md.GetString(field.Name);
    }

    /// <summary>Throws for a handle past the end of its table: the reader does not check rows of handles read from blobs.</summary>
    public void RequireRow(EntityHandle handle)
    {
        if (handle.IsNil || !MetadataTokens.TryGetTableIndex(handle.Kind, out var table)
            || MetadataTokens.GetRowNumber(handle) > md.GetTableRowCount(table))
            throw new BadImageFormatException($"Token 0x{MetadataTokens.GetToken(handle):x8} names no row of its table.");
    }
}

/// <summary>Where in the assembly an offence is; its text is built only when there is an offence to report.</summary>
internal readonly record struct Place(MetadataNames Names, EntityHandle Handle, TypeDefinitionHandle Owner = default, bool Bare = false)
{
    public override string ToString()
    {
        var md = Names.Reader;
        return Handle.Kind switch
        {
            HandleKind.TypeDefinition => $"type {Names.OfDefinition((TypeDefinitionHandle)Handle)}",
            HandleKind.MethodDefinition => (Bare ? "" : "method ") + Names.OfMethod((MethodDefinitionHandle)Handle),
            HandleKind.FieldDefinition => $"field {Names.OfField((FieldDefinitionHandle)Handle)}",
            HandleKind.PropertyDefinition => $"property {Names.OfDefinition(Owner)}.{md.GetString(md.GetPropertyDefinition((PropertyDefinitionHandle)Handle).Name)}",
            HandleKind.EventDefinition => $"event {Names.OfDefinition(Owner)}.{md.GetString(md.GetEventDefinition((EventDefinitionHandle)Handle).Name)}",
            HandleKind.AssemblyDefinition => "the assembly",
            HandleKind.ModuleDefinition => "the module",
            HandleKind.Parameter => "a parameter",
            HandleKind.GenericParameter => "a type parameter",
            _ => "the assembly's metadata",
        };
    }
}
