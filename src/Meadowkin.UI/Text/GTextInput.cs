/*
 * Lets the user edit a field's text by pointer and keyboard. _caret and _anchor are UTF-16
 * positions in _text with the selection between them, and the handlers move these two. Typing,
 * pasting, cutting, deleting and Enter in a multi-line field end in ReplaceSelection, which
 * filters, limits and writes the text, then raises onChanged. Positions index _layout.Chars, so
 * DisplayText needs one character for each in _text; while the prompt is laid out instead, those
 * lookups are skipped. Paint updates the layout and the scroll, then draws selection, glyphs and
 * caret in that order.
 */
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Meadowkin.Engine;

namespace Meadowkin.UI;

/// <summary>
/// An editable text field: a caret placed by pointer and arrow keys, a selection made by dragging or with
/// Shift, typed Unicode text, Backspace and Delete, copy, cut, paste and select-all with the engine's
/// clipboard, a prompt while empty, password dots, a length limit and a character filter.
/// </summary>
public class GTextInput : GTextField
{
    int _caret;
    /// <summary>
    /// The end of the selection that stays put while _caret moves; equal to _caret when nothing is
    /// selected. It may lie on either side, hence selectionBeginIndex and selectionEndIndex.
    /// </summary>
    int _anchor;
    bool _selecting;
    /// <summary>
    /// How far a single line is scrolled to the left, in layout pixels. KeepCaretVisible sets it
    /// during Paint, and IndexAt adds it back to find the character under the pointer.
    /// </summary>
    float _scrollX;
    double _blinkStart;
    string _promptText = "";
    TextFormat? _promptFormat;
    Regex? _restrict;
    string _restrictPattern = "";
    EventListener? _onChanged, _onSubmit;

    public GTextInput()
    {
        touchable = true;
        focusable = true;
        singleLine = true;
        autoSize = AutoSizeType.None;
        // A field's line sits in the middle of its box, as in every text box; a layout may still say otherwise.
        verticalAlign = VertAlignType.Middle;
        onTouchBegin.AddInternal(OnTouchBeginInternal);
        onTouchMove.AddInternal(OnTouchMoveInternal);
        onTouchEnd.AddInternal(_ => _selecting = false);
        onKeyDown.AddInternal(OnKeyDownInternal);
        // The prompt shows only without the focus, so focus changes redo the content.
        onFocusIn.AddInternal(_ => { RestartBlink(); MarkChanged(); });
        onFocusOut.AddInternal(_ => MarkChanged());
    }

    public EventListener onChanged => _onChanged ??= new EventListener(this, EventTypes.Changed);

    /// <summary>Raised when Enter is pressed in a single-line field.</summary>
    public EventListener onSubmit => _onSubmit ??= new EventListener(this, EventTypes.Submit);

    /// <summary>
    /// When false, ReplaceSelection does nothing and Paint shows neither caret nor selection;
    /// assigning text from code still works.
    /// </summary>
    public bool editable { get; set; } = true;

    /// <summary>Characters at most; 0 for no limit.</summary>
    public int maxLength { get; set; }

    public bool displayAsPassword
    {
        get;
        set
        {
            field = value;
            MarkChanged();
        }
    }

    /// <summary>Shown in grey while the field is empty and not focused.</summary>
    public string promptText
    {
        get => _promptText;
        set
        {
            _promptText = value ?? "";
            MarkChanged();
        }
    }

    /// <summary>A regular expression each typed character must match (e.g. "[0-9]"); empty allows all.</summary>
    public string restrict
    {
        get => _restrictPattern;
        set
        {
            _restrictPattern = value ?? "";
            // The group makes the anchors hold for the whole pattern: "a|b" becomes "^(?:a|b)$",
            // whereas "^a|b$" would tie each anchor to one alternative only. The pattern applies
            // to what passes through Filter, not to text set from code.
            _restrict = _restrictPattern.Length == 0 ? null : new Regex("^(?:" + _restrictPattern + ")$", RegexOptions.CultureInvariant);
        }
    }

    public int caretPosition
    {
        // Limited on reading because _text can get shorter before _caret is adjusted, as in the
        // text setter, where base.text runs before the clamping.
        get => Math.Min(_caret, _text.Length);
        set
        {
            _caret = _anchor = Math.Clamp(value, 0, _text.Length);
            RestartBlink();
        }
    }

