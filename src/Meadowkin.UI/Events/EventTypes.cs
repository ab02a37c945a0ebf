/*
 * Gives event names one spelling, shared by the code that listens and the code that raises.
 * EventDispatcher finds handlers by comparing this text, so a misspelt name causes no error and
 * simply reaches no handler.
 */
namespace Meadowkin.UI;

/// <summary>The names of the toolkit's events (what <see cref="EventListener.type"/> holds).</summary>
public static class EventTypes
{
    /// <summary>
    /// The compiler copies a constant's value into each assembly that uses it. After a value
    /// changes, those assemblies must be rebuilt, or listeners and raisers will compare different
    /// text.
    /// </summary>
    public const string Click = "onClick";
    public const string RightClick = "onRightClick";
    public const string TouchBegin = "onTouchBegin";
    public const string TouchMove = "onTouchMove";
    public const string TouchEnd = "onTouchEnd";
    public const string RollOver = "onRollOver";
    public const string RollOut = "onRollOut";
    public const string MouseWheel = "onMouseWheel";
    public const string KeyDown = "onKeyDown";
    public const string FocusIn = "onFocusIn";
    public const string FocusOut = "onFocusOut";
    public const string AddedToStage = "onAddedToStage";
    public const string RemovedFromStage = "onRemovedFromStage";
    public const string PositionChanged = "onPositionChanged";
    public const string SizeChanged = "onSizeChanged";
    public const string DragStart = "onDragStart";
    public const string DragMove = "onDragMove";
    public const string DragEnd = "onDragEnd";
    public const string Changed = "onChanged";
    public const string ClickItem = "onClickItem";
    public const string ClickLink = "onClickLink";
    public const string Scroll = "onScroll";
    public const string ScrollEnd = "onScrollEnd";
    public const string Submit = "onSubmit";
    public const string GearStop = "onGearStop";
}
