/*
 * Walks the big-endian headers of a font held in memory and turns a face index into the byte
 * offset that Font.Load hands to the rasteriser. FaceOffset settles where the face starts, then
 * CheckFace reads its table directory, records where the needed tables lie and compares their
 * lengths with the counts stored inside them. Each length test comes before the reads that depend
 * on it, so that order must be kept. Nothing is stored between calls, and a failed check ends in a
 * FontLoadException carrying the path and reason.
 */
using System.Buffers.Binary;

namespace Meadowkin.Engine.Text;

/// <summary>
/// Structural checks of a font file before the rasteriser sees it. The rasteriser trusts the offsets in
/// the file and reads raw memory, so a truncated or damaged file must be refused here, with its reason.
/// </summary>
internal static class FontFileCheck
{
    const uint Collection = 0x74746366;   // 'ttcf'
    const uint TrueType1 = 0x00010000;
    const uint TrueTypeApple = 0x74727565; // 'true'
    const uint OpenTypeCff = 0x4F54544F;  // 'OTTO'

    /// <summary>Returns the offset of the face's table directory, or throws naming what is wrong.</summary>
    public static int FaceOffset(ReadOnlySpan<byte> data, int faceIndex, string path)
    {
        if (faceIndex < 0) throw new FontLoadException(path, $"face index {faceIndex} is negative");
        if (data.Length < 12) throw new FontLoadException(path, $"the file is too short ({data.Length} bytes) to be a font");

        uint tag = U32(data, 0);
        int offset;
        if (tag == Collection)
        {
            uint count = U32(data, 8);
            // The sum is done in long because a damaged count could overflow 32 bits. Three faces
            // need 12 + 4 * 3 = 24 bytes. Passing this also keeps the offset read below inside the
            // data.
            if (count == 0 || 12L + 4L * count > data.Length)
                throw new FontLoadException(path, "the font collection header is damaged");
            if (faceIndex >= count)
                throw new FontLoadException(path, $"face index {faceIndex} is out of range: the collection has {count} faces");
            long at = U32(data, 12 + 4 * faceIndex);
            // Leaves room for the 12-byte face header that CheckFace reads first; the single-face
            // branch gets the same guarantee from the minimum file length. It also makes the cast
            // to int lossless.
            if (at > data.Length - 12) throw new FontLoadException(path, $"face {faceIndex} lies outside the file");
            offset = (int)at;
        }
        else
        {
            if (faceIndex != 0)
                throw new FontLoadException(path, $"face index {faceIndex} given, but the file holds a single face");
            offset = 0;
        }

        CheckFace(data, offset, faceIndex, path);
        return offset;
    }