    public int selectionBeginIndex => Math.Min(caretPosition, Math.Min(_anchor, _text.Length));
    public int selectionEndIndex => Math.Max(caretPosition, Math.Min(_anchor, _text.Length));
    public string selectedText => _text[selectionBeginIndex..selectionEndIndex];

    public void SetSelection(int start, int length)
    {
        start = Math.Clamp(start, 0, _text.Length);
        // A negative length selects to the end. In a text of 10, (4, -1) selects 4 to 10 and (8,
        // 5) is limited to 8 to 10.
        int end = length < 0 ? _text.Length : Math.Clamp(start + length, 0, _text.Length);
        _anchor = start;
        _caret = end;
        RestartBlink();
    }

    public void ClearSelection() => _anchor = _caret;

    /// <summary>
    /// The input's own tags are tried first and the rest go to the text field; true means the value
    /// has been read from the buffer.
    /// </summary>
    internal override bool ReadTypeTag(LayoutTag tag, ByteBuffer buffer)
    {
        switch (tag)
        {
            case LayoutTag.Prompt: promptText = buffer.ReadS() ?? ""; return true;
            case LayoutTag.MaxLength: maxLength = buffer.ReadInt(); return true;
            case LayoutTag.Password: displayAsPassword = buffer.ReadBool(); return true;
            case LayoutTag.Restrict: restrict = buffer.ReadS() ?? ""; return true;
            case LayoutTag.Editable: editable = buffer.ReadBool(); return true;
            default: return base.ReadTypeTag(tag, buffer);
        }
    }

    bool Focused => UIRuntime.CurrentOrNull?.root.focus == this;

    /// <summary>
    /// Depends on the focus as well as the text, so the content goes stale when the focus moves;
    /// the focus handlers in the constructor call MarkChanged for that.
    /// </summary>
    bool ShowingPrompt => _text.Length == 0 && _promptText.Length > 0 && !Focused;

    /// <summary>
    /// The prompt comes before the dots, so a password field's prompt stays readable. There is one
    /// dot per UTF-16 unit, so caret positions mean the same in the dots as in _text.
    /// </summary>
    protected override string DisplayText =>
        ShowingPrompt ? _promptText : displayAsPassword ? new string('•', _text.Length) : _text;

    /// <summary>
    /// What is typed is shown literally, even with UBBEnabled: a parsed tag would vanish from the
    /// layout, and positions there would no longer match _text.
    /// </summary>
    protected override string? Markup => null;

    protected override TextFormat ContentFormat
    {
        get
        {
            if (!ShowingPrompt) return base.ContentFormat;
            // The prompt gets a format of its own, so its grey never reaches the field's format.
            // It is copied anew each time to follow changes of font or size, and keeps the text
            // colour's alpha.
            _promptFormat ??= new TextFormat();
            _promptFormat.CopyFrom(textFormat);
            _promptFormat.color = new Color(0.55f, 0.55f, 0.55f, textFormat.color.A);
            return _promptFormat;
        }
    }

    public override string text
    {
        get => base.text;
        set
        {
            base.text = value;
            // Shorter text pulls both ends of the selection back inside it; otherwise they keep
            // their places. onChanged is not raised here, only for edits through ReplaceSelection.
            _caret = Math.Min(_caret, _text.Length);
            _anchor = Math.Min(_anchor, _text.Length);
        }
    }

    /// <summary>Inserts what was typed at the caret, replacing the selection; filtered by the field's rules.</summary>
    public void ReplaceSelection(string value)
    {
        if (!editable) return;
        var filtered = Filter(value ?? "");
        int begin = selectionBeginIndex, end = selectionEndIndex;
        if (maxLength > 0)
        {
            // The selected part is about to go, so it does not count: with a limit of 10, a text
            // of 8 and 3 selected, there is room for 10 - 5 = 5. Lengths are in UTF-16 units, and
            // a cut that would leave half a surrogate pair drops the whole pair. With no room
            // left, a selection is still deleted.
            int room = maxLength - (_text.Length - (end - begin));
            if (room <= 0) filtered = "";
            else if (filtered.Length > room)
                filtered = filtered[..(char.IsHighSurrogate(filtered[room - 1]) ? room - 1 : room)];
        }
        // Nothing to insert and nothing to remove is no edit, so no change event is raised, for
        // instance for Backspace at the start.
        if (filtered.Length == 0 && begin == end) return;
        base.text = _text[..begin] + filtered + _text[end..];
        // The caret goes behind the inserted text before onChanged is raised, so a handler sees
        // the new text and caret together.
        _caret = _anchor = begin + filtered.Length;
        RestartBlink();
        onChanged.Call();
    }

