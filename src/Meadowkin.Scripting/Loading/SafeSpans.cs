/*
 * Check makes two passes over a body. The first follows each localloc forward on a small simulated
 * stack until the span constructor takes the memory, and claims the cpblk and constructor
 * instructions it has explained. The second reports every cpblk or pointer constructor left
 * unclaimed, unless the constructor matches the constant-data pattern, so the passes cannot be
 * swapped. Sizes are worked out in bytes, and a size that cannot be determined is carried as -1,
 * which fails the comparisons that need it.
 */
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Meadowkin.Scripting;

/// <summary>
/// Recognises the two ways the compiler makes a span from a raw pointer in safe code, and nothing else:
/// <c>stackalloc</c> into a <c>Span&lt;T&gt;</c> (size, <c>localloc</c>, an optional initialiser, the span's
/// pointer constructor, with a length that fits the allocation), and constant data
/// (<c>ldsflda</c> of the assembly's own data field, a constant length that fits it, the constructor).
/// Every <c>localloc</c>, every <c>cpblk</c> and every use of the pointer constructor must sit in one of
/// them, in straight-line code that no branch enters.
/// </summary>
internal sealed class SafeSpans(PEReader pe, MetadataNames names, ReferenceVerdicts verdicts)
{
    /// <summary>
    /// Ends most of the messages here, so the text before it must read on into "which the verifier
    /// accepts only ...".
    /// </summary>
    const string Unrecognised = "which the verifier accepts only as the compiler writes it for stackalloc into a Span<T> or constant data; "
        + "allocate the span first and fill it afterwards";

    readonly MetadataReader _md = names.Reader;
    /// <summary>
    /// The top is the last element. It holds only values pushed since the localloc being followed;
    /// Pop answers for anything deeper.
    /// </summary>
    readonly List<Slot> _stack = [];
    /// <summary>
    /// Indexes into the instruction list, not IL offsets, of the cpblk and constructor instructions
    /// that a stackalloc pattern accounts for.
    /// </summary>
    readonly HashSet<int> _claimed = [];

    enum Kind { Other, Pointer, Constant, Variable, Data }

    /// <summary>A value on the simulated stack: a pointer into the allocation (at a known offset, or -1), a constant, a local or argument, or constant data of a known size.</summary>
    readonly record struct Slot(Kind Kind, long Value = 0, int Variable = -1);

    /// <summary>Reports every raw-memory instruction of the body that no compiler pattern explains.</summary>
    public void Check(List<ILInstruction> il, HashSet<int> targets, Place where, Offences offences)
    {
        _claimed.Clear();
        for (int i = 0; i < il.Count; i++)
        {
            if (il[i].Code != Op.Localloc) continue;
            // When the pattern breaks, the constructor stays unclaimed, so the second pass can add
            // a message about the same span.
            var problem = Stackalloc(il, i, targets);
            if (problem != null) offences.Add($"{where} uses stackalloc {problem}");
        }
        for (int i = 0; i < il.Count; i++)
        {
            var ins = il[i];
            if (ins.Code == Op.Cpblk && !_claimed.Contains(i))
                offences.Add($"{where} uses cpblk (a raw memory copy), {Unrecognised}");
            else if (IsSpanPointerConstructor(ins) && !_claimed.Contains(i) && !ConstantData(il, i, targets))
                offences.Add($"{where} makes a span from a raw pointer, {Unrecognised}");
        }
    }

    bool IsSpanPointerConstructor(ILInstruction ins) =>
        (ins.Code == Op.Newobj || ins.Code == Op.Call) && verdicts.IsSpanPointerConstructor(ins.Token);

