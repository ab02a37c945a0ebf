namespace Meadowkin.Engine.Text;

/// <summary>The face and glyph that draw one character; no owner means the built-in replacement box.</summary>
internal readonly struct GlyphSource
{
    public static readonly GlyphSource Box = new(null, 0, isReplacement: true);

    public GlyphSource(Font? owner, int index, bool isReplacement)
    {
        Owner = owner;
        Index = index;
        IsReplacement = isReplacement;
    }

    public Font? Owner { get; }
    public int Index { get; }
    public bool IsReplacement { get; }

    public float Advance(float pixelSize) =>
        Owner is null ? ReplacementBox.Advance(pixelSize) : Owner.GlyphAdvance(Index, Owner.ScaleFor(pixelSize));
}
