/*
 * Walks the metadata of a script assembly and gathers everything the rules refuse as lines in
 * Offences, so that one run reports all of them; only malformed metadata stops it, with an
 * exception. Run goes from the assembly's own tables to the types and their members, then to
 * attributes, leftover signatures and unused references. Signatures are read into one shared
 * SignatureReader, whose types go to ReferenceVerdicts, where null means no objection. The order
 * matters: method scans collect the local signatures that StandaloneSignatures skips, and
 * unreported references are known only once all else has been judged.
 */
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Meadowkin.Scripting;

/// <summary>
/// Checks what a script assembly defines: its name and references, every type (bases, interfaces,
/// constraints, layout, overrides), method (signature, implementation, body), field, property, event and
/// custom attribute, and finally every reference that none of them used.
/// </summary>
internal sealed class DefinitionChecks
{
    readonly PEReader _pe;
    readonly MetadataReader _md;
    readonly MetadataNames _names;
    readonly AllowList _allowList;
    readonly ReferenceVerdicts _verdicts;
    /// <summary>
    /// Shared by all checks and stateful: call Reset before each read, and use Types and SawPointer
    /// before the next one, or the types of one member are blamed on another.
    /// </summary>
    readonly SignatureReader _signatures;
    readonly AttributeArguments _attributeArguments;
    readonly Offences _offences;
    readonly string _assemblyName;
    /// <summary>
    /// Null until an attribute argument first needs it; see OwnTypeNames.
    /// </summary>
    HashSet<string>? _ownTypeNames;
    /// <summary>
    /// Signatures that method scans returned as their locals. Method fills the set and
    /// StandaloneSignatures reads it, so all types must be done by then.
    /// </summary>
    readonly HashSet<StandaloneSignatureHandle> _localSignatures = [];

    public DefinitionChecks(PEReader pe, MetadataReader md, AllowList allowList, Offences offences)
    {
        _pe = pe;
        _md = md;
        _names = new MetadataNames(md);
        _allowList = allowList;
        _verdicts = new ReferenceVerdicts(_names, allowList);
        _signatures = new SignatureReader(_names);
        // JudgeTypeName reads _assemblyName, which is assigned only below, so the delegate must
        // not be called before this constructor ends.
        _attributeArguments = new AttributeArguments(_names, JudgeTypeName);
        _offences = offences;
        _assemblyName = md.GetString(md.GetAssemblyDefinition().Name);
    }

    public void Run()
    {
        Assembly();
        var scanner = new MethodBodyScanner(_pe, _names, _verdicts, _offences);
        foreach (var handle in _md.TypeDefinitions) Type(handle, scanner);
        // One pass over the whole attribute table covers every kind of owner, so Type, Field and
        // Method do not look at attributes themselves.
        foreach (var handle in _md.CustomAttributes) Attribute(handle);
        StandaloneSignatures();
        foreach (var line in _verdicts.Unreported()) _offences.Add(line);
    }

    void Assembly()
    {
        if (ScriptRules.IsReservedAssemblyName(_assemblyName))
            _offences.Add($"takes the name '{_assemblyName}', which is reserved for the system's and the framework's own assemblies");
        foreach (var handle in _md.AssemblyReferences)
        {
            var reference = _md.GetString(_md.GetAssemblyReference(handle).Name);
            if (!_allowList.AllowsAssembly(reference)) _offences.Add($"references assembly '{reference}', which is not among the allowed assemblies");
        }
        if (_md.AssemblyFiles.Count > 0) _offences.Add("is made of several files (only single-file assemblies load)");
        if (_md.ExportedTypes.Count > 0) _offences.Add("forwards or exports types, which script assemblies may not do");
        // Metadata rows count from 1, so the last row equals the count. A native module is
        // reported even if no method imports from it.
        for (int row = 1; row <= _md.GetTableRowCount(TableIndex.ModuleRef); row++)
            _offences.Add($"imports native module '{_md.GetString(_md.GetModuleReference(MetadataTokens.ModuleReferenceHandle(row)).Name)}'");
        // The C# compiler puts this attribute on the module, not on the assembly, when unsafe code
        // is enabled.
        foreach (var handle in _md.GetModuleDefinition().GetCustomAttributes())
            if (AttributeTypeName(_md.GetCustomAttribute(handle)) == "System.Security.UnverifiableCodeAttribute")
                _offences.Add("is compiled with unsafe code");
    }