    /// <summary><c>ldsflda data; ldc length; newobj ReadOnlySpan&lt;T&gt;(void*, int)</c> with the length inside the data.</summary>
    bool ConstantData(List<ILInstruction> il, int ctor, HashSet<int> targets)
    {
        // The ldsflda itself may be a branch target, because a jump there still runs the whole
        // pattern. A jump to either of the two later instructions would bring other values to the
        // constructor.
        if (ctor < 2 || targets.Contains(il[ctor].Offset) || targets.Contains(il[ctor - 1].Offset)) return false;
        if (Constant(il[ctor - 1]) is not { } length || il[ctor - 2].Code != Op.Ldsflda) return false;
        long size = DataSize(il[ctor - 2].Token);
        int element = ElementSize(il[ctor].Token, out _);
        // Twelve bytes of data hold 3 ints (3 * 4 = 12), but a length of 4 needs 16 and fails. The
        // product is a long, so a large int length cannot wrap round. An element that is not a
        // primitive has size 0 and is refused.
        return size >= 0 && element > 0 && length >= 0 && length * element <= size;
    }

    /// <summary>Follows one <c>localloc</c> to the span that takes its memory; null when the compiler's pattern holds.</summary>
    string? Stackalloc(List<ILInstruction> il, int at, HashSet<int> targets)
    {
        // The size: "n conv.u", or "n conv.u (ldc size | sizeof T) mul.ovf.un"; n a constant or a local.
        int i = at - 1;
        long elementSize = 1;
        EntityHandle sizeofType = default;
        // The size is parsed backwards from localloc. For "ldloc n; conv.u; ldc 4; mul.ovf.un;
        // localloc", i starts at the multiplication, the factor is one before it, and stepping
        // back two reaches conv.u with the count just ahead of it.
        if (i >= 0 && il[i].Code == Op.MulOvfUn)
        {
            if (i < 1) return $"with a size {Unrecognised}";
            var factor = il[i - 1];
            // The size of a sizeof type is not worked out here, so elementSize becomes -1 and the
            // type itself is later compared with the span's element type.
            if (factor.Code == Op.Sizeof) { sizeofType = Handle(factor.Token); elementSize = -1; }
            else if (Constant(factor) is { } constant && constant > 0) elementSize = constant;
            else return $"with a size {Unrecognised}";
            i -= 2;
        }
        if (i < 1 || il[i].Code != Op.ConvU) return $"with a size {Unrecognised}";
        var count = il[i - 1];
        int start = i - 1;
        long countValue = Constant(count) ?? -1;
        int countVariable = Variable(count, load: true);
        // Refuses a count that is neither a constant nor a plain local or argument, and also a
        // negative constant, which looks the same as "no constant" here.
        if (countValue < 0 && countVariable < 0) return $"with a size {Unrecognised}";
        // Known only when both factors are constants: 10 elements of 4 bytes give 40. With -1, an
        // initialiser that writes to the memory is refused, since its bounds cannot be shown.
        long bytes = countValue >= 0 && elementSize > 0 ? countValue * elementSize : -1;

        _stack.Clear();
        // The simulation starts right after localloc, with the address of the new memory at offset
        // 0 on top.
        _stack.Add(new Slot(Kind.Pointer, 0));
        for (int j = at + 1; j < il.Count; j++)
        {
            var ins = il[j];
            // A branch into this stretch could arrive without having run the allocation, and the
            // simulated stack would no longer describe what is there. The constructor's own offset
            // is covered too.
            if (targets.Contains(ins.Offset)) return $"where a branch lands between the allocation and its span, {Unrecognised}";
            if (IsSpanPointerConstructor(ins))
            {
                // newobj takes the pointer and the length. A call on an existing span variable
                // also takes that variable's address, which lies beneath them.
                int arguments = ins.Code == Op.Newobj ? 2 : 3;
                // The constructor must receive the start of the allocation. After "dup; ldc 4;
                // add" the top pointer has offset 4, and a span made from it would reach past the
                // end.
                if (_stack.Count < 2 || _stack[^2] != new Slot(Kind.Pointer, 0)) return $"whose memory is used before its span is made, {Unrecognised}";
                var length = _stack[^1];
                int element = ElementSize(ins.Token, out var elementType);
                // With known bytes, a constant length is compared in bytes: 40 bytes take 10 ints,
                // not 11. With sizeof, the element types must be the same and the length at most
                // the constant count; a variable count is -1 here and fails. A variable length
                // must be the very variable that gave the count, with equal element sizes or
                // types.
                bool fits = length.Kind switch
                {
                    Kind.Constant when element > 0 && bytes >= 0 => length.Value >= 0 && length.Value * element <= bytes,
                    Kind.Constant => !sizeofType.IsNil && elementType == sizeofType && length.Value >= 0 && length.Value <= countValue,
                    Kind.Variable => countVariable >= 0 && length.Variable == countVariable
                        && (sizeofType.IsNil ? element > 0 && element == elementSize : elementType == sizeofType),
                    _ => false,
                };
                if (!fits) return $"with a span longer than the memory it allocates, {Unrecognised}";
                _claimed.Add(j);
                for (int k = 0; k < arguments && _stack.Count > 0; k++) _stack.RemoveAt(_stack.Count - 1);
                // A copy of the pointer left on the stack, for example by an extra dup, would be a
                // raw address that outlives the pattern.
                foreach (var slot in _stack)
                    if (slot.Kind == Kind.Pointer) return $"whose address is kept past its span, {Unrecognised}";
                return null;
            }
            var problem = Step(ins, bytes, countVariable);
            if (problem != null) return $"{problem}, {Unrecognised}";
            // Claimed only after Step has accepted the copy, so a refused cpblk is left for the
            // second pass.
            if (ins.Code == Op.Cpblk) _claimed.Add(j);
        }
        return $"that never becomes a span, {Unrecognised}";
    }

