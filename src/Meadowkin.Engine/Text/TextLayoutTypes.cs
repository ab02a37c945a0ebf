namespace Meadowkin.Engine.Text;

public enum HorizontalAlignment { Left, Center, Right }

/// <summary>How <see cref="TextLayout"/> places text. All lengths are pixels.</summary>
public struct TextLayoutOptions
{
    /// <summary>Lines wrap to stay within this width; 0 means lines break only at newlines.</summary>
    public float MaxWidth;

    /// <summary>Extra space between lines, added to the font's line height.</summary>
    public float LineSpacing;

    /// <summary>Extra space after every character.</summary>
    public float LetterSpacing;

    /// <summary>Aligns each line within <see cref="MaxWidth"/>, or within the widest line when there is no maximum.</summary>
    public HorizontalAlignment Alignment;
}

/// <summary>The size of laid-out text: the widest line and the height of all lines.</summary>
public readonly record struct TextLayoutResult(float Width, float Height, int LineCount);

/// <summary>
/// One glyph quad: its source rectangle in atlas page <see cref="Page"/> and its place, relative to the text box's
/// top-left corner (y down), in whole pixels. <see cref="CharIndex"/> is the index in the string of the character
/// (the first unit of a surrogate pair) it draws.
/// </summary>
public readonly struct PlacedGlyph
{
    public PlacedGlyph(int page, int srcX, int srcY, int srcW, int srcH, float x, float y, float w, float h, int charIndex)
    {
        Page = page;
        SrcX = srcX;
        SrcY = srcY;
        SrcW = srcW;
        SrcH = srcH;
        X = x;
        Y = y;
        W = w;
        H = h;
        CharIndex = charIndex;
    }

    public int Page { get; }
    public int SrcX { get; }
    public int SrcY { get; }
    public int SrcW { get; }
    public int SrcH { get; }
    public float X { get; }
    public float Y { get; }
    public float W { get; }
    public float H { get; }
    public int CharIndex { get; }

    internal PlacedGlyph MovedTo(float x, float y) => new(Page, SrcX, SrcY, SrcW, SrcH, x, y, W, H, CharIndex);
}
