using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;

namespace Meadowkin.Scripting;

/// <summary>
/// Judges every reference a script assembly makes to the outside (type references, member references,
/// type and method specifications) against the allow-list, once per row. A verdict is null when the
/// reference is allowed, otherwise the text that names it and says why ("System.IO.File, which is never
/// allowed (the file system)"). Rows whose refusal was reported where they are used are remembered, so the
/// final sweep reports only the ones no method, field or type uses.
/// </summary>
internal sealed class ReferenceVerdicts
{
    const string NotJudged = "\0";

    readonly MetadataReader _md;
    readonly MetadataNames _names;
    readonly SignatureReader _signatures;
    readonly AllowList _allowList;
    readonly string?[] _typeReferences, _typeSpecifications, _memberReferences, _methodSpecifications;
    readonly bool[] _reportedTypes, _reportedSpecifications, _reportedMembers, _reportedMethodSpecifications;
    readonly bool[] _spanPointerConstructors;
    HashSet<(int Type, string Member)>? _ownMembers;

    public ReferenceVerdicts(MetadataNames names, AllowList allowList)
    {
        _md = names.Reader;
        _names = names;
        _signatures = new SignatureReader(names);
        _allowList = allowList;
        _typeReferences = Table(TableIndex.TypeRef, out _reportedTypes);
        _typeSpecifications = Table(TableIndex.TypeSpec, out _reportedSpecifications);
        _memberReferences = Table(TableIndex.MemberRef, out _reportedMembers);
        _methodSpecifications = Table(TableIndex.MethodSpec, out _reportedMethodSpecifications);
        _spanPointerConstructors = new bool[_memberReferences.Length];
    }

    string?[] Table(TableIndex table, out bool[] reported)
    {
        int rows = _md.GetTableRowCount(table) + 1;
        reported = new bool[rows];
        var verdicts = new string?[rows];
        Array.Fill(verdicts, NotJudged);
        return verdicts;
    }

    /// <summary>The verdict on whatever a token or coded index names; definitions of the assembly itself are allowed.</summary>
    public string? Of(EntityHandle handle, bool report = true)
    {
        switch (handle.Kind)
        {
            case HandleKind.TypeReference: return Judge(_typeReferences, _reportedTypes, handle, report);
            case HandleKind.TypeSpecification: return Judge(_typeSpecifications, _reportedSpecifications, handle, report);
            case HandleKind.MemberReference: return Judge(_memberReferences, _reportedMembers, handle, report);
            case HandleKind.MethodSpecification: return Judge(_methodSpecifications, _reportedMethodSpecifications, handle, report);
            case HandleKind.TypeDefinition:
            case HandleKind.MethodDefinition:
            case HandleKind.FieldDefinition:
                _names.RequireRow(handle);
                return null;
            default:
                throw new BadImageFormatException($"Token 0x{MetadataTokens.GetToken(handle):x8} names no type, method or field.");
        }
    }

    /// <summary>The first refused type among those a signature read named, or null.</summary>
    public string? OfTypes(List<EntityHandle> types)
    {
        foreach (var type in types)
            if (Of(type) is { } verdict) return verdict;
        return null;
    }

    /// <summary><c>Span&lt;T&gt;(void*, int)</c> or <c>ReadOnlySpan&lt;T&gt;(void*, int)</c>: allowed only where the compiler's patterns feed it.</summary>
    public bool IsSpanPointerConstructor(EntityHandle method)
    {
        if (method.Kind != HandleKind.MemberReference) return false;
        Of(method, report: false);
        return _spanPointerConstructors[MetadataTokens.GetRowNumber(method)];
    }

    /// <summary>Every refused reference that no use reported, as "the assembly names ..." lines.</summary>
    public IEnumerable<string> Unreported()
    {
        foreach (var (verdicts, reported, kind) in new[]
        {
            (_typeReferences, _reportedTypes, HandleKind.TypeReference),
            (_typeSpecifications, _reportedSpecifications, HandleKind.TypeSpecification),
            (_memberReferences, _reportedMembers, HandleKind.MemberReference),
            (_methodSpecifications, _reportedMethodSpecifications, HandleKind.MethodSpecification),
        })
        {
            for (int row = 1; row < verdicts.Length; row++)
            {
                if (reported[row]) continue;
                if (Of(Handle(kind, row), report: false) is { } verdict) yield return $"the assembly names {verdict}";
            }
        }
    }