    /// <summary>One instruction of an initialiser: what it does to the simulated stack, or why the pattern breaks.</summary>
    string? Step(ILInstruction ins, long bytes, int countVariable)
    {
        // Instructions with a known meaning come first, then stores, constants and variables, and
        // the general rule last. That last rule refuses whatever pops the pointer, so a new use of
        // the address is accepted only if it gets a case above it.
        switch (ins.Code)
        {
            // Prefixes leave the stack alone; the instruction after them is judged in its own
            // right.
            case Op.Unaligned:
            case Op.Volatile:
                return null;
            case Op.Dup:
                // On an empty simulated stack the duplicated value predates the allocation.
                // Nothing needs pushing, since Pop yields Other for it anyway.
                if (_stack.Count > 0) _stack.Add(_stack[^1]);
                return null;
            case Op.Add:
            {
                var b = Pop();
                var a = Pop();
                if (a.Kind == Kind.Pointer || b.Kind == Kind.Pointer)
                {
                    var pointer = a.Kind == Kind.Pointer ? a : b;
                    var other = a.Kind == Kind.Pointer ? b : a;
                    if (other.Kind == Kind.Pointer) return "with pointer arithmetic on two pointers";
                    // Offset 4 plus constant 4 gives 8. Adding anything that is not a constant
                    // makes the offset -1, and it stays unknown through later additions.
                    _stack.Add(new Slot(Kind.Pointer, pointer.Value >= 0 && other.Kind == Kind.Constant ? pointer.Value + other.Value : -1));
                }
                else _stack.Add(a.Kind == Kind.Constant && b.Kind == Kind.Constant ? new Slot(Kind.Constant, a.Value + b.Value) : new Slot(Kind.Other));
                return null;
            }
            case Op.Mul:
            {
                // Element offsets: "ldc index; conv.i; ldc size; mul".
                var b = Pop();
                var a = Pop();
                if (a.Kind == Kind.Pointer || b.Kind == Kind.Pointer) return "with pointer arithmetic";
                _stack.Add(a.Kind == Kind.Constant && b.Kind == Kind.Constant ? new Slot(Kind.Constant, a.Value * b.Value) : new Slot(Kind.Other));
                return null;
            }
            case Op.ConvI or Op.ConvU or Op.ConvI4 or Op.ConvI8:
                var converted = Pop();
                if (converted.Kind == Kind.Pointer) return "that converts the allocation's address";
                // The constant survives the conversion, so "ldc 2; conv.i; ldc 4; mul" still comes
                // out as byte offset 8.
                _stack.Add(converted.Kind == Kind.Constant ? converted : new Slot(Kind.Other));
                return null;
            case Op.Cpblk:
            {
                var size = Pop();
                var source = Pop();
                var destination = Pop();
                // The slots are compared as whole records, so the destination must be exactly
                // offset 0, not just a pointer into the allocation.
                if (destination != new Slot(Kind.Pointer, 0) || source.Kind != Kind.Data || size.Kind != Kind.Constant)
                    return "with a memory copy";
                // The copied size must fit both ends: 12 bytes pass from 12 bytes of data into an
                // allocation of 12 or more, but not into one of 8 or of unknown size.
                return size.Value >= 0 && size.Value <= source.Value && bytes >= 0 && size.Value <= bytes ? null : "with a copy larger than its memory";
            }
            case Op.Ldsflda:
                long data = DataSize(ins.Token);
                _stack.Add(data >= 0 ? new Slot(Kind.Data, data) : new Slot(Kind.Other));
                return null;
        }
        if (StoreSize(ins.Code) is { } width)
        {
            // The value lies above the address on the stack, so it is popped first.
            var value = Pop();
            var address = Pop();
            if (value.Kind == Kind.Pointer) return "that stores the allocation's address";
            // A store through some other address does not touch the allocation, so this pattern
            // has nothing to say about it.
            if (address.Kind != Kind.Pointer) return null;
            // With 12 bytes allocated, a 4-byte store at offset 8 ends at 12 and passes; at offset
            // 12 it would end at 16 and is refused.
            return address.Value >= 0 && bytes >= 0 && address.Value + width <= bytes ? null : "with an initialiser that writes outside its memory";
        }
        if (Constant(ins) is { } constant)
        {
            _stack.Add(new Slot(Kind.Constant, constant));
            return null;
        }
        int loaded = Variable(ins, load: true);
        if (loaded >= 0)
        {
            // The slot remembers which variable was loaded, so that the constructor's length can
            // be matched with the variable that sized the allocation.
            _stack.Add(new Slot(Kind.Variable, Variable: loaded));
            return null;
        }
        int stored = Variable(ins, load: false);
        if (stored >= 0)
        {
            if (Pop().Kind == Kind.Pointer) return "that keeps the allocation's address in a variable";
            // The span's length is read from that variable again later. A store in between would
            // break the link between the length and the memory allocated.
            return stored == countVariable ? "whose size variable changes before the span is made" : null;
        }
        if (EndsStraightLine(ins.Code)) return "with control flow before the span is made";

        var (pops, pushes) = Effect(ins);
        if (pops < 0) return "with an instruction the verifier cannot follow";
        // An instruction with no case of its own may run among the initialisers as long as it does
        // not take the pointer; whatever it pushes is treated as unknown.
        for (int k = 0; k < pops; k++)
            if (Pop().Kind == Kind.Pointer) return $"whose memory is used by {ILInstructions.Info(ins.Code).Name}";
        for (int k = 0; k < pushes; k++) _stack.Add(new Slot(Kind.Other));
        return null;
    }