    static void CheckFace(ReadOnlySpan<byte> data, int offset, int faceIndex, string path)
    {
        uint version = U32(data, offset);
        if (version != TrueType1 && version != TrueTypeApple && version != OpenTypeCff)
            throw new FontLoadException(path, $"face {faceIndex} is not a TrueType or OpenType font (unknown signature 0x{version:X8})");

        int tables = U16(data, offset + 4);
        // Each table has a 16-byte record after the 12-byte header, so ten tables at offset 0 end
        // at 172.
        long directoryEnd = offset + 12L + 16L * tables;
        if (tables == 0 || directoryEnd > data.Length)
            throw new FontLoadException(path, $"the table directory of face {faceIndex} is damaged or truncated");

        TableSpan cmap = default, head = default, hhea = default, hmtx = default, maxp = default, loca = default, glyf = default, cff = default;
        for (int i = 0; i < tables; i++)
        {
            int record = offset + 12 + 16 * i;
            uint tableTag = U32(data, record);
            // Table offsets count from the start of the file, not of the face, so the face offset
            // is not added.
            long at = U32(data, record + 8);
            long length = U32(data, record + 12);
            // Both values are unsigned 32-bit numbers held in long, so the sum cannot wrap, and
            // once it passes both fit an int.
            if (at + length > data.Length)
                throw new FontLoadException(path, $"table '{TagText(tableTag)}' of face {faceIndex} extends past the end of the file (the file is truncated or damaged)");
            var span = new TableSpan((int)at, (int)length);
            // If a tag occurs twice the last record wins; an absent table keeps length 0.
            switch (TagText(tableTag))
            {
                case "cmap": cmap = span; break;
                case "head": head = span; break;
                case "hhea": hhea = span; break;
                case "hmtx": hmtx = span; break;
                case "maxp": maxp = span; break;
                case "loca": loca = span; break;
                case "glyf": glyf = span; break;
                case "CFF ": cff = span; break;
            }
        }

        // These minimums cover the fixed-position reads below, such as two bytes at hhea + 34, and
        // the em size that Font.Load reads at head + 18.
        Require(cmap.Length >= 4, "cmap", path, faceIndex);
        Require(head.Length >= 54, "head", path, faceIndex);
        Require(hhea.Length >= 36, "hhea", path, faceIndex);
        Require(maxp.Length >= 6, "maxp", path, faceIndex);
        Require(hmtx.Length > 0, "hmtx", path, faceIndex);
        if (glyf.Length == 0 && cff.Length == 0)
            throw new FontLoadException(path, $"face {faceIndex} has no outlines (neither a 'glyf' nor a 'CFF ' table)");

        int glyphs = U16(data, maxp.Offset + 4);
        int horizontalMetrics = U16(data, hhea.Offset + 34);
        if (glyphs == 0) throw new FontLoadException(path, $"face {faceIndex} holds no glyphs");
        if (horizontalMetrics == 0 || horizontalMetrics > glyphs || hmtx.Length < 4L * horizontalMetrics)
            throw new FontLoadException(path, $"the 'hmtx' table of face {faceIndex} is shorter than its header says");
        if (glyf.Length > 0)
        {
            // The glyph offsets take 2 or 4 bytes each, with one extra entry marking the end of
            // the last glyph: 100 glyphs in the short form need 202 bytes.
            int entry = U16(data, head.Offset + 50) == 0 ? 2 : 4;
            if (loca.Length < (long)entry * (glyphs + 1))
                throw new FontLoadException(path, $"the 'loca' table of face {faceIndex} is missing or shorter than the glyph count");
        }

        int encodings = U16(data, cmap.Offset + 2);
        if (cmap.Length < 4 + 8L * encodings)
            throw new FontLoadException(path, $"the 'cmap' table of face {faceIndex} is damaged");
        for (int i = 0; i < encodings; i++)
        {
            // Subtable offsets count from the start of cmap and sit 4 bytes into each 8-byte
            // record.
            long subtable = U32(data, cmap.Offset + 4 + 8 * i + 4);
            if (subtable + 4 > cmap.Length)
                throw new FontLoadException(path, $"the 'cmap' table of face {faceIndex} points outside itself");
        }
    }

    static void Require(bool present, string table, string path, int faceIndex)
    {
        if (!present) throw new FontLoadException(path, $"face {faceIndex} has no usable '{table}' table");
    }

    /// <summary>
    /// Unprintable bytes become '?' to keep error messages readable; no table name matched above
    /// contains one, so such a tag selects nothing.
    /// </summary>
    static string TagText(uint tag) => string.Create(4, tag, static (chars, t) =>
    {
        for (int i = 0; i < 4; i++)
        {
            char c = (char)((t >> (24 - 8 * i)) & 0xFF);
            chars[i] = c is >= ' ' and <= '~' ? c : '?';
        }
    });

    /// <summary>
    /// Slice throws ArgumentOutOfRangeException, not FontLoadException, when out of range, so
    /// callers check lengths first.
    /// </summary>
    static uint U32(ReadOnlySpan<byte> data, int at) => BinaryPrimitives.ReadUInt32BigEndian(data.Slice(at, 4));
    static ushort U16(ReadOnlySpan<byte> data, int at) => BinaryPrimitives.ReadUInt16BigEndian(data.Slice(at, 2));

    readonly record struct TableSpan(int Offset, int Length);
}
