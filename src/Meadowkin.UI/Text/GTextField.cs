/*
 * Turns a string and its format into placed glyphs and draws them. Setters store a value and call
 * MarkChanged; EnsureLayout does the work when a measurement, a paint or a size that follows the
 * text needs it. There BuildContent fills _content, RunLayout places it in _layout, and Shrink,
 * Ellipsis or ApplyAutoSize fits the text to the box or the box to the text. The layout is in
 * screen pixels, and dividing by _layoutScale gives design pixels.
 */
using System.Numerics;
using Meadowkin.Engine;
using Meadowkin.Engine.Text;

namespace Meadowkin.UI;

/// <summary>
/// Text in one format (or in several, through UBB when <see cref="UBBEnabled"/>): Latin and CJK through the
/// engine's glyph atlas, aligned in its box, sized to its text or wrapped to its width. Laid out in screen
/// pixels at the UI's scale, so glyphs stay crisp at any window size; laid out again only when something changes.
/// </summary>
public class GTextField : GObject, IColorGear
{
    /// <summary>Design pixels kept free around the text.</summary>
    public const float Gutter = 2;

    protected string _text = "";
    readonly TextFormat _textFormat = new();
    AutoSizeType _autoSize = AutoSizeType.Both;
    VertAlignType _verticalAlign;
    bool _singleLine, _ubbEnabled;
    /// <summary>
    /// Entries in _layout hold indices into this content's formats, links and images, so new
    /// content needs a RunLayout before it is drawn or hit-tested.
    /// </summary>
    internal readonly RichContent _content = new();
    internal readonly RichTextLayout _layout = new();
    bool _dirty = true;
    /// <summary>
    /// Set at the first font failure, after which EnsureLayout returns early; without it the same
    /// error would be logged at each paint.
    /// </summary>
    bool _fontFailed;
    /// <summary>
    /// Screen pixels per design pixel at the last layout. It is 0 until a layout has been made,
    /// which painting, measuring and hit-testing take as nothing to show.
    /// </summary>
    float _layoutScale;
    /// <summary>
    /// Extra factor on the glyph scale, below 1 only after Shrink. It outlives the layout because
    /// DrawGlyph needs the final pixel size for bold.
    /// </summary>
    float _shrink = 1;
    /// <summary>
    /// True while ApplyAutoSize sets the size, so HandleSizeChanged does not take the field's own
    /// resize as a reason to lay out again.
    /// </summary>
    bool _resizing;

    public GTextField()
    {
        touchable = false;
    }

    public override string text
    {
        get => _text;
        set
        {
            value ??= "";
            // An equal value ends here, so assigning the same text each frame costs no layout and
            // no gear update.
            if (_text == value) return;
            _text = value;
            MarkChanged();
            UpdateGear(GearBase.Text);
        }
    }

    /// <summary>The format; changes made to the returned object take effect when it is assigned back.</summary>
    public TextFormat textFormat
    {
        get => _textFormat;
        set
        {
            // Values are copied into the field's own object, which is never replaced. Assigning
            // back the object the getter returned copies it onto itself; the MarkChanged after it
            // is what makes the edits show.
            _textFormat.CopyFrom(value ?? throw new ArgumentNullException(nameof(value)));
            MarkChanged();
        }
    }

    public Color color
    {
        get => _textFormat.color;
        set
        {
            if (_textFormat.color == value) return;
            _textFormat.color = value;
            MarkChanged();
            UpdateGear(GearBase.Color);
        }
    }

    public int fontSize
    {
        get => _textFormat.size;
        set
        {
            if (value <= 0) throw new ArgumentOutOfRangeException(nameof(value), value, $"{this}: the font size must be positive.");
            _textFormat.size = value;
            MarkChanged();
        }
    }

    public AlignType align
    {
        get => _textFormat.align;
        set
        {
            // Horizontal alignment is an input to RunLayout, so it needs a new layout, unlike
            // verticalAlign.
            _textFormat.align = value;
            MarkChanged();
        }
    }

    public VertAlignType verticalAlign
    {
        get => _verticalAlign;
        // No MarkChanged: vertical alignment moves no glyph within the layout, and LayoutOrigin
        // reads the new value at the next paint or hit test.
        set => _verticalAlign = value;
    }

    public AutoSizeType autoSize
    {
        get => _autoSize;
        set
        {
            if (_autoSize == value) return;
            _autoSize = value;
            MarkChanged();
        }
    }