    Slot Pop()
    {
        // Other matches none of the accepted patterns, so the simulation needs no knowledge of the
        // stack below its starting point.
        if (_stack.Count == 0) return new Slot(Kind.Other); // a value from before the allocation
        var top = _stack[^1];
        _stack.RemoveAt(_stack.Count - 1);
        return top;
    }

    (int Pops, int Pushes) Effect(ILInstruction ins)
    {
        var info = ILInstructions.Info(ins.Code);
        // A negative count in the opcode table means the effect depends on the operand. Only calls
        // and newobj are worked out below; anything else returns -1 and is refused by Step.
        if (info.Pops >= 0 && info.Pushes >= 0) return (info.Pops, info.Pushes);
        if (ins.Code is not (Op.Call or Op.Callvirt or Op.Newobj)) return (-1, -1);
        var method = Handle(ins.Token);
        // A generic method's instantiation holds only type arguments; the parameter count is in
        // the signature of the method it instantiates.
        if (method.Kind == HandleKind.MethodSpecification) method = _md.GetMethodSpecification((MethodSpecificationHandle)method).Method;
        BlobHandle signature = method.Kind switch
        {
            HandleKind.MethodDefinition => _md.GetMethodDefinition((MethodDefinitionHandle)method).Signature,
            HandleKind.MemberReference => _md.GetMemberReference((MemberReferenceHandle)method).Signature,
            _ => default,
        };
        if (signature.IsNil) return (-1, -1);
        var reader = _md.GetBlobReader(signature);
        var header = reader.ReadSignatureHeader();
        // The blob must be read in order: the generic parameter count, present only for generic
        // methods, stands before the parameter count.
        if (header.IsGeneric) reader.ReadCompressedInteger();
        int parameters = reader.ReadCompressedInteger();
        bool returnsValue = reader.ReadSignatureTypeCode() != SignatureTypeCode.Void;
        // newobj pops the arguments and pushes the new object. A call also pops "this" on an
        // instance method: two parameters and an int result give (3, 1).
        return ins.Code == Op.Newobj
            ? (parameters, 1)
            : (parameters + (header.IsInstance ? 1 : 0), returnsValue ? 1 : 0);
    }