    internal void ReceiveTypedText(string typed) => ReplaceSelection(typed);

    string Filter(string value)
    {
        var sb = new StringBuilder(value.Length);
        for (int i = 0; i < value.Length; i++)
        {
            char c = value[i];
            // Dropping carriage returns turns pasted "\r\n" into "\n", which a single-line field
            // then drops too. Other control characters except tab go as well.
            if (c == '\r') continue;
            if (c == '\n' && singleLine) continue;
            if (c < 0x20 && c != '\n' && c != '\t') continue;
            if (_restrict != null)
            {
                // A surrogate pair is matched and kept or dropped as one unit, since a pattern
                // could not recognise half a character. With "[0-9]", "a1b2" becomes "12".
                string unit = char.IsHighSurrogate(c) && i + 1 < value.Length ? value.Substring(i, 2) : c.ToString();
                if (!_restrict.IsMatch(unit))
                {
                    i += unit.Length - 1;
                    continue;
                }
                sb.Append(unit);
                i += unit.Length - 1;
                continue;
            }
            sb.Append(c);
        }
        return sb.ToString();
    }

    /// <summary>
    /// Starts a new blink period, so the caret is visible right after each move or edit instead of
    /// vanishing in the off phase.
    /// </summary>
    void RestartBlink() => _blinkStart = UIRuntime.CurrentOrNull?.engine.Clock.RealTime ?? 0;

    // Pointer.

    void OnTouchBeginInternal(EventContext context)
    {
        int index = IndexAt(context.inputEvent.position);
        _caret = index;
        // Without Shift the click starts a new selection at its own place. With Shift the anchor
        // stays: anchored at 3, a click at 8 selects 3 to 8.
        if (!context.inputEvent.shift) _anchor = index;
        _selecting = true;
        RestartBlink();
        context.CaptureTouch();
    }

    void OnTouchMoveInternal(EventContext context)
    {
        if (!_selecting) return;
        _caret = IndexAt(context.inputEvent.position);
        RestartBlink();
    }

    int IndexAt(Vector2 rootPoint)
    {
        EnsureLayout(UIRuntime.Current.contentScaleFactor);
        // While the prompt shows, the layout's positions belong to the prompt and not to _text, so
        // the only valid index is 0.
        if (ShowingPrompt || LayoutScale <= 0) return 0;
        var local = RootToLocal(rootPoint);
        // Reverses Paint's shift: a point 30 design pixels into the text at scale 2, scrolled by
        // 40, is at 30 * 2 + 40 = 100 in the layout.
        var p = (local - LayoutOrigin) * LayoutScale + new Vector2(_scrollX, 0);
        return SnapToChar(_layout.CharIndexAt(p, _text.Length));
    }

    int SnapToChar(int index)
    {
        index = Math.Clamp(index, 0, _text.Length);
        // A position between the halves of a surrogate pair moves before the pair, so no edit made
        // there can split it.
        if (index > 0 && index < _text.Length && char.IsLowSurrogate(_text[index])) index--;
        return index;
    }

    // Keys.

