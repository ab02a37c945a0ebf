using System.Reflection;
using System.Reflection.Emit;

namespace Meadowkin.Scripting;

/// <summary>One decoded IL instruction: its offset, opcode (two-byte opcodes as 0xFExx) and operand.</summary>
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

    static readonly OpCodeInfo[] _oneByte = new OpCodeInfo[256];
    static readonly OpCodeInfo[] _twoByte = new OpCodeInfo[256];

    static ILInstructions()
    {
        foreach (var field in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (field.GetValue(null) is not OpCode op) continue;
            var info = new OpCodeInfo(true, op.OperandType, Count(op.StackBehaviourPop), Count(op.StackBehaviourPush), op.Name ?? "?");
            // Prefix opcodes of the reserved 0xFF range are not IL a compiler writes.
            if (op.Size == 1 && (op.Value & 0xFF) != 0xFE && op.OpCodeType != OpCodeType.Nternal) _oneByte[op.Value & 0xFF] = info;
            else if (op.Size == 2 && ((op.Value >> 8) & 0xFF) == 0xFE) _twoByte[op.Value & 0xFF] = info;
        }
    }

    public static OpCodeInfo Info(int code) => code >= 0xFE00 ? _twoByte[code & 0xFF] : _oneByte[code & 0xFF];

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
            var info = Info(code);
            if (!info.Defined) throw Bad(offset, $"opcode 0x{code:x2} is not an IL instruction");
            long operand = 0;
            switch (info.Operand)
            {
                case OperandType.InlineNone:
                    break;
                case OperandType.ShortInlineBrTarget:
                    operand = (sbyte)Take(il, ref p, 1, offset);
                    operand += p;
                    targets.Add((int)operand);
                    break;
                case OperandType.InlineBrTarget:
                    operand = (int)Take(il, ref p, 4, offset);
                    operand += p;
                    targets.Add((int)operand);
                    break;
                case OperandType.ShortInlineI:
                    operand = code == 0x1F ? (sbyte)Take(il, ref p, 1, offset) : (long)Take(il, ref p, 1, offset); // ldc.i4.s is signed
                    break;
                case OperandType.ShortInlineVar:
                    operand = (long)Take(il, ref p, 1, offset);
                    break;
                case OperandType.InlineVar:
                    operand = (long)Take(il, ref p, 2, offset);
                    break;
                case OperandType.InlineI:
                    operand = (int)Take(il, ref p, 4, offset);
                    break;
                case OperandType.ShortInlineR:
                    Take(il, ref p, 4, offset);
                    break;
                case OperandType.InlineI8:
                case OperandType.InlineR:
                    operand = (long)Take(il, ref p, 8, offset);
                    break;
                case OperandType.InlineSwitch:
                    uint count = (uint)Take(il, ref p, 4, offset);
                    if (count > (uint)(il.Length - p) / 4) throw Bad(offset, "a switch table runs past the end of the body");
                    int end = p + (int)count * 4;
                    for (int i = 0; i < count; i++) targets.Add(end + (int)Take(il, ref p, 4, offset));
                    operand = count;
                    break;
                default: // tokens: InlineField, InlineMethod, InlineSig, InlineString, InlineTok, InlineType
                    operand = (int)Take(il, ref p, 4, offset);
                    break;
            }
            instructions.Add(new ILInstruction(offset, code, operand));
        }
    }

    static ulong Take(ReadOnlySpan<byte> il, ref int p, int size, int offset)
    {
        if (p + size > il.Length) throw Bad(offset, "an operand runs past the end of the body");
        ulong value = 0;
        for (int i = 0; i < size; i++) value |= (ulong)il[p + i] << (8 * i);
        p += size;
        return value;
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