    public bool singleLine
    {
        get => _singleLine;
        set
        {
            _singleLine = value;
            MarkChanged();
        }
    }

    /// <summary>Reads UBB tags (colours, sizes, styles, links, pictures) in <see cref="text"/>.</summary>
    public bool UBBEnabled
    {
        get => _ubbEnabled;
        set
        {
            _ubbEnabled = value;
            MarkChanged();
        }
    }

    public float stroke
    {
        get => _textFormat.outline;
        set
        {
            _textFormat.outline = value;
            MarkChanged();
        }
    }

    public Color strokeColor
    {
        get => _textFormat.outlineColor;
        set
        {
            _textFormat.outlineColor = value;
            MarkChanged();
        }
    }

    public Vector2 shadowOffset
    {
        get => _textFormat.shadowOffset;
        set
        {
            _textFormat.shadowOffset = value;
            MarkChanged();
        }
    }

    /// <summary>The laid-out text's width in design pixels.</summary>
    public float textWidth
    {
        get
        {
            // Brings the layout up to date first, so a width read straight after a text change is
            // current. 300 screen pixels at scale 1.5 give 200 design pixels, gutters not
            // included.
            EnsureLayout(CurrentScale);
            return _layoutScale > 0 ? _layout.Width / _layoutScale : 0;
        }
    }

    public float textHeight
    {
        get
        {
            EnsureLayout(CurrentScale);
            return _layoutScale > 0 ? _layout.Height / _layoutScale : 0;
        }
    }

    /// <summary>Lines after wrapping.</summary>
    public int lineCount
    {
        get
        {
            EnsureLayout(CurrentScale);
            return _layout.Lines.Count;
        }
    }

    internal override string? OverlayText => _text;

    internal float LayoutScale => _layoutScale;

    /// <summary>The format the content starts from (a prompt shows in its own colour).</summary>
    protected virtual TextFormat ContentFormat => _textFormat;

    /// <summary>
    /// Without a running UI the scale is 1, so text can still be measured; a paint at another scale
    /// lays it out again.
    /// </summary>
    static float CurrentScale => UIRuntime.CurrentOrNull?.contentScaleFactor ?? 1f;

    /// <summary>
    /// With Both and Height the box follows the text, so it is laid out at once and width and
    /// height are right before the next paint. Other modes wait until something asks. During
    /// construction the layout is left to Setup_BeforeAdd, which does it once with the properties
    /// known.
    /// </summary>
    protected void MarkChanged()
    {
        _dirty = true;
        if (_autoSize is AutoSizeType.Both or AutoSizeType.Height && !_underConstruct) EnsureLayout(CurrentScale);
    }

    /// <summary>The characters the field shows (a password field shows dots); markup is applied after.</summary>
    protected virtual string DisplayText => _text;

    /// <summary>The toolkit markup to show, or null to show <see cref="DisplayText"/> as it is.</summary>
    protected virtual string? Markup => _ubbEnabled ? UBBParser.inst.Parse(DisplayText) : null;

    internal void EnsureLayout(float scale)
    {
        // A change of scale alone forces a new layout, because positions are in screen pixels and
        // glyphs are chosen for that size.
        if (!_dirty && scale == _layoutScale) return;
        if (_fontFailed) return;
        try
        {
            // Called only for its exceptions: a missing or unloadable font is caught before
            // _content and _layout are touched, and is logged instead of reaching the caller.
            _ = _textFormat.ResolveFont();
        }
        catch (Exception e) when (e is FontNotFoundException or FontLoadException)
        {
            _fontFailed = true;
            Log.Error($"{this}: no font to show '{_text}': {e.Message}");
            return;
        }
        // Cleared before the work, so a nested call at the same scale, which the SetSize in
        // ApplyAutoSize might lead to, returns at once instead of recursing.
        _dirty = false;
        _layoutScale = scale;
        BuildContent();
        // Each layout starts at full size; otherwise text once shrunk would stay small after it
        // got shorter or its box grew.
        _shrink = 1;
        RunLayout(scale);
        if (_autoSize == AutoSizeType.Shrink) Shrink(scale);
        else if (_autoSize == AutoSizeType.Ellipsis) Ellipsis(scale);
        ApplyAutoSize();
    }

    void BuildContent()
    {
        var markup = Markup;
        if (markup != null) _content.SetMarkup(markup, ContentFormat);
        else _content.SetPlain(DisplayText, ContentFormat);
    }

