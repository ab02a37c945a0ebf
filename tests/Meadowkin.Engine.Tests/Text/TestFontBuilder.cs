using System.Buffers.Binary;

namespace Meadowkin.Engine.Tests.Text;

/// <summary>
/// Writes a small TrueType font whose metrics are exact in binary, so layout tests state positions in whole
/// pixels. At 16 px (1/64 px per unit): ascent 12, descent -4, no line gap; ASCII letters, digits and punctuation
/// advance 8 with a square of ink from x = 1 to 7; the given wide characters advance 16 with ink from 1 to 15;
/// a space advances 4. One kerning pair: 'A' 'V' = -2 px. No replacement character (U+FFFD).
/// </summary>
internal static class TestFontBuilder
{
    public const string DefaultWide = "一二三四五六七八九十，。（）\U00020000";
    public const int UnitsPerEm = 1024;
    public const int KerningAV = -128;

    public static byte[] Build(string wide = DefaultWide)
    {
        // glyph 0: .notdef (empty), 1: space
        var glyphs = new List<(int Advance, int SquareWidth)> { (512, 0), (256, 0) };
        var cmap = new SortedDictionary<int, int> { [' '] = 1 };
        for (int c = '!'; c <= '~'; c++)
        {
            cmap[c] = glyphs.Count;
            glyphs.Add((512, 384));
        }
        foreach (var rune in wide.EnumerateRunes())
        {
            cmap[rune.Value] = glyphs.Count;
            glyphs.Add((1024, 896));
        }

        var glyf = new List<byte>();
        var loca = new List<byte>();
        foreach (var (_, square) in glyphs)
        {
            U32(loca, (uint)glyf.Count);
            if (square > 0) Square(glyf, 64, 0, 64 + square, 640);
        }
        U32(loca, (uint)glyf.Count);

        var hmtx = new List<byte>();
        foreach (var (advance, _) in glyphs)
        {
            U16(hmtx, advance);
            U16(hmtx, 64);
        }

        var tables = new SortedDictionary<string, byte[]>(StringComparer.Ordinal)
        {
            ["cmap"] = Cmap(cmap),
            ["glyf"] = [.. glyf],
            ["head"] = Head(),
            ["hhea"] = Hhea(glyphs.Count),
            ["hmtx"] = [.. hmtx],
            ["kern"] = Kern(cmap['A'], cmap['V'], KerningAV),
            ["loca"] = [.. loca],
            ["maxp"] = Maxp(glyphs.Count),
        };
        return Assemble(tables);
    }

    static byte[] Assemble(SortedDictionary<string, byte[]> tables)
    {
        var file = new List<byte>();
        U32(file, 0x00010000);
        U16(file, tables.Count);
        U16(file, 0); U16(file, 0); U16(file, 0); // search hints: not needed by readers that scan
        int offset = 12 + 16 * tables.Count;
        foreach (var (tag, data) in tables)
        {
            foreach (char c in tag) file.Add((byte)c);
            U32(file, 0);
            U32(file, (uint)offset);
            U32(file, (uint)data.Length);
            offset += (data.Length + 3) & ~3;
        }
        foreach (var data in tables.Values)
        {
            file.AddRange(data);
            while (file.Count % 4 != 0) file.Add(0);
        }
        return [.. file];
    }

    static void Square(List<byte> glyf, int x0, int y0, int x1, int y1)
    {
        U16(glyf, 1); // one contour
        U16(glyf, x0); U16(glyf, y0); U16(glyf, x1); U16(glyf, y1);
        U16(glyf, 3); // last point index
        U16(glyf, 0); // no instructions
        for (int i = 0; i < 4; i++) glyf.Add(0x01); // on-curve, 16-bit deltas
        int[] xs = [x0, x0, x1, x1], ys = [y0, y1, y1, y0];
        int px = 0, py = 0;
        foreach (int x in xs) { U16(glyf, x - px); px = x; }
        foreach (int y in ys) { U16(glyf, y - py); py = y; }
    }

    static byte[] Cmap(SortedDictionary<int, int> map)
    {
        var t = new List<byte>();
        U16(t, 0); U16(t, 1);            // version, one encoding
        U16(t, 3); U16(t, 10); U32(t, 12); // Windows, full Unicode, format 12 at offset 12
        U16(t, 12); U16(t, 0);
        U32(t, (uint)(16 + 12 * map.Count));
        U32(t, 0);
        U32(t, (uint)map.Count);
        foreach (var (codepoint, glyph) in map)
        {
            U32(t, (uint)codepoint); U32(t, (uint)codepoint); U32(t, (uint)glyph);
        }
        return [.. t];
    }

    static byte[] Head()
    {
        var t = new List<byte>();
        U32(t, 0x00010000); U32(t, 0x00010000); U32(t, 0); U32(t, 0x5F0F3CF5);
        U16(t, 0); U16(t, UnitsPerEm);           // flags, units per em
        for (int i = 0; i < 16; i++) t.Add(0);   // created, modified
        U16(t, 0); U16(t, -256); U16(t, 1024); U16(t, 768);
        U16(t, 0); U16(t, 8); U16(t, 2);
        U16(t, 1); U16(t, 0);                    // long offsets, glyph data format
        return [.. t];
    }

    static byte[] Hhea(int glyphCount)
    {
        var t = new List<byte>();
        U32(t, 0x00010000);
        U16(t, 768); U16(t, -256); U16(t, 0);    // ascent, descent, line gap
        U16(t, 1024); U16(t, 64); U16(t, 64); U16(t, 960);
        U16(t, 1); U16(t, 0); U16(t, 0);
        for (int i = 0; i < 4; i++) U16(t, 0);
        U16(t, 0); U16(t, glyphCount);
        return [.. t];
    }

    static byte[] Maxp(int glyphCount)
    {
        var t = new List<byte>();
        U32(t, 0x00005000);
        U16(t, glyphCount);
        return [.. t];
    }

    static byte[] Kern(int left, int right, int value)
    {
        var t = new List<byte>();
        U16(t, 0); U16(t, 1);                    // version, one subtable
        U16(t, 0); U16(t, 20); U16(t, 1);        // subtable version, length, horizontal
        U16(t, 1); U16(t, 6); U16(t, 0); U16(t, 0);
        U16(t, left); U16(t, right); U16(t, value);
        return [.. t];
    }

    static void U16(List<byte> to, int value)
    {
        Span<byte> b = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16BigEndian(b, (ushort)(short)value);
        to.AddRange(b);
    }

    static void U32(List<byte> to, uint value)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(b, value);
        to.AddRange(b);
    }
}
