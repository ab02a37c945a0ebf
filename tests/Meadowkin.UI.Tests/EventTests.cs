/*
 * Drives simulated pointer and keyboard input through a UITest and checks which objects of a small
 * tree receive the resulting events, and in what order. A test builds nested panels and boxes
 * under t.Root, hooks handlers that append to a local list or set a local variable, then calls
 * helpers such as MoveTo, Click, Drag or Key. Expected order matters as much as content, because
 * the lists record bubbling from child to parent. Positions given to the helpers are root
 * coordinates, while objects are placed relative to their parent, so nested offsets must be summed
 * to follow the numbers.
 */
using System.Numerics;
using Meadowkin.Engine;
using static Meadowkin.UI.Tests.Shapes;

namespace Meadowkin.UI.Tests;

public class EventTests
{
    [Fact]
    public void Hit_testing_finds_the_deepest_touchable_object_and_respects_clipping_and_touchable()
    {
        // The inner box sits at (50, 50) inside a panel at (100, 100), so in the root it covers x
        // 150 to 450 and y 150 to 190, while the panel ends at x 300. That overhang of 150 px is
        // what the clipping steps rely on.
        using var t = new UITest();
        var panel = t.Root.AddChild(Panel(100, 100, 200, 200, "panel")).asCom!;
        var inner = panel.AddChild(Box(50, 50, 300, 40, "inner"));
        t.MoveTo(new Vector2(160, 160));
        Assert.Same(inner, t.Runtime.touchTarget);
        Assert.True(t.Runtime.isPointerOverUI);

        // Beyond the panel the child still catches the pointer, until the panel clips it.
        t.MoveTo(new Vector2(380, 160));
        // At x 380 the pointer is 80 px past the panel's right edge but still within the child, so
        // a hit test that rejected a parent's bounds before trying its children would fail here.
        Assert.Same(inner, t.Runtime.touchTarget);
        panel.overflow = OverflowType.Hidden;
        t.MoveTo(new Vector2(381, 160));
        Assert.Null(t.Runtime.touchTarget);

        // A property change is followed by another pointer move before touchTarget is read. With
        // inner untouchable the same spot falls through to the panel behind it; with the panel
        // untouchable as well, nothing is left and isPointerOverUI turns false.
        t.MoveTo(new Vector2(160, 160));
        inner.touchable = false;
        t.MoveTo(new Vector2(161, 160));
        Assert.Same(panel, t.Runtime.touchTarget);
        panel.touchable = false;
        t.MoveTo(new Vector2(162, 160));
        Assert.Null(t.Runtime.touchTarget);
        Assert.False(t.Runtime.isPointerOverUI);
    }

    [Fact]
    public void Clicks_bubble_from_the_pressed_object_until_a_handler_stops_them()
    {
        using var t = new UITest();
        var outer = t.Root.AddChild(Panel(0, 0, 400, 400, "outer")).asCom!;
        var middle = outer.AddChild(Panel(10, 10, 300, 300, "middle")).asCom!;
        var leaf = middle.AddChild(Box(10, 10, 100, 100, "leaf"));
        var heard = new List<string>();
        // The leaf handler reads initiator, the object where the event began, and the middle
        // handler reads sender, the object whose handler is running. On the leaf they coincide; on
        // middle, sender has to be "middle" although the press landed on the leaf.
        leaf.onClick.Add(c => heard.Add($"leaf:{((GObject)c.initiator!).name}"));
        middle.onClick.Add(c => heard.Add($"middle:{((GObject)c.sender!).name}"));
        outer.onClick.Add(() => heard.Add("outer"));

        t.Click(new Vector2(50, 50));
        Assert.Equal(["leaf:leaf", "middle:middle", "outer"], heard);

        heard.Clear();
        // This second handler on middle runs after the one that logs, so "middle:middle" is still
        // recorded and only the step up to outer is cut off.
        middle.onClick.Add(c => c.StopPropagation());
        t.Click(new Vector2(50, 50));
        Assert.Equal(["leaf:leaf", "middle:middle"], heard);

        heard.Clear();
        // The point (250, 250) lies in middle, which spans 10 to 310, but outside the leaf, which
        // ends at 120. The click therefore starts at middle, and the handler added above still
        // stops it there.
        t.Click(new Vector2(250, 250));
        Assert.Equal(["middle:middle"], heard);
    }

