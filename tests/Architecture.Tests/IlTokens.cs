/*
 * Walks a method body's IL one instruction at a time and collects the metadata handles found in
 * the operands. Read looks up each opcode's operand kind in a table built by reflection, then
 * reads the operand as a token or skips its width. Each step must leave the reader exactly on the
 * next opcode, or operand bytes would be decoded as instructions.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;

namespace Architecture.Tests;

/// <summary>The metadata tokens a method body's instructions name (types, members, signatures).</summary>
internal static class IlTokens
{
    private static readonly Dictionary<short, OperandType> Operands = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(field => (OpCode)field.GetValue(null)!)
        .ToDictionary(code => code.Value, code => code.OperandType);

    public static IEnumerable<EntityHandle> Read(MethodBodyBlock body)
    {
        var il = body.GetILReader();
        var found = new List<EntityHandle>();
        while (il.RemainingBytes > 0)
        {
            short value = il.ReadByte();
            if (value == 0xFE)
            {
                // Two-byte opcodes are keyed as signed shorts: 0xFE then 0x01 gives 0xFE01, or
                // -511, the value of OpCodes.Ceq.
                value = unchecked((short)(0xFE00 | il.ReadByte()));
            }
            if (!Operands.TryGetValue(value, out var operand))
            {
                throw new BadImageFormatException($"Unknown IL instruction 0x{value:X4} at offset {il.Offset}.");
            }
            switch (operand)
            {
                case OperandType.InlineField:
                case OperandType.InlineMethod:
                case OperandType.InlineType:
                case OperandType.InlineTok:
                case OperandType.InlineSig:
                    found.Add(MetadataTokens.EntityHandle(il.ReadInt32()));
                    break;
                case OperandType.InlineSwitch:
                    var targets = il.ReadInt32();
                    // The count is read beforehand because += takes the old Offset first; 3
                    // targets skip 12 bytes.
                    il.Offset += 4 * targets;
                    break;
                default:
                    il.Offset += OperandSize(operand);
                    break;
            }
        }
        return found;
    }

    /// <summary>
    /// InlineString takes the 4-byte default: its token names a string, not an entity.
    /// </summary>
    private static int OperandSize(OperandType operand) => operand switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        _ => 4,
    };
}
