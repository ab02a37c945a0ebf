using System.Runtime.InteropServices;
using StbTrueTypeSharp;

namespace Meadowkin.Engine.Text;

/// <summary>
/// One face of a TrueType/OpenType file (or collection). Glyphs this face lacks come from
/// <see cref="Fallback"/>, then its fallback, and so on; a glyph missing from the whole chain
/// is drawn as a replacement mark and reported once.
/// </summary>
public sealed unsafe class Font
{
    /// <summary>Drawn for a character the chain has no glyph for, when the chain has this one.</summary>
    public const int ReplacementCharacter = 0xFFFD;

    readonly byte[] _data; // pinned for the font's lifetime: the rasteriser keeps a raw pointer into it
    readonly StbTrueType.stbtt_fontinfo _info;
    readonly Dictionary<int, GlyphSource> _resolved = [];
    readonly object _gate = new();

    Font(string path, int faceIndex, byte[] data, StbTrueType.stbtt_fontinfo info, int unitsPerEm)
    {
        Path = path;
        FaceIndex = faceIndex;
        _data = data;
        _info = info;
        UnitsPerEm = unitsPerEm;
        HasKerning = info.kern != 0 || info.gpos != 0;
    }

    public string Path { get; }
    public int FaceIndex { get; }
    public int UnitsPerEm { get; }

    /// <summary>Whether this face has kerning data at all; layout skips pair lookups when it has none.</summary>
    public bool HasKerning { get; }

    /// <summary>Supplies glyphs this face lacks. Set it before the font is first used for text.</summary>
    public Font? Fallback
    {
        get;
        set
        {
            for (var f = value; f != null; f = f.Fallback)
                if (ReferenceEquals(f, this)) throw new ArgumentException($"Font '{Path}' cannot fall back on itself.", nameof(value));
            lock (_gate)
            {
                field = value;
                _resolved.Clear();
            }
        }
    }

    /// <summary>Loads a TTF, OTF or one face of a TTC; a file that cannot be used gives <see cref="FontLoadException"/>.</summary>
    public static Font Load(string path, int faceIndex = 0)
    {
        ArgumentNullException.ThrowIfNull(path);
        byte[] data = ReadPinned(path);
        int offset = FontFileCheck.FaceOffset(data, faceIndex, path);

        var info = new StbTrueType.stbtt_fontinfo();
        byte* start = (byte*)Marshal.UnsafeAddrOfPinnedArrayElement(data, 0);
        if (StbTrueType.stbtt_InitFont(info, start, offset) == 0)
            throw new FontLoadException(path, $"face {faceIndex} could not be read (damaged or unsupported tables)");

        int unitsPerEm = (data[info.head + 18] << 8) | data[info.head + 19];
        if (unitsPerEm is < 16 or > 16384)
            throw new FontLoadException(path, $"face {faceIndex} declares an invalid em size ({unitsPerEm} units)");
        return new Font(path, faceIndex, data, info, unitsPerEm);
    }

    static byte[] ReadPinned(string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (stream.Length > int.MaxValue) throw new FontLoadException(path, "the file is too large to be a font");
            var data = GC.AllocateUninitializedArray<byte>((int)stream.Length, pinned: true);
            stream.ReadExactly(data);
            return data;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new FontLoadException(path, e.Message, e);
        }
    }

    /// <summary>Whether this face itself (not its fallbacks) has a glyph for the character.</summary>
    public bool HasGlyph(int codepoint) => GlyphIndex(codepoint) != 0;

    /// <summary>Whether this face or one of its fallbacks has a glyph for the character.</summary>
    public bool HasGlyphWithFallbacks(int codepoint)
    {
        for (var f = this; f != null; f = f.Fallback)
            if (f.HasGlyph(codepoint)) return true;
        return false;
    }

    /// <summary>Pixels per font unit for a size given as the em height in pixels.</summary>
    public float ScaleFor(float pixelSize) => pixelSize / UnitsPerEm;

    /// <summary>Horizontal advance of the character as drawn (from a fallback or the replacement mark if need be).</summary>
    public float GetAdvance(int codepoint, float pixelSize) => Resolve(codepoint).Advance(pixelSize);

    /// <summary>Kerning between two characters of this face, in pixels (0 when either comes from elsewhere).</summary>
    public float GetKerning(int left, int right, float pixelSize)
    {
        if (!HasKerning) return 0;
        int a = GlyphIndex(left), b = GlyphIndex(right);
        return a == 0 || b == 0 ? 0 : GlyphKerning(a, b, ScaleFor(pixelSize));
    }

    public FontMetrics GetMetrics(float pixelSize)
    {
        int ascent, descent, lineGap;
        StbTrueType.stbtt_GetFontVMetrics(_info, &ascent, &descent, &lineGap);
        float scale = ScaleFor(pixelSize);
        return new FontMetrics(ascent * scale, descent * scale, lineGap * scale);
    }

    public override string ToString() => FaceIndex == 0 ? Path : $"{Path}#{FaceIndex}";

    /// <summary>Which face draws the character; cached, so a missing character is reported once.</summary>
    internal GlyphSource Resolve(int codepoint)
    {
        lock (_gate)
        {
            if (_resolved.TryGetValue(codepoint, out var source)) return source;
            source = Find(codepoint);
            if (source.IsReplacement)
            {
                source = FindReplacement();
                Log.Warning($"Text: no glyph for U+{codepoint:X4} in font '{this}' or its fallbacks; drawing a replacement mark.");
            }
            _resolved.Add(codepoint, source);
            return source;
        }
    }

    GlyphSource Find(int codepoint)
    {
        for (var f = this; f != null; f = f.Fallback)
        {
            int index = f.GlyphIndex(codepoint);
            if (index != 0) return new GlyphSource(f, index, isReplacement: false);
        }
        return GlyphSource.Box;
    }

    GlyphSource FindReplacement()
    {
        var source = Find(ReplacementCharacter);
        return source.IsReplacement ? GlyphSource.Box : new GlyphSource(source.Owner, source.Index, isReplacement: true);
    }

    int GlyphIndex(int codepoint) =>
        codepoint is < 0 or > 0x10FFFF ? 0 : StbTrueType.stbtt_FindGlyphIndex(_info, codepoint);

    internal float GlyphAdvance(int glyphIndex, float scale)
    {
        int advance, bearing;
        StbTrueType.stbtt_GetGlyphHMetrics(_info, glyphIndex, &advance, &bearing);
        return advance * scale;
    }

    internal float GlyphKerning(int left, int right, float scale) =>
        StbTrueType.stbtt_GetGlyphKernAdvance(_info, left, right) * scale;

    /// <summary>The glyph's bitmap box relative to the pen on the baseline, y down.</summary>
    internal void GlyphBox(int glyphIndex, float scale, out int x0, out int y0, out int x1, out int y1)
    {
        int a, b, c, d;
        StbTrueType.stbtt_GetGlyphBitmapBox(_info, glyphIndex, scale, scale, &a, &b, &c, &d);
        x0 = a; y0 = b; x1 = c; y1 = d;
    }

    internal void RenderGlyph(int glyphIndex, float scale, byte* destination, int width, int height, int stride) =>
        StbTrueType.stbtt_MakeGlyphBitmap(_info, destination, width, height, stride, scale, scale, glyphIndex);
}
