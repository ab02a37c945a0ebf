/*
 * Scan is the entry point and takes one method body at a time: it judges the local signature,
 * decodes the IL into lists that are reused from body to body, collects the offsets where control
 * can arrive, then handles each instruction by the role its opcode has in a static table. Refusals
 * are added to the shared Offences and the scan goes on, while malformed tokens throw
 * BadImageFormatException. Raw-memory instructions are only noted during the loop; SafeSpans
 * judges them afterwards with the whole body in view.
 */
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Meadowkin.Scripting;

/// <summary>
/// Reads every method body: its locals, the types it catches, and each instruction. An instruction that
/// takes a token must name something the allow-list allows; instructions that only unsafe code needs are
/// refused; raw memory is accepted only in the compiler's span patterns (<see cref="SafeSpans"/>).
/// </summary>
internal sealed class MethodBodyScanner
{
    readonly PEReader _pe;
    readonly MetadataReader _md;
    readonly MetadataNames _names;
    readonly ReferenceVerdicts _verdicts;
    readonly SignatureReader _signatures;
    readonly Offences _offences;
    readonly SafeSpans _spans;
    readonly CompilerHelpers _helpers;
    /// <summary>
    /// These three collections hold the body being scanned and are overwritten by the next Scan, so
    /// nothing may keep them, and one scanner cannot work on two bodies at once.
    /// </summary>
    readonly List<ILInstruction> _il = [];
    readonly List<int> _targetList = [];
    readonly HashSet<int> _targets = [];

    public MethodBodyScanner(PEReader pe, MetadataNames names, ReferenceVerdicts verdicts, Offences offences)
    {
        _pe = pe;
        _md = names.Reader;
        _names = names;
        _verdicts = verdicts;
        // This reader is separate from the one inside ReferenceVerdicts. Scan passes its Types
        // list to OfTypes, which reads further signatures while it walks that list; with a shared
        // reader the list would change under the loop.
        _signatures = new SignatureReader(names);
        _offences = offences;
        _spans = new SafeSpans(pe, names, verdicts);
        _helpers = new CompilerHelpers(names, _signatures);
    }

