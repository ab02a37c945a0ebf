namespace Meadowkin.Engine.Text;

/// <summary>
/// A rasterised glyph: its source rectangle in <see cref="GlyphAtlas.Pages"/>[<see cref="Page"/>], the offset from
/// the pen on the baseline to the bitmap's top-left corner (y down), and the pen advance, all in pixels.
/// Glyphs with no ink (spaces) have an empty rectangle and <see cref="Page"/> = -1.
/// </summary>
public readonly struct Glyph
{
    public Glyph(int page, int x, int y, int width, int height, float offsetX, float offsetY, float advance, bool isReplacement)
    {
        Page = page;
        X = x;
        Y = y;
        Width = width;
        Height = height;
        OffsetX = offsetX;
        OffsetY = offsetY;
        Advance = advance;
        IsReplacement = isReplacement;
    }

    public int Page { get; }
    public int X { get; }
    public int Y { get; }
    public int Width { get; }
    public int Height { get; }
    public float OffsetX { get; }
    public float OffsetY { get; }
    public float Advance { get; }

    /// <summary>The replacement mark drawn for a character that no font in the chain has.</summary>
    public bool IsReplacement { get; }

    public bool IsEmpty => Width == 0 || Height == 0;
}
