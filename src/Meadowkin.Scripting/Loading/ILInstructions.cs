using System.Buffers.Binary;
using System.Reflection;
using System.Reflection.Emit;

namespace Meadowkin.Scripting;

/// <summary>One decoded IL instruction: its offset, opcode (two-byte opcodes as 0xFExx) and operand (tokens, constants, branch targets).</summary>
internal readonly record struct ILInstruction(int Offset, int Code, long Operand)
{
    public int Token => (int)Operand;
}

/// <summary>
/// Decodes IL bodies into instructions and knows each opcode's operand and stack effect, taken from the
/// framework's own opcode table so that nothing is transcribed by hand. Unknown opcodes and operands that
/// run past the body are errors.
/// </summary>
internal static class ILInstructions
{
    public const int VariableCount = -1;

    public readonly record struct OpCodeInfo(bool Defined, OperandType Operand, int Pops, int Pushes, string Name);

    // Indexed by the opcode's low byte: one-byte opcodes first, then the 0xFE-prefixed ones.
    static readonly OpCodeInfo[] _infos = new OpCodeInfo[TableSize];

    static ILInstructions()
    {
        foreach (var field in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (field.GetValue(null) is not OpCode op) continue;
            var info = new OpCodeInfo(true, op.OperandType, Count(op.StackBehaviourPop), Count(op.StackBehaviourPush), op.Name ?? "?");
            // The reserved prefixes (0xF8-0xFF) are not instructions a compiler writes.
            if (op.Size == 1 && op.OpCodeType != OpCodeType.Nternal) _infos[op.Value & 0xFF] = info;
            else if (op.Size == 2 && ((op.Value >> 8) & 0xFF) == 0xFE) _infos[0x100 | (op.Value & 0xFF)] = info;
        }
    }

    /// <summary>Every opcode's place in a table of 512: one-byte opcodes, then the 0xFE-prefixed ones.</summary>
    public static int Index(int code) => code >= 0xFE00 ? 0x100 | (code & 0xFF) : code & 0xFF;

    public const int TableSize = 512;

    public static ref readonly OpCodeInfo Info(int code) => ref _infos[Index(code)];

    /// <summary>
    /// Decodes a whole body into <paramref name="instructions"/> and the targets of every branch and switch into
    /// <paramref name="targets"/>. Throws <see cref="BadImageFormatException"/> for bytes that are not IL.
    /// </summary>
    public static void Decode(ReadOnlySpan<byte> il, List<ILInstruction> instructions, List<int> targets)
    {
        instructions.Clear();
        targets.Clear();
        int p = 0;
        while (p < il.Length)
        {
            int offset = p;
            int code = il[p++];
            if (code == 0xFE)
            {
                if (p >= il.Length) throw Bad(offset, "a two-byte opcode is cut off");
                code = 0xFE00 | il[p++];
            }
            ref readonly var info = ref Info(code);
            if (!info.Defined) throw Bad(offset, $"opcode 0x{code:x2} is not an IL instruction");
            long operand = 0;
            switch (info.Operand)
            {
                case OperandType.InlineNone:
                    break;
                case OperandType.ShortInlineBrTarget:
                    Need(il, p, 1, offset);
                    operand = p + 1 + (sbyte)il[p];
                    p += 1;
                    targets.Add((int)operand);
                    break;
                case OperandType.InlineBrTarget:
                    Need(il, p, 4, offset);
                    operand = p + 4 + (long)BinaryPrimitives.ReadInt32LittleEndian(il[p..]);
                    p += 4;
                    targets.Add((int)operand);
                    break;
                case OperandType.ShortInlineI:
                case OperandType.ShortInlineVar:
                    Need(il, p, 1, offset);
                    operand = code == 0x1F ? (sbyte)il[p] : il[p]; // ldc.i4.s is signed
                    p += 1;
                    break;
                case OperandType.InlineVar:
                    Need(il, p, 2, offset);
                    operand = BinaryPrimitives.ReadUInt16LittleEndian(il[p..]);
                    p += 2;
                    break;
                case OperandType.ShortInlineR:
                    Need(il, p, 4, offset);
                    p += 4;
                    break;
                case OperandType.InlineI8:
                case OperandType.InlineR:
                    Need(il, p, 8, offset);
                    operand = BinaryPrimitives.ReadInt64LittleEndian(il[p..]);
                    p += 8;
                    break;
                case OperandType.InlineSwitch:
                    Need(il, p, 4, offset);
                    uint count = BinaryPrimitives.ReadUInt32LittleEndian(il[p..]);
                    p += 4;
                    if (count > (uint)(il.Length - p) / 4) throw Bad(offset, "a switch table runs past the end of the body");
                    int end = p + (int)count * 4;
                    for (int i = 0; i < count; i++, p += 4) targets.Add(end + BinaryPrimitives.ReadInt32LittleEndian(il[p..]));
                    operand = count;
                    break;
                default: // InlineI and the tokens: InlineField, InlineMethod, InlineSig, InlineString, InlineTok, InlineType
                    Need(il, p, 4, offset);
                    operand = BinaryPrimitives.ReadInt32LittleEndian(il[p..]);
                    p += 4;
                    break;
            }
            instructions.Add(new ILInstruction(offset, code, operand));
        }
    }

    static void Need(ReadOnlySpan<byte> il, int p, int size, int offset)
    {
        if (p + size > il.Length) throw Bad(offset, "an operand runs past the end of the body");
    }

    static BadImageFormatException Bad(int offset, string what) => new($"Damaged IL at offset 0x{offset:x4}: {what}.");

    static int Count(StackBehaviour behaviour) => behaviour switch
    {
        StackBehaviour.Pop0 or StackBehaviour.Push0 => 0,
        StackBehaviour.Pop1 or StackBehaviour.Popi or StackBehaviour.Popref or StackBehaviour.Push1 or StackBehaviour.Pushi
            or StackBehaviour.Pushi8 or StackBehaviour.Pushr4 or StackBehaviour.Pushr8 or StackBehaviour.Pushref => 1,
        StackBehaviour.Pop1_pop1 or StackBehaviour.Popi_pop1 or StackBehaviour.Popi_popi or StackBehaviour.Popi_popi8
            or StackBehaviour.Popi_popr4 or StackBehaviour.Popi_popr8 or StackBehaviour.Popref_pop1 or StackBehaviour.Popref_popi
            or StackBehaviour.Push1_push1 => 2,
        StackBehaviour.Popi_popi_popi or StackBehaviour.Popref_popi_popi or StackBehaviour.Popref_popi_popi8
            or StackBehaviour.Popref_popi_popr4 or StackBehaviour.Popref_popi_popr8 or StackBehaviour.Popref_popi_popref
            or StackBehaviour.Popref_popi_pop1 => 3,
        _ => VariableCount, // Varpop, Varpush: calls, returns, newobj
    };
}
