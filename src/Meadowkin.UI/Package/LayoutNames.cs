/*
 * Maps the words of the text layout format to the values the toolkit uses, one table per property,
 * with Words listing a table's choices as text. A word has meaning only within its table: "none"
 * and "both" appear in several with different results. Lookups are case-sensitive, and
 * LayoutParser passes on values as typed, so "Left" does not match "left". The tables are shared
 * static dictionaries that readonly does not protect from edits, so treat them as fixed after
 * start-up.
 */
namespace Meadowkin.UI;

/// <summary>The words of the text layout format for the toolkit's enumerations.</summary>
internal static class LayoutNames
{
    /// <summary>
    /// Several words share one kind: "button", "label", "progress", "slider" and "combo" all give
    /// Component, just as "component" does. The kind alone therefore loses which word was written,
    /// and Extensions recovers it. A new extension word needs an entry in both tables.
    /// </summary>
    public static readonly Dictionary<string, ObjectKind> ObjectKinds = new()
    {
        ["image"] = ObjectKind.Image, ["graph"] = ObjectKind.Graph, ["text"] = ObjectKind.Text, ["richtext"] = ObjectKind.RichText,
        ["input"] = ObjectKind.Input, ["loader"] = ObjectKind.Loader, ["list"] = ObjectKind.List, ["group"] = ObjectKind.Group,
        ["component"] = ObjectKind.Component, ["button"] = ObjectKind.Component, ["label"] = ObjectKind.Component,
        ["progress"] = ObjectKind.Component, ["slider"] = ObjectKind.Component, ["combo"] = ObjectKind.Component,
    };

    /// <summary>
    /// Plain "component" is absent, and so is a word for ComponentExtension.None, so a failed
    /// lookup here means no extension rather than an unknown kind; ObjectKinds tells those two
    /// apart.
    /// </summary>
    public static readonly Dictionary<string, ComponentExtension> Extensions = new()
    {
        ["button"] = ComponentExtension.Button, ["label"] = ComponentExtension.Label, ["progress"] = ComponentExtension.ProgressBar,
        ["slider"] = ComponentExtension.Slider, ["combo"] = ComponentExtension.ComboBox,
    };

    public static readonly Dictionary<string, AlignType> Align = new() { ["left"] = AlignType.Left, ["center"] = AlignType.Center, ["right"] = AlignType.Right };
    public static readonly Dictionary<string, VertAlignType> VAlign = new() { ["top"] = VertAlignType.Top, ["middle"] = VertAlignType.Middle, ["bottom"] = VertAlignType.Bottom };

    /// <summary>
    /// A key written without a value reaches the tables as "true", which none of them contains, so
    /// a bare autosize flag finds no entry here.
    /// </summary>
    public static readonly Dictionary<string, AutoSizeType> AutoSize = new()
    {
        ["none"] = AutoSizeType.None, ["both"] = AutoSizeType.Both, ["height"] = AutoSizeType.Height, ["shrink"] = AutoSizeType.Shrink, ["ellipsis"] = AutoSizeType.Ellipsis,
    };

    public static readonly Dictionary<string, FlipType> Flip = new() { ["none"] = FlipType.None, ["h"] = FlipType.Horizontal, ["v"] = FlipType.Vertical, ["both"] = FlipType.Both };
    public static readonly Dictionary<string, FillMethod> FillMethods = new() { ["none"] = FillMethod.None, ["horizontal"] = FillMethod.Horizontal, ["vertical"] = FillMethod.Vertical };
    public static readonly Dictionary<string, ShapeType> Shapes = new() { ["rect"] = ShapeType.Rect, ["roundrect"] = ShapeType.RoundRect, ["ellipse"] = ShapeType.Ellipse, ["empty"] = ShapeType.Empty };

    /// <summary>
    /// The words with "match" name the side that is matched, so "match-height" gives
    /// ScaleMatchHeight. Hyphens keep such a word whole, because LayoutParser ends an unquoted
    /// value at the first space.
    /// </summary>
    public static readonly Dictionary<string, FillType> LoaderFill = new()
    {
        ["none"] = FillType.None, ["scale"] = FillType.Scale, ["match-height"] = FillType.ScaleMatchHeight, ["match-width"] = FillType.ScaleMatchWidth,
        ["free"] = FillType.ScaleFree, ["no-border"] = FillType.ScaleNoBorder,
    };

    public static readonly Dictionary<string, ListLayoutType> ListLayouts = new()
    {
        ["column"] = ListLayoutType.SingleColumn, ["row"] = ListLayoutType.SingleRow, ["flow-h"] = ListLayoutType.FlowHorizontal,
        ["flow-v"] = ListLayoutType.FlowVertical, ["page"] = ListLayoutType.Pagination,
    };

