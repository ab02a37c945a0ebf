/*
 * Shows a text over a rounded box sized to fit it. Setting the text measures it unwrapped, wraps
 * it if it is too wide, then resizes the tooltip and redraws the box.
 */
using Meadowkin.Engine;

namespace Meadowkin.UI;

/// <summary>The tooltip used when <see cref="UIConfig.tooltipsWin"/> names none: text on a dark rounded box, wrapped past a width.</summary>
internal sealed class DefaultTooltip : GComponent
{
    const float PaddingX = 14, PaddingY = 9, MaxTextWidth = 520, FontSize = 24;

    readonly GGraph _back = new() { name = "back" };
    readonly GTextField _title = new() { name = "title" };

    public DefaultTooltip()
    {
        name = "tooltip";
        opaque = false;
        _title.fontSize = (int)FontSize;
        _title.color = new Color(0.97f, 0.95f, 0.9f);
        _title.autoSize = AutoSizeType.Both;
        _title.SetXY(PaddingX, PaddingY);
        AddChild(_back);
        AddChild(_title);
    }

    public override string text
    {
        get => _title.text;
        set
        {
            // Back to free width before measuring, or a text set after a wrapped one would be
            // measured at the old fixed width.
            _title.autoSize = AutoSizeType.Both;
            _title.text = value;
            if (_title.textWidth > MaxTextWidth)
            {
                _title.autoSize = AutoSizeType.Height;
                _title.width = MaxTextWidth;
            }
            // A text 700 wide wraps at 520, so w is at most 520 plus two gutters, rounded up; the
            // padding then adds 28 to the width and 18 to the height.
            float w = MathF.Ceiling(Math.Min(_title.textWidth, MaxTextWidth) + 2 * GTextField.Gutter), h = MathF.Ceiling(_title.textHeight + 2 * GTextField.Gutter);
            SetSize(w + 2 * PaddingX, h + 2 * PaddingY);
            _back.DrawRect(width, height, 2, new Color(0.55f, 0.5f, 0.42f), new Color(0.16f, 0.14f, 0.12f, 0.94f), 10);
        }
    }
}