    /// <summary>Checks one body; returns its local signature, which it has judged.</summary>
    public StandaloneSignatureHandle Scan(MethodDefinitionHandle handle, int rva)
    {
        var where = new Place(_names, handle, Bare: true);
        var body = _pe.GetMethodBody(rva);
        if (!body.LocalSignature.IsNil)
        {
            _names.RequireRow(body.LocalSignature);
            _signatures.Reset();
            _signatures.ReadStandalone(_md.GetStandaloneSignature(body.LocalSignature).Signature);
            if (_signatures.SawPointer) _offences.Add($"{where} has local variables of pointer types (unsafe code)");
            _offences.Add(where, "has a local variable of", _verdicts.OfTypes(_signatures.Types));
        }

        ILInstructions.Decode(body.GetILContent().AsSpan(), _il, _targetList);
        _targets.Clear();
        foreach (var target in _targetList) _targets.Add(target);
        // Control enters handlers and filters without a branch instruction, so their offsets, and
        // the start of each try block, count as targets too. Otherwise a pattern could run across
        // such a boundary and still pass for straight-line code.
        foreach (var region in body.ExceptionRegions)
        {
            _targets.Add(region.TryOffset);
            _targets.Add(region.HandlerOffset);
            if (region.Kind == ExceptionRegionKind.Filter) _targets.Add(region.FilterOffset);
            if (!region.CatchType.IsNil) _offences.Add(where, "catches", _verdicts.Of(region.CatchType));
        }

        // The verdicts are asked for but not used: OfToken marks a refused row as reported, which
        // keeps Unreported from listing it at the end. The instruction checks below are skipped
        // for a helper, but its locals and catch types have been judged by now.
        if (_helpers.IsHelper(handle, _il))
        {
            // The compiler's own span helper: what it names is excused, here only.
            foreach (var ins in _il)
                if (ILInstructions.Info(ins.Code).Operand == System.Reflection.Emit.OperandType.InlineMethod) _verdicts.OfToken(ins.Token);
            return body.LocalSignature;
        }

        bool rawMemory = false;
        var instructions = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_il);
        for (int i = 0; i < instructions.Length; i++)
        {
            ref readonly var ins = ref instructions[i];
            switch (_roles[ILInstructions.Index(ins.Code)])
            {
                case Role.Plain:
                    break;
                case Role.Token:
                    Token(where, ins, i);
                    // Such a constructor gets a null verdict, so Token reports nothing for it.
                    // This flag is what sends the body on to SafeSpans.
                    rawMemory |= ins.Code is Call or Newobj && _verdicts.IsSpanPointerConstructor(ins.Token);
                    break;
                case Role.String:
                    // The top byte of a token is its table, and 0x70 marks a user string;
                    // 0x70000001 passes, 0x0A000001 throws.
                    if ((uint)ins.Token >> 24 != 0x70) throw new BadImageFormatException($"ldstr in {where} takes token 0x{ins.Token:x8}, which is no string.");
                    break;
                case Role.RawMemory:
                    rawMemory = true;
                    break;
                default:
                    _offences.Add($"{where} uses the instruction {ILInstructions.Info(ins.Code).Name}, which {Refused(ins.Code)}");
                    break;
            }
        }
        if (rawMemory) _spans.Check(_il, _targets, where, _offences);
        return body.LocalSignature;
    }

    void Token(Place where, in ILInstruction ins, int index)
    {
        // The span pointer constructor's verdict is "allowed": SafeSpans decides each use.
        if (_verdicts.OfToken(ins.Token) is { } verdict) _offences.Add($"{where} uses {verdict}");
        // This is tested apart from the verdict: even an allowed method may have its address taken
        // only to build a delegate.
        if (ins.Code is Ldftn or Ldvirtftn && !FeedsDelegate(index))
            _offences.Add($"{where} takes the address of a method for something other than a delegate (function pointers are unsafe code)");
    }

    enum Role : byte { Plain, Token, String, RawMemory, Refused }

    /// <summary>What the scan does with each opcode, worked out once from the opcode table.</summary>
    static readonly Role[] _roles = Roles();

    /// <summary>
    /// One-byte opcodes fill slots 0 to 0xFF and those with the 0xFE prefix fill 0x100 to 0x1FF, so
    /// 0xFE06 (ldftn) lands in 0x106. ILInstructions.Index must map codes the same way.
    /// </summary>
    static Role[] Roles()
    {
        var roles = new Role[ILInstructions.TableSize];
        for (int code = 0; code < 0x100; code++)
        {
            roles[code] = RoleOf(code);
            roles[0x100 | code] = RoleOf(0xFE00 | code);
        }
        return roles;
    }

    static Role RoleOf(int code)
    {
        // Refusal comes first because some refused opcodes, such as mkrefany, also take a type
        // token and would otherwise be classed as Token.
        if (Refused(code) != null) return Role.Refused;
        if (code is Localloc or Cpblk) return Role.RawMemory;
        return ILInstructions.Info(code).Operand switch
        {
            System.Reflection.Emit.OperandType.InlineString => Role.String,
            System.Reflection.Emit.OperandType.InlineField or System.Reflection.Emit.OperandType.InlineMethod
                or System.Reflection.Emit.OperandType.InlineTok or System.Reflection.Emit.OperandType.InlineType => Role.Token,
            _ => Role.Plain,
        };
    }

    /// <summary>"ldftn M; newobj D(object, native int)" (with "dup" before ldvirtftn): how the compiler makes a delegate.</summary>
    bool FeedsDelegate(int index)
    {
        if (index + 1 >= _il.Count || _il[index + 1].Code != Newobj || _targets.Contains(_il[index + 1].Offset)) return false;
        // ldvirtftn consumes the object it looks the method up on, and the delegate constructor
        // needs that object as well, hence the dup.
        if (_il[index].Code == Ldvirtftn && (index == 0 || _il[index - 1].Code != Dup)) return false;
        var constructor = Tokens.Handle(_names, _il[index + 1].Token);
        BlobHandle signature = constructor.Kind switch
        {
            HandleKind.MemberReference => _md.GetMemberReference((MemberReferenceHandle)constructor).Signature,
            HandleKind.MethodDefinition => _md.GetMethodDefinition((MethodDefinitionHandle)constructor).Signature,
            _ => default,
        };
        return !signature.IsNil && _signatures.ParameterList(signature) == "(System.Object,System.IntPtr)";
    }

    const int Dup = 0x25, Call = 0x28, Newobj = 0x73, Ldftn = 0xFE06, Ldvirtftn = 0xFE07, Localloc = 0xFE0F, Cpblk = 0xFE17;

    /// <summary>
    /// Each text completes "uses the instruction X, which ...", so it has to start with a verb.
    /// Null means not refused, and RoleOf builds the table from that.
    /// </summary>
    static string? Refused(int code) => code switch
    {
        0x29 => "calls through a function pointer (unsafe code)",                   // calli
        0x27 => "jumps into another method",                                          // jmp
        0xFE00 => "reads vararg arguments, which script code may not use",          // arglist
        0xC6 or 0xC2 or 0xFE1D => "works with typed references, which script code may not use", // mkrefany, refanyval, refanytype
        0xFE19 => "skips the runtime's type and range checks",                      // no.
        0xFE18 => "writes raw memory (unsafe code)",                                // initblk
        _ => null,
    };
}