    /// <summary>
    /// "none" is an explicit choice that gives ListSelectionMode.None, which differs from leaving
    /// the key out, where no lookup has a word to find.
    /// </summary>
    public static readonly Dictionary<string, ListSelectionMode> Selection = new()
    {
        ["single"] = ListSelectionMode.Single, ["multiple"] = ListSelectionMode.Multiple,
        ["multiple-single-click"] = ListSelectionMode.MultipleSingleClick, ["none"] = ListSelectionMode.None,
    };

    /// <summary>
    /// "visible" and "hidden" are also keys of ScrollBars, where they give ScrollBarDisplayType
    /// values, so choose the table by the property being read and not by the word.
    /// </summary>
    public static readonly Dictionary<string, OverflowType> Overflow = new() { ["visible"] = OverflowType.Visible, ["hidden"] = OverflowType.Hidden, ["scroll"] = OverflowType.Scroll };
    public static readonly Dictionary<string, ScrollType> Scroll = new() { ["horizontal"] = ScrollType.Horizontal, ["vertical"] = ScrollType.Vertical, ["both"] = ScrollType.Both };
    public static readonly Dictionary<string, ScrollBarDisplayType> ScrollBars = new()
    {
        ["default"] = ScrollBarDisplayType.Default, ["visible"] = ScrollBarDisplayType.Visible, ["auto"] = ScrollBarDisplayType.Auto, ["hidden"] = ScrollBarDisplayType.Hidden,
    };

    public static readonly Dictionary<string, ButtonMode> ButtonModes = new() { ["common"] = ButtonMode.Common, ["check"] = ButtonMode.Check, ["radio"] = ButtonMode.Radio };

    public static readonly Dictionary<string, ProgressTitleType> TitleTypes = new()
    {
        ["percent"] = ProgressTitleType.Percent, ["value-max"] = ProgressTitleType.ValueAndMax, ["value"] = ProgressTitleType.Value, ["max"] = ProgressTitleType.Max,
    };

    public static readonly Dictionary<string, PopupDirection> Popup = new() { ["auto"] = PopupDirection.Auto, ["up"] = PopupDirection.Up, ["down"] = PopupDirection.Down };

    /// <summary>
    /// "normal" and "none" are separate modes here, so neither can stand in for the other.
    /// </summary>
    public static readonly Dictionary<string, BlendMode> Blend = new()
    {
        ["normal"] = BlendMode.Normal, ["none"] = BlendMode.None, ["add"] = BlendMode.Add, ["multiply"] = BlendMode.Multiply,
        ["screen"] = BlendMode.Screen, ["erase"] = BlendMode.Erase,
    };

    public static readonly Dictionary<string, ChildrenRenderOrder> RenderOrder = new()
    {
        ["ascent"] = ChildrenRenderOrder.Ascent, ["descent"] = ChildrenRenderOrder.Descent, ["arch"] = ChildrenRenderOrder.Arch,
    };

    /// <summary>
    /// The values are plain ints taken from GearBase constants rather than an enum, so the compiler
    /// cannot catch a number from elsewhere being put in this table.
    /// </summary>
    public static readonly Dictionary<string, int> Gears = new()
    {
        ["display"] = GearBase.Display, ["xy"] = GearBase.XY, ["size"] = GearBase.Size, ["look"] = GearBase.Look,
        ["color"] = GearBase.Color, ["text"] = GearBase.Text, ["icon"] = GearBase.Icon,
    };

    /// <summary>
    /// "xy", "size" and "color" are also gear words, but here they give TransitionActionType
    /// values; the two sets of numbers must not be mixed. Entries use the indexer, so a word
    /// repeated in the initialiser would silently replace the earlier one instead of throwing.
    /// </summary>
    public static readonly Dictionary<string, TransitionActionType> TransitionProps = new()
    {
        ["xy"] = TransitionActionType.XY, ["size"] = TransitionActionType.Size, ["scale"] = TransitionActionType.Scale,
        ["pivot"] = TransitionActionType.Pivot, ["alpha"] = TransitionActionType.Alpha, ["rotation"] = TransitionActionType.Rotation,
        ["color"] = TransitionActionType.Color, ["visible"] = TransitionActionType.Visible, ["sound"] = TransitionActionType.Sound,
    };

    /// <summary>
    /// Joins the keys with a comma and a space, so Popup gives "auto, up, down". Being built from
    /// the table itself, the text takes in a new word without a second list to update, and the
    /// generic value type lets the int-valued Gears use it too.
    /// </summary>
    public static string Words<T>(Dictionary<string, T> map) => string.Join(", ", map.Keys);
}
