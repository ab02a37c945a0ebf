namespace Meadowkin.UI;

public enum AlignType { Left, Center, Right }

public enum VertAlignType { Top, Middle, Bottom }

public enum OverflowType { Visible, Hidden, Scroll }

public enum ScrollType { Horizontal, Vertical, Both }

public enum ScrollBarDisplayType { Default, Visible, Auto, Hidden }

public enum AutoSizeType { None, Both, Height, Shrink, Ellipsis }

public enum ButtonMode { Common, Check, Radio }

public enum ProgressTitleType { Percent, ValueAndMax, Value, Max }

public enum ListLayoutType { SingleColumn, SingleRow, FlowHorizontal, FlowVertical, Pagination }

public enum ListSelectionMode { Single, Multiple, MultipleSingleClick, None }

public enum FillType { None, Scale, ScaleMatchHeight, ScaleMatchWidth, ScaleFree, ScaleNoBorder }

public enum FillMethod { None, Horizontal, Vertical }

public enum FlipType { None, Horizontal, Vertical, Both }

public enum ChildrenRenderOrder { Ascent, Descent, Arch }

public enum PopupDirection { Auto, Up, Down }

public enum GroupLayoutType { None, Horizontal, Vertical }

/// <summary>How a UI object's colours combine with what is drawn below it.</summary>
public enum BlendMode { Normal, None, Add, Multiply, Screen, Erase }

/// <summary>Where a display container is drawn: over the screen (the UI layer) or hidden from it because a world view shows it.</summary>
public enum RenderMode { ScreenSpaceOverlay, ScreenSpaceCamera, WorldSpace }

/// <summary>Space between a component's edges and its content.</summary>
public struct Margin
{
    public float left, right, top, bottom;

    public Margin(float left, float right, float top, float bottom)
    {
        this.left = left;
        this.right = right;
        this.top = top;
        this.bottom = bottom;
    }
}
