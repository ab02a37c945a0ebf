namespace Meadowkin.UI;

/// <summary>Property tags of the compiled package form; each block is a run of tag and value, ended by <see cref="End"/>.</summary>
public enum LayoutTag : byte
{
    End = 0,

    // Object (block 0).
    Name, XY, Size, MinMax, Pivot, Scale, Rotation, Alpha, Visible, Touchable, Grayed, Sorting, Data, Tooltips, Blend,
    Group, Draggable, Filter,

    // Type properties (block 1): pictures, shapes, text, loaders, lists.
    Color, Flip, FillMethod, FillOrigin, FillAmount, Grid, Tile,
    Shape, LineSize, LineColor, FillColor, Radius,
    Text, FontSize, Font, Align, VAlign, AutoSize, SingleLine, Ubb, LineSpacing, LetterSpacing, Bold, Italic, Underline,
    Outline, Shadow, Prompt, MaxLength, Password, Restrict, Editable,
    Url, Fill,
    Layout, DefaultItem, LineGap, ColumnGap, LineCount, ColumnCount, Selection, Virtual, Items,

    // Components (component block 1 and list scrolling).
    Opaque, Overflow, Margin, ScrollType, Bounce, Inertia, SnapToItem, PageMode, ScrollBar, ChildrenOrder,

    // Extensions (component block 5) and instance overrides (child block 4).
    Mode, Sound, SoundVolume, DownEffect, TitleType, Reverse, WholeNumbers, ChangeOnClick, VisibleItems, PopupDirection,
    Dropdown, Title, Icon, Selected, TitleColor, TitleFontSize, Value, Min, Max, Values, SelectedIndex, ControllerPage,
    ScriptClass, RelatedPage,
}

/// <summary>Kinds of objects in a compiled component.</summary>
public enum ObjectKind : byte
{
    Image, Graph, Text, RichText, Input, Loader, List, Group, Component,
}

/// <summary>What kind of component an item is; a child that instantiates it gets the matching toolkit class.</summary>
public enum ComponentExtension : byte
{
    None, Button, Label, ProgressBar, Slider, ComboBox,
}

/// <summary>Kinds of package items.</summary>
public enum PackageItemType : byte
{
    Image, Component, Sound,
}