    static EntityHandle Handle(HandleKind kind, int row) => kind switch
    {
        HandleKind.TypeReference => MetadataTokens.TypeReferenceHandle(row),
        HandleKind.TypeSpecification => MetadataTokens.TypeSpecificationHandle(row),
        HandleKind.MemberReference => MetadataTokens.MemberReferenceHandle(row),
        _ => MetadataTokens.MethodSpecificationHandle(row),
    };

    string? Judge(string?[] verdicts, bool[] reported, EntityHandle handle, bool report)
    {
        _names.RequireRow(handle);
        int row = MetadataTokens.GetRowNumber(handle);
        var verdict = verdicts[row];
        if (ReferenceEquals(verdict, NotJudged))
        {
            // A row that names itself through specifications is refused, not followed round.
            verdicts[row] = "a reference that leads back to itself";
            verdict = handle.Kind switch
            {
                HandleKind.TypeReference => TypeReference((TypeReferenceHandle)handle),
                HandleKind.TypeSpecification => TypeSpecification((TypeSpecificationHandle)handle),
                HandleKind.MemberReference => MemberReference((MemberReferenceHandle)handle),
                _ => MethodSpecification((MethodSpecificationHandle)handle),
            };
            verdicts[row] = verdict;
        }
        if (report && verdict != null) reported[row] = true;
        return verdict;
    }

    string? TypeReference(TypeReferenceHandle handle)
    {
        var name = _names.OfReference(handle);
        var scope = _names.ScopeOf(handle);
        switch (scope.Kind)
        {
            case HandleKind.AssemblyReference:
                _names.RequireRow(scope);
                var assembly = _md.GetString(_md.GetAssemblyReference((AssemblyReferenceHandle)scope).Name);
                if (!_allowList.AllowsAssembly(assembly)) return $"{name} of assembly '{assembly}', which is not among the allowed assemblies";
                return _allowList.CheckType(name) is { } refusal ? $"{name}, {refusal}" : null;
            case HandleKind.ModuleDefinition:
                return null;
            case HandleKind.ModuleReference:
                return $"{name} of another module, which script assemblies may not have";
            default:
                return $"{name} through forwarded types, which script assemblies may not use";
        }
    }

    string? TypeSpecification(TypeSpecificationHandle handle)
    {
        _signatures.Reset();
        _signatures.ReadTypeSpecification(handle);
        if (_signatures.SawPointer) return "a pointer type (unsafe code)";
        return TypesOfLastRead();
    }

    string? TypesOfLastRead()
    {
        // Judging a type can read other signatures, so take a copy of what this read found.
        var types = _signatures.Types.ToArray();
        foreach (var type in types)
            if (Of(type) is { } verdict) return verdict;
        return null;
    }

    string? MemberReference(MemberReferenceHandle handle)
    {
        var member = _md.GetMemberReference(handle);
        var name = _md.GetString(member.Name);
        var parentVerdict = Parent(member.Parent, name, member.Signature, out var parentName);
        if (parentVerdict != null) return parentVerdict;

        _signatures.Reset();
        if (member.GetKind() == MemberReferenceKind.Method) _signatures.ReadMethod(member.Signature);
        else _signatures.ReadField(member.Signature);
        bool pointer = _signatures.SawPointer;
        var typesVerdict = TypesOfLastRead();
        if (typesVerdict != null) return $"{parentName}.{name}, whose signature names {typesVerdict}";
        if (!pointer) return null;
        if (name == ".ctor" && (parentName == "System.Span`1" || parentName == "System.ReadOnlySpan`1")
            && _signatures.ParameterList(member.Signature) == "(System.Void*,System.Int32)")
        {
            _spanPointerConstructors[MetadataTokens.GetRowNumber(handle)] = true;
            return null;
        }
        return $"{parentName}.{name}, whose signature has pointer types (unsafe code)";
    }

