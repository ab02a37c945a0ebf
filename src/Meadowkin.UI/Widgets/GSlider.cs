/*
 * Keeps a number and its picture in step: the pointer changes the number, and the number sizes the
 * bars, places the grip and writes the title. Both directions meet in UpdateWithPercent. Property
 * setters and layout data reach it through Update with the fraction of the stored value, while
 * grip drags and bar presses pass a new fraction with manual set, which stores the value and
 * raises onChanged. FindParts has to run first, because it looks up the children, measures the
 * full bars and hooks the grip; parts that are missing are skipped.
 */
using System.Globalization;
using System.Numerics;

namespace Meadowkin.UI;

/// <summary>
/// A value the player sets by dragging the "grip" child (or clicking the bar): like a progress bar with a
/// handle. <see cref="BarTouchDelta"/> turns the pointer's movement into the change of the bar's fraction.
/// </summary>
public class GSlider : GComponent
{
    double _min, _max = 100, _value;
    ProgressTitleType _titleType;
    bool _reverse, _wholeNumbers;
    GObject? _titleObject, _barH, _barV, _grip;
    /// <summary>
    /// The deltas are the part of the slider's size the full bar does not cover, and stay fixed
    /// when the slider is resized. A 180 wide bar in a 200 wide slider gives 20, so at width 300
    /// the full bar is 280.
    /// </summary>
    float _barMaxWidthDelta, _barMaxHeightDelta, _barStartX, _barStartY;
    /// <summary>
    /// Where the drag began, in the slider's own coordinates. Moves are measured from here and from
    /// _clickPercent, not from the previous move, so rounding to whole numbers does not build up.
    /// </summary>
    Vector2 _clickPos;
    float _clickPercent;
    bool _dragging;
    EventListener? _onChanged, _onGripTouchEnd;

    public GSlider()
    {
        onTouchBegin.AddInternal(OnBarTouchBegin);
    }

    public EventListener onChanged => _onChanged ??= new EventListener(this, EventTypes.Changed);
    public EventListener onGripTouchEnd => _onGripTouchEnd ??= new EventListener(this, "onGripTouchEnd");

    public bool changeOnClick { get; set; } = true;
    public bool canDrag { get; set; } = true;