    void OnKeyDownInternal(EventContext context)
    {
        var e = context.inputEvent;
        if (!ReferenceEquals(UIRuntime.Current.root.focus, this)) return;
        int caret = caretPosition;
        switch (e.keyCode)
        {
            case Key.Left:
                // With a selection, an arrow without Shift only collapses it to its near end; the
                // caret does not go one character further.
                if (HasSelection && !e.shift) MoveCaret(selectionBeginIndex, false);
                else MoveCaret(Previous(caret), e.shift);
                break;
            case Key.Right:
                if (HasSelection && !e.shift) MoveCaret(selectionEndIndex, false);
                else MoveCaret(Next(caret), e.shift);
                break;
            case Key.Home:
                MoveCaret(singleLine ? 0 : LineStart(caret), e.shift);
                break;
            case Key.End:
                MoveCaret(singleLine ? _text.Length : LineEnd(caret), e.shift);
                break;
            case Key.Up:
            case Key.Down:
                if (!singleLine) MoveCaret(VerticalNeighbour(caret, e.keyCode == Key.Up ? -1 : 1), e.shift);
                break;
            case Key.Backspace:
                // With nothing selected, the anchor is first moved over the neighbouring
                // character, so that deleting it is the same operation as deleting a selection.
                // Delete does this in the other direction.
                if (!HasSelection && caret > 0) _anchor = Previous(caret);
                ReplaceSelection("");
                break;
            case Key.Delete:
                if (!HasSelection && caret < _text.Length) _anchor = Next(caret);
                ReplaceSelection("");
                break;
            case Key.Enter:
                if (singleLine) onSubmit.Call();
                else ReplaceSelection("\n");
                break;
            case Key.A when e.ctrl:
                SetSelection(0, -1);
                break;
            case Key.C when e.ctrl:
                // A password is kept off the clipboard; cutting has the same condition, so it does
                // not delete what it did not copy.
                if (HasSelection && !displayAsPassword) UIRuntime.Current.engine.Clipboard.Text = selectedText;
                break;
            case Key.X when e.ctrl:
                if (HasSelection && !displayAsPassword && editable)
                {
                    UIRuntime.Current.engine.Clipboard.Text = selectedText;
                    ReplaceSelection("");
                }
                break;
            case Key.V when e.ctrl:
                ReplaceSelection(UIRuntime.Current.engine.Clipboard.Text);
                break;
            default:
                // Keys not handled here go on to other listeners, including A, C, X and V without
                // Ctrl; handled keys stop at this field.
                return;
        }
        context.StopPropagation();
    }

    bool HasSelection => selectionBeginIndex != selectionEndIndex;

    void MoveCaret(int index, bool extend)
    {
        _caret = SnapToChar(index);
        if (!extend) _anchor = _caret;
        RestartBlink();
    }

    /// <summary>
    /// Steps over a surrogate pair as one character: with a pair at 1 and 2, Previous(3) is 1 and
    /// Next(1) is 3. Both stay within the text at its ends.
    /// </summary>
    int Previous(int i) => i <= 0 ? 0 : i >= 2 && char.IsLowSurrogate(_text[i - 1]) && char.IsHighSurrogate(_text[i - 2]) ? i - 2 : i - 1;

    int Next(int i) => i >= _text.Length ? _text.Length : i + 1 < _text.Length && char.IsHighSurrogate(_text[i]) ? i + 2 : i + 1;

    int LineStart(int i)
    {
        int line = LineOf(i);
        return line < 0 ? 0 : _layout.Lines[line].CharStart;
    }

    int LineEnd(int i)
    {
        int line = LineOf(i);
        return line < 0 ? _text.Length : Math.Min(_layout.Lines[line].CharEnd, _text.Length);
    }

    int LineOf(int i)
    {
        // A key may arrive after an edit and before the next paint, so the layout is refreshed
        // before its lines are used. Lines are those after wrapping, which makes Home and End work
        // on the visible line.
        EnsureLayout(UIRuntime.Current.contentScaleFactor);
        if (_layout.Lines.Count == 0) return -1;
        return Math.Clamp(_layout.Chars[Math.Min(i, _text.Length)].Line, 0, _layout.Lines.Count - 1);
    }

    int VerticalNeighbour(int i, int direction)
    {
        int line = LineOf(i);
        int target = line + direction;
        // Up from the first line goes to the start of the text and Down from the last to its end.
        // Otherwise the character is looked up at the caret's x, halfway down the target line, so
        // the hit falls clearly inside that line.
        if (line < 0 || target < 0) return 0;
        if (target >= _layout.Lines.Count) return _text.Length;
        var place = _layout.Chars[i];
        var l = _layout.Lines[target];
        return _layout.CharIndexAt(new Vector2(place.X, l.Top + l.Height / 2), _text.Length);
    }

    // Drawing.