    void RunLayout(float scale)
    {
        // A wrap of 0 stands for no width limit. Otherwise it is the inner width in screen pixels:
        // 100 wide at scale 2 gives (100 - 4) * 2 = 192. The floor of 1 keeps a box narrower than
        // its gutters from passing 0 and so turning wrapping off.
        float wrap = _autoSize == AutoSizeType.Both || _singleLine ? 0 : MathF.Max(1, (width - 2 * Gutter) * scale);
        _layout.Layout(_content, Fonts.Atlas, scale * _shrink, wrap, _singleLine, _textFormat.align);
    }

    /// <summary>
    /// Scales the glyphs down until the text fits both ways. Text twice too large gets a factor of
    /// 0.98 / 2 = 0.49, the 2% being a margin for rounding. Smaller glyphs also wrap differently
    /// within the unchanged width, so one step may miss and the result is measured again, at most
    /// four times.
    /// </summary>
    void Shrink(float scale)
    {
        float availW = (width - 2 * Gutter) * scale, availH = (height - 2 * Gutter) * scale;
        for (int attempt = 0; attempt < 4; attempt++)
        {
            float over = MathF.Max(_layout.Width / MathF.Max(1, availW), _layout.Height / MathF.Max(1, availH));
            if (over <= 1.001f) return;
            _shrink *= MathF.Max(0.1f, 0.98f / over);
            RunLayout(scale);
        }
    }

    const string EllipsisMark = "…";

    /// <summary>Cuts text that does not fit (one line, or the box's lines) and ends it with an ellipsis.</summary>
    void Ellipsis(float scale)
    {
        float availW = (width - 2 * Gutter) * scale, availH = (height - 2 * Gutter) * scale;
        if (Fits(availW, availH)) return;
        // The search works on the content's characters, not on the markup, so a cut cannot fall
        // inside a tag.
        var full = _content.Text.ToString();
        var format = ContentFormat;
        // The longest start of the text that fits with the mark after it.
        int lo = 0, hi = full.Length;
        while (lo < hi)
        {
            // Rounds up so that the range shrinks each time: with lo 4 and hi 5, mid is 5, while
            // rounding down would give 4 and repeat forever when 4 fits.
            int mid = (lo + hi + 1) / 2;
            _content.SetPlain(Cut(full, mid) + EllipsisMark, format);
            RunLayout(scale);
            if (Fits(availW, availH)) lo = mid;
            else hi = mid - 1;
        }
        // The last try may have been one that did not fit, so the content is built again for the
        // length found. If nothing fits, lo is 0 and the mark stands alone.
        _content.SetPlain(Cut(full, lo) + EllipsisMark, format);
        RunLayout(scale);
    }

    /// <summary>
    /// Half a screen pixel of tolerance absorbs rounding. A single-line field checks its line count
    /// instead of its height, so a box slightly too low does not cut the text.
    /// </summary>
    bool Fits(float availW, float availH) =>
        _layout.Width <= availW + 0.5f && (_singleLine ? _layout.Lines.Count <= 1 : _layout.Height <= availH + 0.5f);

    static string Cut(string text, int length)
    {
        // Steps back when the cut would split a surrogate pair; the trimming below then puts the
        // mark right after the last word.
        if (length > 0 && length < text.Length && char.IsLowSurrogate(text[length])) length--;
        return text[..length].TrimEnd();
    }

    void ApplyAutoSize()
    {
        if (_resizing || _layoutScale <= 0) return;
        // Gutters are added on both sides and the sum is rounded up so the text is not cramped: 61
        // screen pixels at scale 1.5 are 40.67, plus 4 is 44.67, giving 45.
        float w = _layout.Width / _layoutScale + 2 * Gutter, h = _layout.Height / _layoutScale + 2 * Gutter;
        _resizing = true;
        try
        {
            if (_autoSize == AutoSizeType.Both) SetSize(MathF.Ceiling(w), MathF.Ceiling(h));
            else if (_autoSize == AutoSizeType.Height) SetSize(width, MathF.Ceiling(h));
        }
        finally { _resizing = false; }
    }

    public override void HandleSizeChanged()
    {
        // With Both the text is not wrapped to the width, so a new size cannot change its layout.
        if (!_resizing && _autoSize != AutoSizeType.Both) _dirty = true;
    }