    public ProgressTitleType titleType { get => _titleType; set { _titleType = value; Update(); } }
    public bool reverse { get => _reverse; set { _reverse = value; Update(); } }
    public bool wholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Update(); } }
    public double min { get => _min; set { _min = value; Update(); } }
    public double max { get => _max; set { _max = value; Update(); } }

    public double value
    {
        get => _value;
        set
        {
            // Stored as given, even outside min..max; only the fraction drawn is clamped. Setting
            // the value from code does not raise onChanged.
            _value = value;
            Update();
        }
    }

    public GObject? grip => _grip;

    float BarFullWidth => width - _barMaxWidthDelta;
    float BarFullHeight => height - _barMaxHeightDelta;

    void Update() => UpdateWithPercent(Percent, manual: false);

    /// <summary>
    /// With min 10, max 30 and value 15 this is 0.25. An empty range gives 0 instead of dividing by
    /// zero.
    /// </summary>
    float Percent => _max == _min ? 0 : (float)Math.Clamp((_value - _min) / (_max - _min), 0, 1);

    void UpdateWithPercent(float percent, bool manual)
    {
        percent = Math.Clamp(percent, 0, 1);
        if (manual)
        {
            double newValue = _min + (_max - _min) * percent;
            if (_wholeNumbers)
            {
                newValue = Math.Round(newValue);
                // The fraction is worked out again so the grip rests on the rounded number: in
                // 0..5, a fraction of 0.33 gives 1.65, which rounds to 2 and moves the grip to
                // 0.4.
                percent = _max == _min ? 0 : (float)((newValue - _min) / (_max - _min));
            }
            if (newValue != _value)
            {
                // Stored before the event so that listeners read the new value. Moves that round
                // to the same number raise nothing.
                _value = newValue;
                onChanged.Call();
            }
        }
        if (_titleObject != null)
        {
            double shown = _wholeNumbers ? Math.Round(_value) : _value;
            // The percentage is rounded down, so a fraction of 0.999 shows 99%. The invariant
            // culture keeps the decimal sign the same in each locale.
            _titleObject.text = _titleType switch
            {
                ProgressTitleType.Percent => Math.Floor(percent * 100).ToString(CultureInfo.InvariantCulture) + "%",
                ProgressTitleType.ValueAndMax => shown.ToString(CultureInfo.InvariantCulture) + "/" + _max.ToString(CultureInfo.InvariantCulture),
                ProgressTitleType.Value => shown.ToString(CultureInfo.InvariantCulture),
                _ => _max.ToString(CultureInfo.InvariantCulture),
            };
        }
        float fullW = BarFullWidth, fullH = BarFullHeight;
        if (_barH != null)
        {
            float w = MathF.Round(fullW * percent);
            _barH.width = w;
            // Keeps the far edge still while the bar shrinks: start 10, full width 180 and 25%
            // give width 45 at x 145, so the right edge stays at 190.
            if (_reverse) _barH.x = _barStartX + fullW - w;
        }
        if (_barV != null)
        {
            float h = MathF.Round(fullH * percent);
            _barV.height = h;
            if (_reverse) _barV.y = _barStartY + fullH - h;
        }
        if (_grip != null)
        {
            // Centres the grip on the moving end of the bar: start 10, full width 180, 25% and a
            // 20 wide grip give 10 + 45 - 10 = 45.
            if (_barH != null) _grip.x = MathF.Round(_reverse ? _barStartX + fullW - fullW * percent - _grip.width / 2 : _barStartX + fullW * percent - _grip.width / 2);
            if (_barV != null) _grip.y = MathF.Round(_reverse ? _barStartY + fullH - fullH * percent - _grip.height / 2 : _barStartY + fullH * percent - _grip.height / 2);
        }
    }

    /// <summary>
    /// The change of the bar's fraction for the pointer at <paramref name="pos"/> (root coordinates) since the
    /// drag began: the horizontal movement over <paramref name="maxWidth"/> for a horizontal bar
    /// (<paramref name="objH"/>), the vertical movement over <paramref name="maxHieght"/> otherwise.
    /// </summary>
    protected virtual float BarTouchDelta(Vector2 pos, GObject? grip, GObject? objH, GObject? objV, float maxWidth, float maxHieght)
    {
        // Local coordinates cancel any scaling of the slider, so the pointer's path and the bar's
        // width are in the same units. With no usable bar length the change stays 0.
        var local = RootToLocal(pos);
        float delta = 0;
        if (objH != null && maxWidth > 0) delta = (local.X - _clickPos.X) / maxWidth;
        else if (objV != null && maxHieght > 0) delta = (local.Y - _clickPos.Y) / maxHieght;
        return _reverse ? -delta : delta;
    }

    void OnGripTouchBegin(EventContext context)
    {
        // A refused press is not stopped here, so it can still go on to the slider and count as a
        // click on the bar.
        if (!canDrag || context.inputEvent.button != Meadowkin.Engine.PointerButton.Left) return;
        _dragging = true;
        _clickPos = RootToLocal(context.inputEvent.position);
        _clickPercent = Percent;
        context.StopPropagation();
        context.CaptureTouch();
    }

    void OnGripTouchMove(EventContext context)
    {
        if (!_dragging) return;
        float delta = BarTouchDelta(context.inputEvent.position, _grip, _barH, _barV, BarFullWidth, BarFullHeight);
        // UpdateWithPercent clamps the sum: a start of 0.9 with a change of 0.3 rests at 1 until
        // the pointer has come back far enough.
        UpdateWithPercent(_clickPercent + delta, manual: true);
        // Keeps the move from also dragging a scroll pane around the slider.
        context.StopPropagation();
    }

    void OnGripTouchEnd(EventContext context)
    {
        if (!_dragging) return;
        _dragging = false;
        onGripTouchEnd.Call();
    }

    void OnBarTouchBegin(EventContext context)
    {
        // Without a grip the slider ignores presses on its bar.
        if (!changeOnClick || _dragging || _grip is null) return;
        var local = RootToLocal(context.inputEvent.position);
        float percent;
        // With the bar starting at 10 and 180 wide, a press at 55 gives 0.25, or 0.75 when
        // reversed. The horizontal bar decides when both exist.
        if (_barH != null) percent = BarFullWidth > 0 ? (local.X - _barStartX) / BarFullWidth : 0;
        else if (_barV != null) percent = BarFullHeight > 0 ? (local.Y - _barStartY) / BarFullHeight : 0;
        else return;
        if (_reverse) percent = 1 - percent;
        UpdateWithPercent(percent, manual: true);
    }

    public override void ConstructExtension(ByteBuffer buffer)
    {
        for (var tag = NextTag(buffer); tag != LayoutTag.End; tag = NextTag(buffer))
        {
            switch (tag)
            {
                // Written to the field, not the property, because the parts are not found yet;
                // FindParts below does the one update needed.
                case LayoutTag.TitleType: _titleType = (ProgressTitleType)buffer.ReadByte(); break;
                case LayoutTag.Reverse: _reverse = buffer.ReadBool(); break;
                case LayoutTag.WholeNumbers: _wholeNumbers = buffer.ReadBool(); break;
                case LayoutTag.ChangeOnClick: changeOnClick = buffer.ReadBool(); break;
                default: throw Damaged(buffer, tag);
            }
        }
        FindParts();
    }

    /// <summary>Finds the title, bars and grip; call after building one in code.</summary>
    public void FindParts()
    {
        _titleObject = GetChild("title");
        _barH = GetChild("bar");
        _barV = GetChild("bar_v");
        _grip = GetChild("grip");
        if (_barH != null)
        {
            // Takes the bar's present size as 100%, so the bars must still be at full size here.
            // The Update at the end then shrinks them to the value.
            _barMaxWidthDelta = width - _barH.width;
            _barStartX = _barH.x;
        }
        if (_barV != null)
        {
            _barMaxHeightDelta = height - _barV.height;
            _barStartY = _barV.y;
        }
        if (_grip != null)
        {
            _grip.onTouchBegin.AddInternal(OnGripTouchBegin);
            _grip.onTouchMove.AddInternal(OnGripTouchMove);
            _grip.onTouchEnd.AddInternal(OnGripTouchEnd);
        }
        Update();
    }

    public override void HandleSizeChanged()
    {
        base.HandleSizeChanged();
        // During construction the bars may not be measured yet; FindParts draws the first state.
        if (!_underConstruct) Update();
    }

    internal override bool ReadInstanceTag(LayoutTag tag, ByteBuffer buffer)
    {
        switch (tag)
        {
            // Value and limits may come in either order, because the value is kept unclamped: 150
            // read while max is 100 shows a full bar, and a later max of 200 brings it to 75%.
            case LayoutTag.Value: _value = buffer.ReadDouble(); Update(); return true;
            case LayoutTag.Min: _min = buffer.ReadDouble(); Update(); return true;
            case LayoutTag.Max: _max = buffer.ReadDouble(); Update(); return true;
            default: return base.ReadInstanceTag(tag, buffer);
        }
    }
}