    void Type(TypeDefinitionHandle handle, MethodBodyScanner scanner)
    {
        var type = _md.GetTypeDefinition(handle);
        var where = new Place(_names, handle);
        // Defining the type is enough to be reported, whether or not anything applies it.
        if (_md.StringComparer.Equals(type.Name, ScriptRules.AccessCheckSwitch.Name) && _md.StringComparer.Equals(type.Namespace, ScriptRules.AccessCheckSwitch.Namespace))
            _offences.Add($"defines {ScriptRules.AccessCheckSwitch}, which would switch off the runtime's access checks for the assembly");
        // Interfaces and the <Module> type have no base.
        if (!type.BaseType.IsNil) _offences.Add(where, "derives from", _verdicts.Of(type.BaseType));
        foreach (var implementation in type.GetInterfaceImplementations())
            _offences.Add(where, "implements", _verdicts.Of(_md.GetInterfaceImplementation(implementation).Interface));
        Constraints(type.GetGenericParameters(), where);
        foreach (var implementation in type.GetMethodImplementations())
        {
            var methodImplementation = _md.GetMethodImplementation(implementation);
            _offences.Add(where, "overrides", _verdicts.Of(methodImplementation.MethodDeclaration));
            // An override must be carried out by a method whose body is scanned here; a reference
            // to a method elsewhere is treated as a damaged image and ends the run.
            if (methodImplementation.MethodBody.Kind != HandleKind.MethodDefinition)
                throw new BadImageFormatException($"An override in {where} is implemented by a method of another assembly.");
        }

        // Only instance fields can overlap. The compiler itself emits explicit-layout structs
        // without fields to hold the data of array initializers, and those must pass.
        if ((type.Attributes & TypeAttributes.LayoutMask) == TypeAttributes.ExplicitLayout && HasInstanceFields(type))
            _offences.Add($"{where} has explicit field layout, which lets fields of different types overlap");

        foreach (var field in type.GetFields()) Field(field);
        foreach (var property in type.GetProperties())
        {
            // Only the property's own type is judged here; its accessors come up again among the
            // methods.
            _signatures.Reset();
            _signatures.ReadProperty(_md.GetPropertyDefinition(property).Signature);
            var at = new Place(_names, property, handle);
            if (_signatures.SawPointer) _offences.Add($"{at} has a pointer type (unsafe code)");
            _offences.Add(at, "is of", _verdicts.OfTypes(_signatures.Types));
        }
        foreach (var eventHandle in type.GetEvents())
            _offences.Add(new Place(_names, eventHandle, handle), "is of", _verdicts.Of(_md.GetEventDefinition(eventHandle).Type));
        bool isDelegate = IsDelegate(type);
        foreach (var method in type.GetMethods()) Method(method, isDelegate, scanner);
    }

    bool HasInstanceFields(TypeDefinition type)
    {
        foreach (var field in type.GetFields())
            if ((_md.GetFieldDefinition(field).Attributes & FieldAttributes.Static) == 0) return true;
        return false;
    }

    /// <summary>
    /// Delegates derive directly from System.MulticastDelegate, so the base is compared without
    /// climbing further. A base defined in the script itself is not a TypeReference and does not
    /// count.
    /// </summary>
    bool IsDelegate(TypeDefinition type) =>
        type.BaseType.Kind == HandleKind.TypeReference && _names.OfReference((TypeReferenceHandle)type.BaseType) == new TypeName("System", "MulticastDelegate");

    void Field(FieldDefinitionHandle handle)
    {
        var where = new Place(_names, handle);
        _signatures.Reset();
        _signatures.ReadField(_md.GetFieldDefinition(handle).Signature);
        if (_signatures.SawPointer) _offences.Add($"{where} has a pointer type (unsafe code)");
        _offences.Add(where, "is of", _verdicts.OfTypes(_signatures.Types));
    }