    [Fact]
    public void A_press_that_ends_elsewhere_clicks_only_what_holds_both_ends()
    {
        using var t = new UITest();
        var panel = t.Root.AddChild(Panel(0, 0, 400, 200, "panel")).asCom!;
        var a = panel.AddChild(Box(0, 0, 100, 100, "a"));
        var b = panel.AddChild(Box(200, 0, 100, 100, "b"));
        var clicked = new List<string>();
        a.onClick.Add(() => clicked.Add("a"));
        b.onClick.Add(() => clicked.Add("b"));
        panel.onClick.Add(() => clicked.Add("panel"));
        var touches = new List<string>();
        a.onTouchBegin.Add(() => touches.Add("begin"));
        a.onTouchMove.Add(() => touches.Add("move"));
        a.onTouchEnd.Add(() => touches.Add("end"));

        // The press lands on a and the release on b. Neither holds both ends, so the click goes to
        // their common parent. The touch events stay with a: two moves for the two steps, and the
        // end too, although the pointer is over b by then.
        t.Drag(new Vector2(50, 50), new Vector2(250, 50), steps: 2);

        Assert.Equal(["panel"], clicked);
        Assert.Equal(["begin", "move", "move", "end"], touches);
        // The release at (600, 600) is outside the 400 by 200 panel, so no object with a handler
        // holds both ends and the list keeps its single earlier entry.
        t.Drag(new Vector2(50, 50), new Vector2(600, 600), steps: 1);
        Assert.Equal(["panel"], clicked);
    }

    [Fact]
    public void Roll_over_and_out_follow_the_pointer_through_nested_objects()
    {
        using var t = new UITest();
        var panel = t.Root.AddChild(Panel(0, 0, 200, 200, "panel")).asCom!;
        var leaf = panel.AddChild(Box(50, 50, 50, 50, "leaf"));
        var log = new List<string>();
        panel.onRollOver.Add(() => log.Add("panel over"));
        panel.onRollOut.Add(() => log.Add("panel out"));
        leaf.onRollOver.Add(() => log.Add("leaf over"));
        leaf.onRollOut.Add(() => log.Add("leaf out"));

        // The four moves enter the panel, enter the leaf, stay inside the leaf, and leave both.
        // Entering the leaf must not roll out of the panel, since the pointer is still within its
        // subtree; the third move adds nothing; on leaving, the inner object reports before the
        // outer one.
        t.MoveTo(new Vector2(10, 10));
        t.MoveTo(new Vector2(60, 60));
        t.MoveTo(new Vector2(70, 70));
        t.MoveTo(new Vector2(500, 500));

        Assert.Equal(["panel over", "leaf over", "leaf out", "panel out"], log);
    }

    [Fact]
    public void A_quick_second_click_is_a_double_click_and_right_clicks_are_their_own_event()
    {
        using var t = new UITest();
        var box = t.Root.AddChild(Box(0, 0, 100, 100, "box"));
        var counts = new List<int>();
        box.onClick.Add(c => counts.Add(c.inputEvent.clickCount));
        int right = 0;
        box.onRightClick.Add(() => right++);

        // The second click is 2 px away and still counts as 2, so a small shift does not break the
        // pair. The 30 ticks let the interval run out, which brings the third click back to 1. The
        // right click adds no fourth entry to counts.
        t.Click(new Vector2(10, 10));
        t.Click(new Vector2(12, 10));
        t.Ticks(30);
        t.Click(new Vector2(12, 10));
        t.Click(new Vector2(12, 10), PointerButton.Right);

        Assert.Equal([1, 2, 1], counts);
        Assert.Equal(1, right);
    }

