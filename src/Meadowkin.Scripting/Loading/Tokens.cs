using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;

namespace Meadowkin.Scripting;

internal static class Tokens
{
    /// <summary>The handle an IL token names, checked against its table; a token of no table is a damaged image.</summary>
    public static EntityHandle Handle(MetadataNames names, int token)
    {
        EntityHandle handle;
        try { handle = MetadataTokens.EntityHandle(token); }
        catch (ArgumentException) { throw new BadImageFormatException($"IL token 0x{token:x8} names no table."); }
        names.RequireRow(handle);
        return handle;
    }
}
