using System.Reflection.Metadata;

namespace Meadowkin.Scripting;

/// <summary>
/// The compiler writes small helpers into every assembly that uses collection expressions of spans or
/// <c>params</c> spans: they view an inline array as a span through <c>Unsafe</c> and <c>MemoryMarshal</c>,
/// which script code itself may never name. A helper is accepted only when its declaring type, name,
/// signature and every instruction are exactly the compiler's; anything else is judged like any other code.
/// </summary>
internal sealed class CompilerHelpers(MetadataNames names, SignatureReader signatures)
{
    const string As = "System.Runtime.CompilerServices.Unsafe.As`2(!!0&)<!!0,!!1>";
    const string AsRef = "System.Runtime.CompilerServices.Unsafe.AsRef`1(!!0&)<!!0>";
    const string Add = "System.Runtime.CompilerServices.Unsafe.Add`1(!!0&,System.Int32)<!!1>";
    const string CreateSpan = "System.Runtime.InteropServices.MemoryMarshal.CreateSpan`1(!!0&,System.Int32)<!!1>";
    const string CreateReadOnlySpan = "System.Runtime.InteropServices.MemoryMarshal.CreateReadOnlySpan`1(!!0&,System.Int32)<!!1>";
    const int Ldarg0 = 0x02, Ldarg1 = 0x03, Call = 0x28, Ret = 0x2A;

    readonly record struct Step(int Code, string? Callee = null);

    static readonly Dictionary<string, (string Parameters, Step[] Body)> _templates = new(StringComparer.Ordinal)
    {
        ["InlineArrayAsSpan"] = ("`2(!!0&,System.Int32)", [new(Ldarg0), new(Call, As), new(Ldarg1), new(Call, CreateSpan), new(Ret)]),
        ["InlineArrayAsReadOnlySpan"] = ("`2(!!0&,System.Int32)", [new(Ldarg0), new(Call, AsRef), new(Call, As), new(Ldarg1), new(Call, CreateReadOnlySpan), new(Ret)]),
        ["InlineArrayElementRef"] = ("`2(!!0&,System.Int32)", [new(Ldarg0), new(Call, As), new(Ldarg1), new(Call, Add), new(Ret)]),
        ["InlineArrayElementRefReadOnly"] = ("`2(!!0&,System.Int32)", [new(Ldarg0), new(Call, AsRef), new(Call, As), new(Ldarg1), new(Call, Add), new(Ret)]),
        ["InlineArrayFirstElementRef"] = ("`2(!!0&)", [new(Ldarg0), new(Call, As), new(Ret)]),
        ["InlineArrayFirstElementRefReadOnly"] = ("`2(!!0&)", [new(Ldarg0), new(Call, AsRef), new(Call, As), new(Ret)]),
    };

    readonly MetadataReader _md = names.Reader;

    /// <summary>Whether the method is one of the compiler's span helpers, written exactly as the compiler writes it.</summary>
    public bool IsHelper(MethodDefinitionHandle handle, List<ILInstruction> body)
    {
        var method = _md.GetMethodDefinition(handle);
        var type = _md.GetTypeDefinition(method.GetDeclaringType());
        if (!type.GetDeclaringType().IsNil || !type.Namespace.IsNil && !_md.StringComparer.Equals(type.Namespace, "")) return false;
        if (!_md.StringComparer.Equals(type.Name, ScriptRules.CompilerDetailsType)) return false;
        if (!_templates.TryGetValue(_md.GetString(method.Name), out var template)) return false;
        if (body.Count != template.Body.Length || signatures.ParameterList(method.Signature) != template.Parameters) return false;
        for (int i = 0; i < body.Count; i++)
        {
            var step = template.Body[i];
            if (body[i].Code != step.Code) return false;
            if (step.Callee != null && Describe(body[i].Token) != step.Callee) return false;
        }
        return true;
    }

    /// <summary>"Type.Member`n(parameters)&lt;arguments&gt;" of a called generic method.</summary>
    string? Describe(int token)
    {
        var handle = Tokens.Handle(names, token);
        if (handle.Kind != HandleKind.MethodSpecification) return null;
        var spec = _md.GetMethodSpecification((MethodSpecificationHandle)handle);
        if (spec.Method.Kind != HandleKind.MemberReference) return null;
        var member = _md.GetMemberReference((MemberReferenceHandle)spec.Method);
        if (member.Parent.Kind != HandleKind.TypeReference) return null;
        return names.OfReference((TypeReferenceHandle)member.Parent) + "." + _md.GetString(member.Name)
            + signatures.ParameterList(member.Signature) + signatures.InstantiationText(spec.Signature);
    }
}