    [Fact]
    public void Draggable_objects_move_with_the_pointer_past_the_threshold_within_their_bounds()
    {
        using var t = new UITest();
        var box = t.Root.AddChild(Box(100, 100, 50, 50, "box"));
        box.draggable = true;
        box.dragBounds = new Rect(0, 0, 300, 300);
        var log = new List<string>();
        box.onDragStart.Add(() => log.Add("start"));
        box.onDragEnd.Add(() => log.Add("end"));
        int clicks = 0;
        box.onClick.Add(() => clicks++);

        // The grab point is 10 px inside the box. A 5 px move stays below the drag threshold and
        // leaves the box where it was.
        t.Press(new Vector2(110, 110));
        t.MoveTo(new Vector2(115, 110));
        Assert.Equal(new Vector2(100, 100), box.xy);
        // The offset is measured from the press, not from where the threshold was passed: (160,
        // 150) less (110, 110) is (50, 40), which puts the box at (150, 140).
        t.MoveTo(new Vector2(160, 150));
        Assert.Equal(new Vector2(150, 140), box.xy);
        // Unbounded, the box would reach x 490. The bounds end at 300 and the box is 50 wide, so
        // its left edge stops at 250 while y keeps its value.
        t.MoveTo(new Vector2(500, 150));
        Assert.Equal(new Vector2(250, 140), box.xy);
        t.Release(new Vector2(500, 150));

        Assert.Equal(["start", "end"], log);
        Assert.Equal(0, clicks);

        // PreventDefault in the start handler refuses the drag, so the box stays put although the
        // pointer travels 60 px, well past the threshold. The press at (260, 150) is inside the
        // box at its new place.
        box.onDragStart.Add(c => c.PreventDefault());
        t.Drag(new Vector2(260, 150), new Vector2(200, 150));
        Assert.Equal(new Vector2(250, 140), box.xy);
    }

    [Fact]
    public void Focus_moves_to_the_pressed_focusable_object_and_keys_bubble_from_it()
    {
        using var t = new UITest();
        var panel = t.Root.AddChild(Panel(0, 0, 300, 300, "panel")).asCom!;
        var field = panel.AddChild(Box(0, 0, 100, 40, "field"));
        field.focusable = true;
        var log = new List<string>();
        field.onFocusIn.Add(() => log.Add("in"));
        field.onFocusOut.Add(() => log.Add("out"));
        panel.onKeyDown.Add(c => log.Add(c.inputEvent.keyCode.ToString()));
        t.Root.onKeyDown.Add(c => log.Add("root " + c.inputEvent.keyCode));

        t.Click(new Vector2(10, 10));
        Assert.Same(field, t.Root.focus);
        // With the field focused, the key starts there and climbs through panel to the root, hence
        // "A" before "root A".
        t.Key(Key.A);
        // This point is on the panel but off the field. The panel was not made focusable, so focus
        // is cleared instead of moving to it, and the next key reaches the root handler without
        // passing through panel.
        t.Click(new Vector2(200, 200));
        Assert.Null(t.Root.focus);
        t.Key(Key.B);

        Assert.Equal(["in", "A", "root A", "out", "root B"], log);
    }

    [Fact]
    public void Wheel_events_bubble_from_the_object_under_the_pointer()
    {
        using var t = new UITest();
        var panel = t.Root.AddChild(Panel(0, 0, 300, 300, "panel")).asCom!;
        panel.AddChild(Box(0, 0, 100, 40, "leaf"));
        float delta = 0;
        panel.onMouseWheel.Add(c => delta = c.inputEvent.mouseWheelDelta);
        // Position and wheel are set in the same frame, so the wheel event has to use the new
        // pointer position. The leaf under it has no handler, and the panel gets the vertical
        // amount with its sign unchanged.
        t.Frame_(i => { i.SetPointerPosition(t.Screen(new Vector2(10, 10))); i.AddWheel(new Vector2(0, -2)); });
        Assert.Equal(-2, delta);
    }
}
