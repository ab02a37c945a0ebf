using System.Globalization;

namespace Meadowkin.UI;

/// <summary>
/// A bar that shows a value between <see cref="min"/> and <see cref="max"/>: its "bar" child (horizontal) or
/// "bar_v" child (vertical) is sized, or filled when it is an image with a fill method, and its "title" child
/// shows the value as the <see cref="titleType"/> says. <see cref="TweenValue"/> animates the bar.
/// </summary>
public class GProgressBar : GComponent
{
    double _min, _max = 100, _value;
    ProgressTitleType _titleType;
    bool _reverse;
    GObject? _titleObject, _barH, _barV;
    float _barMaxWidthDelta, _barMaxHeightDelta, _barStartX, _barStartY;

    public ProgressTitleType titleType
    {
        get => _titleType;
        set
        {
            _titleType = value;
            Update(_value);
        }
    }

    public bool reverse
    {
        get => _reverse;
        set
        {
            _reverse = value;
            Update(_value);
        }
    }

    public double min
    {
        get => _min;
        set
        {
            _min = value;
            Update(_value);
        }
    }

    public double max
    {
        get => _max;
        set
        {
            _max = value;
            Update(_value);
        }
    }

    /// <summary>Setting the value stops a running value tween and shows the value at once.</summary>
    public double value
    {
        get => _value;
        set
        {
            GTween.Kill(this, TweenPropType.Progress, false);
            _value = value;
            Update(_value);
        }
    }

    /// <summary>Sets the value and animates the bar to it from where it shows now; the tween drives <see cref="TweenPropType.Progress"/> of this bar.</summary>
    public GTweener TweenValue(double newValue, float duration)
    {
        double from = _value;
        if (GTween.GetTween(this, TweenPropType.Progress) is { } running)
        {
            // One made this frame has not moved yet: it still stands at its start.
            from = running.started ? running.value.d : running.startValue.d;
            running.Kill(false);
        }
        _value = newValue;
        return GTween.ToDouble(from, newValue, duration).SetEase(EaseType.Linear).SetTarget(this, TweenPropType.Progress);
    }

    /// <summary>Shows <paramref name="newValue"/> (the value tween calls this as it runs).</summary>
    public void Update(double newValue)
    {
        double range = _max - _min;
        float percent = range == 0 ? 0 : (float)Math.Clamp((newValue - _min) / range, 0, 1);
        if (_titleObject != null) UpdateProgressNum(_titleObject, newValue, _max, _titleType);
        float fullW = width - _barMaxWidthDelta, fullH = height - _barMaxHeightDelta;
        if (_barH != null) SetBar(_barH, percent, horizontal: true, fullW, fullH);
        if (_barV != null) SetBar(_barV, percent, horizontal: false, fullW, fullH);
    }

    void SetBar(GObject bar, float percent, bool horizontal, float fullW, float fullH)
    {
        if (bar is GImage { fillMethod: not FillMethod.None } image)
        {
            image.fillAmount = percent;
            return;
        }
        if (horizontal)
        {
            float w = MathF.Round(fullW * percent);
            bar.width = w;
            if (_reverse) bar.x = _barStartX + (fullW - w);
        }
        else
        {
            float h = MathF.Round(fullH * percent);
            bar.height = h;
            if (_reverse) bar.y = _barStartY + (fullH - h);
        }
    }

    /// <summary>Writes the value into the title object as <paramref name="type"/> says.</summary>
    protected virtual void UpdateProgressNum(GObject text, double v, double m, ProgressTitleType type)
    {
        double range = m - _min;
        text.text = type switch
        {
            ProgressTitleType.Percent => (range == 0 ? 0 : Math.Floor((v - _min) / range * 100)).ToString(CultureInfo.InvariantCulture) + "%",
            ProgressTitleType.ValueAndMax => Math.Round(v).ToString(CultureInfo.InvariantCulture) + "/" + Math.Round(m).ToString(CultureInfo.InvariantCulture),
            ProgressTitleType.Value => Math.Round(v).ToString(CultureInfo.InvariantCulture),
            _ => Math.Round(m).ToString(CultureInfo.InvariantCulture),
        };
    }

    /// <summary>Progress bars read only their base properties before being added; the toolkit's behaviour always applies.</summary>
    public sealed override void Setup_BeforeAdd(ByteBuffer buffer, int beginPos) => base.Setup_BeforeAdd(buffer, beginPos);

    /// <summary>Sealed: a progress bar's visibility changes as the toolkit defines.</summary>
    public sealed override void HandleVisibleChanged() => base.HandleVisibleChanged();

    public override void ConstructExtension(ByteBuffer buffer)
    {
        for (var tag = NextTag(buffer); tag != LayoutTag.End; tag = NextTag(buffer))
        {
            switch (tag)
            {
                case LayoutTag.TitleType: _titleType = (ProgressTitleType)buffer.ReadByte(); break;
                case LayoutTag.Reverse: _reverse = buffer.ReadBool(); break;
                default: throw Damaged(buffer, tag);
            }
        }
        FindParts();
    }

    /// <summary>Finds the title and bars and measures the bars' full size; call after building one in code.</summary>
    public void FindParts()
    {
        _titleObject = GetChild("title");
        _barH = GetChild("bar");
        _barV = GetChild("bar_v");
        if (_barH != null)
        {
            _barMaxWidthDelta = width - _barH.width;
            _barStartX = _barH.x;
        }
        if (_barV != null)
        {
            _barMaxHeightDelta = height - _barV.height;
            _barStartY = _barV.y;
        }
        Update(_value);
    }

    public override void HandleSizeChanged()
    {
        base.HandleSizeChanged();
        if (!_underConstruct) Update(_value);
    }

    internal override bool ReadInstanceTag(LayoutTag tag, ByteBuffer buffer)
    {
        switch (tag)
        {
            case LayoutTag.Value: _value = buffer.ReadDouble(); Update(_value); return true;
            case LayoutTag.Min: _min = buffer.ReadDouble(); Update(_value); return true;
            case LayoutTag.Max: _max = buffer.ReadDouble(); Update(_value); return true;
            default: return base.ReadInstanceTag(tag, buffer);
        }
    }
}
