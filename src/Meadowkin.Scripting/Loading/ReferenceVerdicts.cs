/*
 * Callers hand in a handle or an IL token; OfToken splits it into table and row, and Judge looks
 * the row up in that table's cache or works the verdict out once. Judging is recursive: a member
 * reference judges its parent and the types in its signature, and a specification judges what it
 * is built from, all through Of. These steps share one SignatureReader, so whatever a read found
 * must be used or copied before the next judgement starts. Unreported belongs after all uses have
 * been judged, because it leaves out the rows those uses marked as reported.
 */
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
    /// <summary>
    /// Null already means "allowed", so a row not yet judged needs a marker of its own. Judge
    /// compares it by reference, not by text.
    /// </summary>
    const string NotJudged = "\0";

    readonly MetadataReader _md;
    readonly MetadataNames _names;
    readonly SignatureReader _signatures;
    readonly AllowList _allowList;
    /// <summary>
    /// Indexed by metadata row number. Rows count from 1, so slot 0 is never a valid row.
    /// </summary>
    readonly string?[] _typeReferences, _typeSpecifications, _memberReferences, _methodSpecifications;
    /// <summary>
    /// Parallel to the verdict arrays: true once a refusal of that row has been handed to a caller
    /// that reports it.
    /// </summary>
    readonly bool[] _reportedTypes, _reportedSpecifications, _reportedMembers, _reportedMethodSpecifications;
    /// <summary>
    /// Indexed by member reference row, and filled in only as a side effect of judging that row in
    /// MemberReference.
    /// </summary>
    readonly bool[] _spanPointerConstructors;
    readonly int _typeDefinitions, _methodDefinitions, _fieldDefinitions;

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
        _typeDefinitions = _md.GetTableRowCount(TableIndex.TypeDef);
        _methodDefinitions = _md.GetTableRowCount(TableIndex.MethodDef);
        _fieldDefinitions = _md.GetTableRowCount(TableIndex.Field);
    }

    string?[] Table(TableIndex table, out bool[] reported)
    {
        // One extra slot lets row numbers serve as indexes: a table of 3 rows gets 4 slots, used
        // from 1 to 3.
        int rows = _md.GetTableRowCount(table) + 1;
        reported = new bool[rows];
        var verdicts = new string?[rows];
        // A fresh array is full of nulls, which would read as "allowed" for rows nobody has
        // judged.
        Array.Fill(verdicts, NotJudged);
        return verdicts;
    }

    /// <summary>The verdict on whatever a token or coded index names; definitions of the assembly itself are allowed.</summary>
    public string? Of(EntityHandle handle, bool report = true) => OfToken(MetadataTokens.GetToken(handle), report);

    /// <summary><see cref="Of(EntityHandle, bool)"/> for a token read from IL.</summary>
    public string? OfToken(int token, bool report = true)
    {
        // A token holds its table in the top byte and its row in the lower 24 bits: 0x0A000005 is
        // row 5 of the member references.
        int row = token & 0xFFFFFF;
        switch ((uint)token >> 24)
        {
            case 0x01: return Judge(_typeReferences, _reportedTypes, HandleKind.TypeReference, row, report);
            case 0x1B: return Judge(_typeSpecifications, _reportedSpecifications, HandleKind.TypeSpecification, row, report);
            case 0x0A: return Judge(_memberReferences, _reportedMembers, HandleKind.MemberReference, row, report);
            case 0x2B: return Judge(_methodSpecifications, _reportedMethodSpecifications, HandleKind.MethodSpecification, row, report);
            // The assembly's own definitions need no verdict, only a row that exists; Own returns
            // null for one and throws for a row that is zero or past the end.
            case 0x02: return Own(row, _typeDefinitions, token);
            case 0x06: return Own(row, _methodDefinitions, token);
            case 0x04: return Own(row, _fieldDefinitions, token);
            default: throw new BadImageFormatException($"Token 0x{token:x8} names no type, method or field.");
        }
    }

    static string? Own(int row, int count, int token) =>
        row > 0 && row <= count ? null : throw new BadImageFormatException($"Token 0x{token:x8} names no row of its table.");

    /// <summary>The first refused type among those a signature read named, or null.</summary>
    public string? OfTypes(List<EntityHandle> types)
    {
        // The search stops at the first refusal, so later types in the list are neither judged nor
        // marked here. If no other use reports them, the final sweep does.
        foreach (var type in types)
            if (Of(type) is { } verdict) return verdict;
        return null;
    }

    /// <summary><c>Span&lt;T&gt;(void*, int)</c> or <c>ReadOnlySpan&lt;T&gt;(void*, int)</c>: allowed only where the compiler's patterns feed it.</summary>
    public bool IsSpanPointerConstructor(int methodToken)
    {
        // Only member references have a slot in the flag array. A token from any other table is
        // answered before its row could be used as an index.
        if ((uint)methodToken >> 24 != 0x0A) return false;
        // Judging the row is what sets the flag, so it has to happen before the flag is read. With
        // report off, a refused row is not marked as reported by a mere question.
        OfToken(methodToken, report: false);
        return _spanPointerConstructors[methodToken & 0xFFFFFF];
    }

    /// <summary>Every refused reference that no use reported, as "the assembly names ..." lines.</summary>
    public IEnumerable<string> Unreported()
    {
        // This is an iterator: the reported flags are read while the caller enumerates, not when
        // the method is called, so enumerate only after the last body and signature have been
        // judged.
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
                // Rows that no use ever touched are judged here for the first time. Report stays
                // off, since the line yielded is itself the report.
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

    string? Judge(string?[] verdicts, bool[] reported, HandleKind kind, int row, bool report)
    {
        // Zero is the nil row, and the arrays are one longer than the table, so row == Length is
        // the first row past the end.
        if (row <= 0 || row >= verdicts.Length) throw new BadImageFormatException($"A {kind} token names row {row}, which its table does not have.");
        var verdict = verdicts[row];
        if (ReferenceEquals(verdict, NotJudged))
        {
            // A row that names itself through specifications is refused, not followed round.
            verdicts[row] = "a reference that leads back to itself";
            // While this runs the row holds the provisional refusal set above. If type
            // specification 2 names itself, the inner Of returns that text instead of recursing,
            // and it becomes the verdict of the whole row.
            verdict = kind switch
            {
                HandleKind.TypeReference => TypeReference(MetadataTokens.TypeReferenceHandle(row)),
                HandleKind.TypeSpecification => TypeSpecification(MetadataTokens.TypeSpecificationHandle(row)),
                HandleKind.MemberReference => MemberReference(MetadataTokens.MemberReferenceHandle(row)),
                _ => MethodSpecification(MetadataTokens.MethodSpecificationHandle(row)),
            };
            verdicts[row] = verdict;
        }
        // This also runs for cached verdicts, so a row first judged with report off is still
        // marked when a later use reports it.
        if (report && verdict != null) reported[row] = true;
        return verdict;
    }

    string? TypeReference(TypeReferenceHandle handle)
    {
        // The refusals below start with this name, and Member relies on that to insert a member's
        // name behind it.
        var name = _names.OfReference(handle);
        var scope = _names.ScopeOf(handle);
        switch (scope.Kind)
        {
            case HandleKind.AssemblyReference:
                _names.RequireRow(scope);
                var assembly = _md.GetString(_md.GetAssemblyReference((AssemblyReferenceHandle)scope).Name);
                if (!_allowList.AllowsAssembly(assembly)) return $"{name} of assembly '{assembly}', which is not among the allowed assemblies";
                return _allowList.CheckType(name) is { } refusal ? $"{name}, {refusal}" : null;
            // The scope is this very module, so the reference counts as one to the assembly's own
            // types and the allow-list is not asked.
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
        // Pointers are tested before the named types, because TypesOfLastRead may reuse the reader
        // and change SawPointer.
        if (_signatures.SawPointer) return "a pointer type (unsafe code)";
        return TypesOfLastRead();
    }

    string? TypesOfLastRead()
    {
        // Judging a type can read other signatures, so take a copy of what this read found.
        var types = _signatures.Types.ToArray();
        // Of marks a refused type as reported here, as the enclosing verdict carries its text.
        foreach (var type in types)
            if (Of(type) is { } verdict) return verdict;
        return null;
    }

    string? MemberReference(MemberReferenceHandle handle)
    {
        var member = _md.GetMemberReference(handle);
        var name = _md.GetString(member.Name);
        // The parent and the member's name are judged before the signature. Parent uses the shared
        // reader itself, so the signature must be read after it, not before.
        var parentVerdict = Parent(member.Parent, name, member.Signature, out var parentName);
        if (parentVerdict != null) return parentVerdict;

        _signatures.Reset();
        if (member.GetKind() == MemberReferenceKind.Method) _signatures.ReadMethod(member.Signature);
        else _signatures.ReadField(member.Signature);
        // Saved now because judging the types below can reset the reader and lose the flag.
        bool pointer = _signatures.SawPointer;
        var typesVerdict = TypesOfLastRead();
        if (typesVerdict != null) return $"{parentName}.{name}, whose signature names {typesVerdict}";
        if (!pointer) return null;
        if (name == ".ctor" && (parentName == "System.Span`1" || parentName == "System.ReadOnlySpan`1")
            && _signatures.ParameterList(member.Signature) == "(System.Void*,System.Int32)")
        {
            // The null verdict lets the reference through; the flag makes the scanner pass each
            // body that uses it to SafeSpans, which decides use by use.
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
                // The parameter list is passed as a function, so its text is built only if
                // CheckMember asks for it.
                return _allowList.CheckMember(type, member, () => _signatures.ParameterList(signature)) is { } refusal
                    ? $"{parentName}.{member}, {refusal}" : null;
            case HandleKind.TypeDefinition:
                parentName = _names.OfDefinition((TypeDefinitionHandle)parent).ToString();
                // Null here settles only the parent and the name. MemberReference still goes on to
                // judge the types in the signature.
                return DeclaredHere((TypeDefinitionHandle)parent, member) ? null
                    : $"{parentName}.{member} through a reference that is not to a member declared there";
            case HandleKind.TypeSpecification:
                var spec = (TypeSpecificationHandle)parent;
                // TopOf gives the outermost shape of the specification and, for a generic
                // instance, the generic type itself: for Span<int> that is Span`1, whose members
                // the allow-list knows.
                var top = _signatures.TopOf(spec, out var definition);
                parentName = top == SignatureTypeCode.GenericTypeInstance ? _names.Of(definition) : "an array or generic parameter";
                // This judges the whole specification, type arguments included, so a permitted
                // generic type over a refused argument stops here.
                if (Of(parent) is { } specVerdict) return $"{parentName}.{member} on {specVerdict}";
                // The runtime supplies these four members for arrays, and no type definition or
                // allow-list entry stands behind them.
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

    /// <summary>
    /// "System.IO.File, which is never allowed" with member Delete becomes "System.IO.File.Delete,
    /// which is never allowed". A verdict that does not start with the type's name, such as the one
    /// for a self-reference, goes in brackets after the member instead.
    /// </summary>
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
        // Looks only at what the type itself declares, not at its base types, and compares names
        // without building a string for each.
        var definition = _md.GetTypeDefinition(type);
        foreach (var method in definition.GetMethods())
            if (_md.StringComparer.Equals(_md.GetMethodDefinition(method).Name, member)) return true;
        foreach (var field in definition.GetFields())
            if (_md.StringComparer.Equals(_md.GetFieldDefinition(field).Name, member)) return true;
        return false;
    }

    string? MethodSpecification(MethodSpecificationHandle handle)
    {
        var spec = _md.GetMethodSpecification(handle);
        if (spec.Method.Kind is not (HandleKind.MemberReference or HandleKind.MethodDefinition))
            throw new BadImageFormatException("A method instantiation names no method.");
        // The method's own verdict is passed on unchanged, since it already names the method. Only
        // when it is allowed are the type arguments read and judged.
        if (Of(spec.Method) is { } verdict) return verdict;
        _signatures.Reset();
        _signatures.ReadMethodInstantiation(spec.Signature);
        if (_signatures.SawPointer) return "a method instantiated over pointer types (unsafe code)";
        return TypesOfLastRead() is { } argument ? $"a method instantiated over {argument}" : null;
    }
}