    /// <summary>Judges the type a member reference names and the member on it; <paramref name="parentName"/> names the type for messages.</summary>
    string? Parent(EntityHandle parent, string member, BlobHandle signature, out string parentName)
    {
        switch (parent.Kind)
        {
            case HandleKind.TypeReference:
                var type = _names.OfReference((TypeReferenceHandle)parent);
                parentName = type.ToString();
                if (Of(parent) is { } typeVerdict) return Member(typeVerdict, type, member);
                return _allowList.CheckMember(type, member, () => _signatures.ParameterList(signature)) is { } refusal
                    ? $"{parentName}.{member}, {refusal}" : null;
            case HandleKind.TypeDefinition:
                parentName = _names.OfDefinition((TypeDefinitionHandle)parent).ToString();
                return DeclaredHere((TypeDefinitionHandle)parent, member) ? null
                    : $"{parentName}.{member} through a reference that is not to a member declared there";
            case HandleKind.TypeSpecification:
                var spec = (TypeSpecificationHandle)parent;
                var top = _signatures.TopOf(spec, out var definition);
                parentName = top == SignatureTypeCode.GenericTypeInstance ? _names.Of(definition) : "an array or generic parameter";
                if (Of(parent) is { } specVerdict) return $"{parentName}.{member} on {specVerdict}";
                if (top == SignatureTypeCode.SZArray || top == SignatureTypeCode.Array)
                    return member is ".ctor" or "Get" or "Set" or "Address" ? null : $"the array member {member}, which arrays do not have";
                if (top != SignatureTypeCode.GenericTypeInstance) return $"{member} of a generic parameter through a reference, which the compiler never writes";
                if (definition.Kind == HandleKind.TypeDefinition)
                    return DeclaredHere((TypeDefinitionHandle)definition, member) ? null
                        : $"{parentName}.{member} through a reference that is not to a member declared there";
                return _allowList.CheckMember(_names.OfReference((TypeReferenceHandle)definition), member, () => _signatures.ParameterList(signature))
                    is { } memberRefusal ? $"{parentName}.{member}, {memberRefusal}" : null;
            default:
                parentName = "a method or module";
                return $"{member} of a method or another module (vararg calls and global functions are not allowed)";
        }
    }

    static string Member(string typeVerdict, TypeName type, string member)
    {
        // "X, which ..." becomes "X.member, which ...".
        var prefix = type.ToString();
        return typeVerdict.StartsWith(prefix, StringComparison.Ordinal)
            ? prefix + "." + member + typeVerdict[prefix.Length..]
            : $"{prefix}.{member} ({typeVerdict})";
    }

    /// <summary>Whether the assembly's own type declares a method or field of that name: references through own types go no further.</summary>
    bool DeclaredHere(TypeDefinitionHandle type, string member)
    {
        if (_ownMembers is null)
        {
            _ownMembers = [];
            foreach (var handle in _md.TypeDefinitions)
            {
                var definition = _md.GetTypeDefinition(handle);
                int row = MetadataTokens.GetRowNumber(handle);
                foreach (var method in definition.GetMethods()) _ownMembers.Add((row, _md.GetString(_md.GetMethodDefinition(method).Name)));
                foreach (var field in definition.GetFields()) _ownMembers.Add((row, _md.GetString(_md.GetFieldDefinition(field).Name)));
            }
        }
        return _ownMembers.Contains((MetadataTokens.GetRowNumber(type), member));
    }

    string? MethodSpecification(MethodSpecificationHandle handle)
    {
        var spec = _md.GetMethodSpecification(handle);
        if (spec.Method.Kind is not (HandleKind.MemberReference or HandleKind.MethodDefinition))
            throw new BadImageFormatException("A method instantiation names no method.");
        if (Of(spec.Method) is { } verdict) return verdict;
        _signatures.Reset();
        _signatures.ReadMethodInstantiation(spec.Signature);
        if (_signatures.SawPointer) return "a method instantiated over pointer types (unsafe code)";
        return TypesOfLastRead() is { } argument ? $"a method instantiated over {argument}" : null;
    }
}