    /// <summary>The size of the element type of the span a pointer constructor makes; 0 when it is no primitive. <paramref name="type"/> names a non-primitive element.</summary>
    int ElementSize(int constructorToken, out EntityHandle type)
    {
        type = default;
        // The cast holds because callers pass only tokens that IsSpanPointerConstructor accepted,
        // and those are member references.
        var parent = _md.GetMemberReference((MemberReferenceHandle)Handle(constructorToken)).Parent;
        if (parent.Kind != HandleKind.TypeSpecification) return 0;
        var reader = _md.GetBlobReader(_md.GetTypeSpecification((TypeSpecificationHandle)parent).Signature);
        if (reader.ReadSignatureTypeCode() != SignatureTypeCode.GenericTypeInstance) return 0;
        // The type code and the handle of the generic type are read only to move past them; the
        // argument count and the element type follow.
        reader.ReadSignatureTypeCode();
        reader.ReadTypeHandle();
        if (reader.ReadCompressedInteger() != 1) return 0;
        var code = reader.ReadSignatureTypeCode();
        // For a class or struct element the handle goes out through type while the result stays 0,
        // so the caller can compare it with the operand of sizeof.
        if (code == SignatureTypeCode.TypeHandle) type = reader.ReadTypeHandle();
        return PrimitiveSize(code);
    }

    static int PrimitiveSize(SignatureTypeCode code) => code switch
    {
        SignatureTypeCode.Boolean or SignatureTypeCode.Byte or SignatureTypeCode.SByte => 1,
        SignatureTypeCode.Char or SignatureTypeCode.Int16 or SignatureTypeCode.UInt16 => 2,
        SignatureTypeCode.Int32 or SignatureTypeCode.UInt32 or SignatureTypeCode.Single => 4,
        SignatureTypeCode.Int64 or SignatureTypeCode.UInt64 or SignatureTypeCode.Double => 8,
        SignatureTypeCode.IntPtr or SignatureTypeCode.UIntPtr => IntPtr.Size,
        _ => 0,
    };

