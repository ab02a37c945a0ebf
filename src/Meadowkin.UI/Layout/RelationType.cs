namespace Meadowkin.UI;

/// <summary>
/// How an object follows a target (its parent or a sibling) when the target moves or changes size. The first
/// word is the owner's edge, the second the target's: <c>Left_Right</c> keeps the owner's left edge at the same
/// distance from the target's right edge. <c>…Ext…</c> types move one edge and change the owner's size;
/// <c>Width</c>, <c>Height</c> and <c>Size</c> keep the difference in size.
/// </summary>
public enum RelationType
{
    Left_Left, Left_Center, Left_Right, Center_Center, Right_Left, Right_Center, Right_Right,
    Top_Top, Top_Middle, Top_Bottom, Middle_Middle, Bottom_Top, Bottom_Middle, Bottom_Bottom,
    Width, Height,
    LeftExt_Left, LeftExt_Right, RightExt_Left, RightExt_Right,
    TopExt_Top, TopExt_Bottom, BottomExt_Top, BottomExt_Bottom,
    Size,
}