    void Method(MethodDefinitionHandle handle, bool inDelegate, MethodBodyScanner scanner)
    {
        var method = _md.GetMethodDefinition(handle);
        var where = new Place(_names, handle);
        _signatures.Reset();
        _signatures.ReadMethod(method.Signature);
        if (_signatures.SawPointer) _offences.Add($"{where} has pointer types in its signature (unsafe code)");
        _offences.Add(where, "has a parameter or result of", _verdicts.OfTypes(_signatures.Types));
        Constraints(method.GetGenericParameters(), where);

        var attributes = method.Attributes;
        var implementation = method.ImplAttributes;
        // A delegate's constructor and Invoke have no IL, because the runtime provides them;
        // inDelegate lets those through.
        bool runtime = (implementation & MethodImplAttributes.CodeTypeMask) == MethodImplAttributes.Runtime;
        // The chain reports at most one fault of implementation per method, the most specific
        // first: a native import has no IL body either, but is named as an import and not as a
        // method without one.
        if ((attributes & MethodAttributes.PinvokeImpl) != 0)
        {
            var import = method.GetImport();
            var module = import.Module.IsNil ? "?" : _md.GetString(_md.GetModuleReference(import.Module).Name);
            _offences.Add($"{where} is a native import (P/Invoke) of '{module}'");
        }
        else if ((implementation & MethodImplAttributes.CodeTypeMask) == MethodImplAttributes.Native
            || (implementation & (MethodImplAttributes.InternalCall | MethodImplAttributes.Unmanaged)) != 0)
            _offences.Add($"{where} has no IL body (internal or native implementation)");
        else if (runtime && !inDelegate)
            _offences.Add($"{where} is implemented by the runtime, which only a delegate's methods may be");
        else if (method.RelativeVirtualAddress == 0 && !runtime && (attributes & MethodAttributes.Abstract) == 0)
            _offences.Add($"{where} has no body, so the runtime would supply one (extern methods are not allowed)");

        if (IsFinalizer(method))
            _offences.Add($"{where} is a finalizer, which runs on the runtime's finalizer thread instead of the game's");
        // Address 0 means there is no body to scan. The signature a scan returns is remembered so
        // that it is not judged again as one outside any body.
        if (method.RelativeVirtualAddress != 0 && scanner.Scan(handle, method.RelativeVirtualAddress) is { IsNil: false } locals)
            _localSignatures.Add(locals);
    }

    bool IsFinalizer(MethodDefinition method)
    {
        // Masking both flags and comparing with Virtual demands that Virtual is set and Static is
        // not.
        if ((method.Attributes & (MethodAttributes.Virtual | MethodAttributes.Static)) != MethodAttributes.Virtual || !_md.StringComparer.Equals(method.Name, "Finalize")) return false;
        var reader = _md.GetBlobReader(method.Signature);
        var header = reader.ReadSignatureHeader();
        // "~Door()" compiles to a Finalize without parameters; Finalize(bool) or Finalize<T>() is
        // an ordinary method and passes.
        return !header.IsGeneric && reader.ReadCompressedInteger() == 0;
    }

    /// <summary>
    /// Serves types and methods alike. "where T : class, IDoor" yields one constraint, IDoor, since
    /// class is only a flag on the parameter.
    /// </summary>
    void Constraints(GenericParameterHandleCollection parameters, Place where)
    {
        foreach (var parameter in parameters)
            foreach (var constraint in _md.GetGenericParameter(parameter).GetConstraints())
                _offences.Add(where, "constrains a type parameter to", _verdicts.Of(_md.GetGenericParameterConstraint(constraint).Type));
    }

    void Attribute(CustomAttributeHandle handle)
    {
        var attribute = _md.GetCustomAttribute(handle);
        var owner = new Place(_names, attribute.Parent);
        if (attribute.Constructor.Kind is not (HandleKind.MemberReference or HandleKind.MethodDefinition))
            throw new BadImageFormatException($"An attribute of {owner} has no constructor.");
        var verdict = _verdicts.Of(attribute.Constructor);
        if (verdict != null)
        {
            // Once the constructor is refused the arguments are left unread, so the attribute
            // gives one line.
            _offences.Add($"{owner} has an attribute that uses {verdict}");
            return;
        }
        if (attribute.Constructor.Kind == HandleKind.MethodDefinition)
        {
            // The assembly's own attribute: its constructor's parameter types were judged with its methods.
            _signatures.Reset();
            _signatures.ReadMethod(_md.GetMethodDefinition((MethodDefinitionHandle)attribute.Constructor).Signature);
            // Method has already reported a refused parameter type, so the arguments are skipped
            // without a second line.
            if (_verdicts.OfTypes(_signatures.Types) != null) return;
        }
        foreach (var refusal in _attributeArguments.Refusals(attribute))
            _offences.Add($"{owner} has an attribute whose arguments name {refusal}");
    }