    /// <summary>Bytes of constant data behind the assembly's own field with an RVA, present in the image; -1 for anything else.</summary>
    long DataSize(int fieldToken)
    {
        var handle = Handle(fieldToken);
        if (handle.Kind != HandleKind.FieldDefinition) return -1;
        var field = _md.GetFieldDefinition((FieldDefinitionHandle)handle);
        int rva = field.GetRelativeVirtualAddress();
        // An RVA of 0 means the field has no data mapped from the image.
        if (rva == 0) return -1;
        var reader = _md.GetBlobReader(field.Signature);
        reader.ReadSignatureHeader();
        var code = reader.ReadSignatureTypeCode();
        long size = PrimitiveSize(code);
        // A field whose type is a struct of this assembly takes its size from the layout declared
        // for it; one without a declared size gives 0 and is turned away below.
        if (code == SignatureTypeCode.TypeHandle && reader.ReadTypeHandle() is { Kind: HandleKind.TypeDefinition } type)
            size = _md.GetTypeDefinition((TypeDefinitionHandle)type).GetLayout().Size;
        if (size <= 0) return -1;
        // The declared size is only a claim: the section must really hold that many bytes from the
        // RVA onwards, or a span over it would read past the data.
        return pe.GetSectionData(rva).Length >= size ? size : -1;
    }

    /// <summary>
    /// The result can be negative (ldc.i4.m1 gives -1), so callers that need a length or size test
    /// the sign themselves.
    /// </summary>
    static long? Constant(ILInstruction ins) => ins.Code switch
    {
        >= 0x15 and <= 0x1E => ins.Code - 0x16, // ldc.i4.m1 .. ldc.i4.8
        0x1F or 0x20 => ins.Operand,           // ldc.i4.s, ldc.i4
        _ => null,
    };

    /// <summary>The local (0..) or argument (0x10000 + n) an instruction loads or stores; -1 when it does neither.</summary>
    static int Variable(ILInstruction ins, bool load)
    {
        // Keeps arguments apart from locals in one number range: local 3 is 3, argument 3 is
        // 0x10003. Local indexes fit in 16 bits, so the two cannot meet.
        const int Argument = 0x10000;
        return (load, ins.Code) switch
        {
            (true, >= 0x06 and <= 0x09) => ins.Code - 0x06,
            (true, 0x11 or 0xFE0C) => (int)ins.Operand,
            (true, >= 0x02 and <= 0x05) => Argument + ins.Code - 0x02,
            (true, 0x0E or 0xFE09) => Argument + (int)ins.Operand,
            (false, >= 0x0A and <= 0x0D) => ins.Code - 0x0A,
            (false, 0x13 or 0xFE0E) => (int)ins.Operand,
            (false, 0x10 or 0xFE0B) => Argument + (int)ins.Operand,
            _ => -1,
        };
    }

    /// <summary>
    /// Bytes written by the stind instructions; stind.i and stind.ref write a native word. Null
    /// means the opcode is not one of these stores.
    /// </summary>
    static int? StoreSize(int code) => code switch
    {
        0x52 => 1,
        0x53 => 2,
        0x54 or 0x56 => 4,
        0x55 or 0x57 => 8,
        0xDF or 0x51 => IntPtr.Size,
        _ => null,
    };

    /// <summary>
    /// Covers the branches and switch (0x2B to 0x45), ret, throw, rethrow, leave, jmp and the ends
    /// of finally and filter blocks. After any of these the next instruction in the list need not
    /// be the next one to run.
    /// </summary>
    static bool EndsStraightLine(int code) =>
        code is (>= 0x2B and <= 0x45) or 0x2A or 0x7A or 0xDC or 0xDD or 0xDE or 0x27 or 0xFE11 or 0xFE1A;

    EntityHandle Handle(int token) => Tokens.Handle(names, token);

    static class Op
    {
        public const int Dup = 0x25, Call = 0x28, Add = 0x58, Mul = 0x5A, ConvI4 = 0x69, ConvI8 = 0x6A, Callvirt = 0x6F, Newobj = 0x73,
            Ldsflda = 0x7F, ConvI = 0xD3, MulOvfUn = 0xD9, ConvU = 0xE0, Localloc = 0xFE0F, Unaligned = 0xFE12, Volatile = 0xFE13, Cpblk = 0xFE17, Sizeof = 0xFE1C;
    }
}