    /// <summary>Where the layout's origin sits in the field (alignment inside the box).</summary>
    internal Vector2 LayoutOrigin
    {
        get
        {
            float textH = _layoutScale > 0 ? _layout.Height / _layoutScale : 0;
            float y = Gutter;
            if (_verticalAlign != VertAlignType.Top && _autoSize != AutoSizeType.Both && _autoSize != AutoSizeType.Height)
            {
                // A box 40 high with text 16 high leaves 40 - 4 - 16 = 20 free, so Middle starts
                // at 2 + 10 = 12 and Bottom at 22. Text higher than the box makes this negative
                // and sticks out above.
                float free = height - 2 * Gutter - textH;
                y += _verticalAlign == VertAlignType.Middle ? free / 2 : free;
            }
            float x = Gutter;
            // Only text laid out without a wrap width is shifted here; wrapped lines were already
            // aligned by the layout, and moving them again would count the alignment twice.
            if ((_autoSize == AutoSizeType.Both || _singleLine) && _textFormat.align != AlignType.Left)
            {
                float textW = _layoutScale > 0 ? _layout.Width / _layoutScale : 0;
                float free = width - 2 * Gutter - textW;
                x += _textFormat.align == AlignType.Center ? free / 2 : free;
            }
            return new Vector2(x, y);
        }
    }

    internal override void Paint(UIPainter painter)
    {
        EnsureLayout(painter.RootScale);
        if (_layoutScale <= 0) return;
        PaintText(painter, LayoutOrigin);
    }

    /// <summary>Draws the laid-out text with its layout origin at <paramref name="origin"/> (local design pixels).</summary>
    internal void PaintText(UIPainter painter, Vector2 origin)
    {
        float inv = 1f / _layoutScale;
        // One snap offset, taken from the text's origin, serves all passes, so shadows and
        // outlines keep their exact distance from the letters.
        var snap = painter.SnapOffset(origin.X, origin.Y);
        var pages = Fonts.Atlas.Pages;
        var glyphs = _layout.Glyphs;
        var formats = _content.Formats;

        // Shadows and outlines go under every glyph, so neighbours' outlines never cover a letter.
        for (int pass = 0; pass < 3; pass++)
        {
            for (int i = 0; i < glyphs.Count; i++)
            {
                var g = glyphs[i];
                var f = formats[g.Format];
                switch (pass)
                {
                    case 0:
                        if (f.shadowOffset != Vector2.Zero && f.shadowColor.A > 0)
                            DrawGlyph(painter, pages, g, f, origin + f.shadowOffset, inv, snap, f.shadowColor);
                        break;
                    case 1:
                        if (f.outline > 0 && f.outlineColor.A > 0)
                        {
                            float o = f.outline;
                            // The outline is eight copies of the glyph, 45 degrees apart. Rounding
                            // to hundredths removes the tiny remainders of the sines: an outline
                            // of 2 gives offsets such as (2, 0) and (1.41, 1.41).
                            for (int k = 0; k < 8; k++)
                            {
                                float angle = k * MathF.PI / 4;
                                var d = new Vector2(MathF.Round(MathF.Cos(angle) * o * 100) / 100, MathF.Round(MathF.Sin(angle) * o * 100) / 100);
                                DrawGlyph(painter, pages, g, f, origin + d, inv, snap, f.outlineColor);
                            }
                        }
                        break;
                    default:
                        DrawGlyph(painter, pages, g, f, origin, inv, snap, f.color);
                        break;
                }
            }
        }

        foreach (var u in _layout.Underlines)
            painter.Fill(origin.X + u.X0 * inv, origin.Y + u.Y0 * inv, origin.X + u.X1 * inv, origin.Y + u.Y1 * inv, formats[u.Index].color);

        foreach (var box in _layout.Images)
        {
            var image = _content.Images[box.Index];
            if (image.Texture is null) continue;
            GImage.DrawTexture(painter, image.Texture, origin.X + box.X0 * inv, origin.Y + box.Y0 * inv,
                (box.X1 - box.X0) * inv, (box.Y1 - box.Y0) * inv, Color.White, FlipType.None, null, false, FillMethod.None, 0, 1);
        }
    }