    /// <summary>
    /// A referenced constructor names its type through Parent, while one defined here has to be
    /// asked for its declaring type.
    /// </summary>
    string AttributeTypeName(CustomAttribute attribute) => attribute.Constructor.Kind switch
    {
        HandleKind.MemberReference => _md.GetMemberReference((MemberReferenceHandle)attribute.Constructor).Parent is { Kind: HandleKind.TypeReference } parent
            ? _names.OfReference((TypeReferenceHandle)parent).ToString() : "",
        HandleKind.MethodDefinition => _names.OfDefinition(_md.GetMethodDefinition((MethodDefinitionHandle)attribute.Constructor).GetDeclaringType()).ToString(),
        _ => "",
    };

    /// <summary>
    /// A type name as an attribute stores it ("Namespace.Type+Nested, Assembly, Version=..."): the runtime finds
    /// names without an assembly in this assembly, then in the framework's core.
    /// </summary>
    string? JudgeTypeName(string serialized)
    {
        // Must come before the split at the first comma: in "List`1[[System.Int32, mscorlib]],
        // mscorlib" that comma lies inside the brackets.
        if (serialized.IndexOfAny(['[', '*', '&', '\\']) >= 0) return $"the type '{serialized}', which the verifier does not read (constructed and escaped names are refused)";
        int comma = serialized.IndexOf(',');
        var typeName = (comma < 0 ? serialized : serialized[..comma]).Trim();
        var assembly = comma < 0 ? null : serialized[(comma + 1)..].Split(',')[0].Trim();
        // Own types are tried first, as the runtime does. A name without an assembly that is not
        // found here goes on to the allow list.
        if ((assembly is null || assembly == _assemblyName) && OwnTypeNames().Contains(typeName)) return null;
        if (assembly != null && !_allowList.AllowsAssembly(assembly)) return $"{typeName} of assembly '{assembly}', which is not among the allowed assemblies";
        int plus = typeName.IndexOf('+');
        // The dot is sought only before the plus, as a later one would belong to the nested name.
        // In "Game.Door+Lock" the plus is at 9 and the dot at 4, giving namespace "Game" and name
        // "Door+Lock".
        int dot = (plus < 0 ? typeName : typeName[..plus]).LastIndexOf('.');
        var name = dot < 0 ? new TypeName("", typeName) : new TypeName(typeName[..dot], typeName[(dot + 1)..]);
        // The text completes the sentence begun in Attribute, "whose arguments name ..."; null
        // means the name is allowed.
        return _allowList.CheckType(name) is { } refusal ? $"{name}, {refusal}" : null;
    }

    /// <summary>
    /// Built once, on first use. Lookups work only while TypeName.ToString writes names as
    /// attributes store them, with a plus before a nested type.
    /// </summary>
    HashSet<string> OwnTypeNames()
    {
        if (_ownTypeNames is null)
        {
            _ownTypeNames = new(StringComparer.Ordinal);
            foreach (var handle in _md.TypeDefinitions) _ownTypeNames.Add(_names.OfDefinition(handle).ToString());
        }
        return _ownTypeNames;
    }

    void StandaloneSignatures()
    {
        // This table holds the signatures of local variables and of indirect calls. What no scan
        // returned as locals is judged here, without a place, because a row does not say who uses
        // it.
        for (int row = 1; row <= _md.GetTableRowCount(TableIndex.StandAloneSig); row++)
        {
            var handle = MetadataTokens.StandaloneSignatureHandle(row);
            if (_localSignatures.Contains(handle)) continue;
            _signatures.Reset();
            _signatures.ReadStandalone(_md.GetStandaloneSignature(handle).Signature);
            if (_signatures.SawPointer) _offences.Add("a signature outside any method body has pointer types (unsafe code)");
            if (_verdicts.OfTypes(_signatures.Types) is { } verdict) _offences.Add($"a signature outside any method body names {verdict}");
        }
    }
}