    internal override void Paint(UIPainter painter)
    {
        EnsureLayout(painter.RootScale);
        if (LayoutScale <= 0) return;
        // The clip set below must not reach what is painted after this field, so the painter's
        // state is put back at the end.
        var saved = painter.State;
        // One line scrolls sideways and is clipped there; above and below, a box a little short for its font
        // still shows the tops and the descenders whole.
        if (singleLine) painter.ClipTo(0, -height, width, 2 * height);
        else painter.ClipTo(0, 0, width, height);
        float inv = 1f / LayoutScale;
        var origin = LayoutOrigin;
        bool focused = Focused && editable;
        // Must come before the shifted origin is computed, which uses the scroll it sets.
        if (singleLine && !ShowingPrompt) KeepCaretVisible(focused);
        else _scrollX = 0;
        var shifted = origin - new Vector2(_scrollX * inv, 0);

        if (focused && HasSelection && !ShowingPrompt) PaintSelection(painter, shifted, inv);
        PaintText(painter, shifted);
        if (focused && !ShowingPrompt || focused && _text.Length == 0)
        {
            // Visible for the first 0.55 of each second since the last restart: after 2.3 seconds
            // t is 0.3 and the caret shows, after 2.7 it does not.
            double t = (UIRuntime.Current.engine.Clock.RealTime - _blinkStart) % 1.0;
            if (t < 0.55) PaintCaret(painter, shifted, inv);
        }
        painter.State = saved;
    }

    void KeepCaretVisible(bool focused)
    {
        float avail = (width - 2 * Gutter) * LayoutScale;
        float caretX = _layout.Chars[caretPosition].X;
        // Text that fits needs no scrolling, and a field without the focus shows its start again.
        if (!focused || _layout.Width <= avail) { _scrollX = 0; return; }
        // Scrolls only as far as needed. With 100 available and the caret at 150, the scroll
        // becomes 52 and the caret stands at 98, the 2 leaving room for the caret itself. The
        // clamp below pulls the scroll back when text is deleted, so no empty space stays on the
        // right.
        if (caretX - _scrollX > avail) _scrollX = caretX - avail + 2;
        if (caretX - _scrollX < 0) _scrollX = caretX;
        _scrollX = Math.Clamp(_scrollX, 0, MathF.Max(0, _layout.Width - avail + 2));
    }

    void PaintSelection(UIPainter painter, Vector2 origin, float inv)
    {
        int begin = selectionBeginIndex, end = selectionEndIndex;
        for (int l = 0; l < _layout.Lines.Count; l++)
        {
            var line = _layout.Lines[l];
            int a = Math.Max(begin, line.CharStart), b = Math.Min(end, line.CharEnd);
            if (a >= b) continue;
            // The end position may already belong to the next line, where its X would be wrong for
            // this one; the line's width is used then.
            float x0 = _layout.Chars[a].X, x1 = _layout.Chars[b].Line == l ? _layout.Chars[b].X : line.Width;
            // A selection reaching the line's end covers at least its last character: one at X 90
            // with an advance of 8 extends the fill to 98. b - 1 is valid because a < b here.
            if (b == line.CharEnd) x1 = MathF.Max(x1, _layout.Chars[b - 1].X + _layout.Chars[b - 1].Advance);
            painter.Fill(origin.X + x0 * inv, origin.Y + line.Top * inv, origin.X + x1 * inv, origin.Y + (line.Top + line.Height) * inv, UIConfig.inputHighlightColor);
        }
    }

    void PaintCaret(UIPainter painter, Vector2 origin, float inv)
    {
        float x, top, h;
        if (_layout.Lines.Count == 0 || ShowingPrompt)
        {
            x = 0;
            top = 0;
            // With no line to measure, the height is estimated from the font: size 20 at scale 1.5
            // gives 36 layout pixels.
            h = fontSize * 1.2f * LayoutScale;
        }
        else
        {
            var place = _layout.Chars[caretPosition];
            var line = _layout.Lines[Math.Clamp(place.Line, 0, _layout.Lines.Count - 1)];
            x = place.X;
            top = line.Top;
            h = line.Height;
        }
        float cx = origin.X + x * inv;
        // Position and height are converted from layout pixels, but the caret's width is added in
        // design pixels, so inv does not apply to it.
        painter.Fill(cx, origin.Y + top * inv, cx + UIConfig.inputCaretWidth, origin.Y + (top + h) * inv, UIConfig.inputCaretColor);
    }
}