    void DrawGlyph(UIPainter painter, IReadOnlyList<AtlasPage> pages, in LaidGlyph g, TextFormat f, Vector2 origin, float inv, Vector2 snap, Color color)
    {
        var page = pages[g.Page];
        float x0 = origin.X + g.X0 * inv, x1 = origin.X + g.X1 * inv;
        float y0 = origin.Y + g.Y0 * inv, y1 = origin.Y + g.Y1 * inv;
        float shear = 0;
        if (f.italic)
        {
            // Slants around the line's baseline, so letters of different depth lean along the same
            // line. A glyph standing on the baseline keeps its bottom edge and, 20 high, gets a
            // shear of 4; one reaching 5 below it has its bottom moved left by 1.
            float baseline = origin.Y + _layout.Lines[g.Line].Baseline * inv;
            const float lean = 0.2f;
            x0 += (baseline - y1) * lean;
            x1 += (baseline - y1) * lean;
            shear = (y1 - y0) * lean;
        }
        painter.Glyph(page, g.Uv, x0, y0, x1, y1, color, shear, snap);
        if (f.bold)
        {
            // Bold is a second copy moved to the right. The offset comes from the final pixel
            // size, so size 20 at scale 1.5 shrunk to 0.8 counts as 24, and inv turns it back into
            // design pixels.
            float offset = RichTextLayout.BoldOffset((int)MathF.Round(f.size * _layoutScale * _shrink)) * inv;
            painter.Glyph(page, g.Uv, x0 + offset, y0, x1 + offset, y1, color, shear, snap);
        }
    }

    /// <summary>
    /// Writes the fields directly rather than through the setters, so reading a layout updates no
    /// gear and triggers no layout per property; _dirty covers them all. Values must be read in the
    /// order they are stored, such as outline width before colour. False tells the caller that the
    /// tag was not consumed.
    /// </summary>
    internal override bool ReadTypeTag(LayoutTag tag, ByteBuffer buffer)
    {
        switch (tag)
        {
            case LayoutTag.Text: _text = buffer.ReadS() ?? ""; break;
            case LayoutTag.FontSize: _textFormat.size = buffer.ReadFontSize(); break;
            case LayoutTag.Color: _textFormat.color = buffer.ReadColor(); break;
            case LayoutTag.Font: _textFormat.font = buffer.ReadS() ?? ""; break;
            case LayoutTag.Align: _textFormat.align = (AlignType)buffer.ReadByte(); break;
            case LayoutTag.VAlign: _verticalAlign = (VertAlignType)buffer.ReadByte(); break;
            case LayoutTag.AutoSize: _autoSize = (AutoSizeType)buffer.ReadByte(); break;
            case LayoutTag.SingleLine: _singleLine = buffer.ReadBool(); break;
            case LayoutTag.Ubb: _ubbEnabled = buffer.ReadBool(); break;
            case LayoutTag.LineSpacing: _textFormat.lineSpacing = buffer.ReadFloat(); break;
            case LayoutTag.LetterSpacing: _textFormat.letterSpacing = buffer.ReadFloat(); break;
            case LayoutTag.Bold: _textFormat.bold = buffer.ReadBool(); break;
            case LayoutTag.Italic: _textFormat.italic = buffer.ReadBool(); break;
            case LayoutTag.Underline: _textFormat.underline = buffer.ReadBool(); break;
            case LayoutTag.Outline:
                _textFormat.outline = buffer.ReadFloat();
                _textFormat.outlineColor = buffer.ReadColor();
                break;
            case LayoutTag.Shadow:
                _textFormat.shadowOffset = new Vector2(buffer.ReadFloat(), buffer.ReadFloat());
                _textFormat.shadowColor = buffer.ReadColor();
                break;
            default: return false;
        }
        _dirty = true;
        return true;
    }

    public override void Setup_BeforeAdd(ByteBuffer buffer, int beginPos)
    {
        base.Setup_BeforeAdd(buffer, beginPos);
        // Sized to its text now that all its properties are read.
        if (_autoSize is AutoSizeType.Both or AutoSizeType.Height) EnsureLayout(CurrentScale);
    }

    /// <summary>The link under a local point, or -1.</summary>
    internal int LinkAt(Vector2 local)
    {
        if (_layoutScale <= 0) return -1;
        // Undoes the painting transform, from local design pixels to layout pixels. Right and
        // bottom edges are exclusive, so a point on the border of two touching boxes belongs to
        // just one.
        var p = (local - LayoutOrigin) * _layoutScale;
        foreach (var box in _layout.LinkBoxes)
            if (p.X >= box.X0 && p.X < box.X1 && p.Y >= box.Y0 && p.Y < box.Y1) return box.Index;
        return -1;
    }
}
