/*
 * Checks how a controller's selected page drives the objects bound to it. Most tests build the
 * same three-page controller and box, attach gears to the box, then switch pages and read the
 * box's state. A gear applies the value stored for the new page, and moving the box writes back
 * into the page being shown.
 */
using System.Numerics;
using Meadowkin.Engine;
using static Meadowkin.UI.Tests.Shapes;

namespace Meadowkin.UI.Tests;

public class ControllerTests
{
    /// <summary>
    /// The box starts at (10, 10) with the first page selected; the tests rely on both as their
    /// starting state.
    /// </summary>
    static (GComponent Owner, Controller Tabs, GGraph Box) Tabs(UITest t)
    {
        var owner = t.Root.AddChild(Panel(0, 0, 400, 300)).asCom!;
        var tabs = new Controller("tabs");
        tabs.AddPage("first");
        tabs.AddPage("second");
        tabs.AddPage("third");
        owner.AddController(tabs);
        var box = (GGraph)owner.AddChild(Box(10, 10, 50, 50, "box"));
        return (owner, tabs, box);
    }

    [Fact]
    public void Gears_show_move_and_restyle_a_child_per_page()
    {
        using var t = new UITest();
        var (_, tabs, box) = Tabs(t);
        var display = (GearDisplay)box.GetGear(GearBase.Display);
        display.controller = tabs;
        // The second page is left out, so selecting it hides the box.
        display.SetPages([tabs.GetPageId(0), tabs.GetPageId(2)]);
        var xy = (GearXY)box.GetGear(GearBase.XY);
        xy.controller = tabs;
        // Just the third page gets its own place. The other pages fall back to (10, 10), where the
        // box stood when the gear was given its controller.
        xy.SetValue(tabs.GetPageId(2), new Vector2(200, 100));
        var look = (GearLook)box.GetGear(GearBase.Look);
        look.controller = tabs;
        look.SetValue(tabs.GetPageId(2), new GearLook.LookValue(0.5f, 0, true, false));
        var changes = new List<string?>();
        // Added after the setup, so the list holds page switches made below. Selecting by index
        // and by name must both report.
        tabs.onChanged.Add(() => changes.Add(tabs.selectedPage));

        Assert.True(box.finalVisible);
        tabs.selectedIndex = 1;
        Assert.False(box.finalVisible);
        Assert.Equal(new Vector2(10, 10), box.xy);
        tabs.selectedPage = "third";
        Assert.True(box.finalVisible);
        Assert.Equal(new Vector2(200, 100), box.xy);
        Assert.Equal((0.5f, true, false), (box.alpha, box.grayed, box.touchable));
        tabs.selectedIndex = 0;
        Assert.Equal(new Vector2(10, 10), box.xy);
        Assert.Equal(1f, box.alpha);
        Assert.Equal(["second", "third", "first"], changes);
        // The last switch went from the third page to the first, so the previous index is 2.
        Assert.Equal(2, tabs.previousIndex);
    }

    [Fact]
    public void Moving_a_child_records_its_place_for_the_page_shown()
    {
        using var t = new UITest();
        var (_, tabs, box) = Tabs(t);
        var xy = (GearXY)box.GetGear(GearBase.XY);
        xy.controller = tabs;
        tabs.selectedIndex = 1;
        // The second page is showing, so the gear stores (300, 5) for that page and the first page
        // keeps (10, 10).
        box.SetXY(300, 5);
        tabs.selectedIndex = 0;
        Assert.Equal(new Vector2(10, 10), box.xy);
        tabs.selectedIndex = 1;
        Assert.Equal(new Vector2(300, 5), box.xy);
    }

    [Fact]
    public void A_tweened_gear_moves_over_its_duration_and_reports_when_it_stops()
    {
        using var t = new UITest();
        var (_, tabs, box) = Tabs(t);
        var xy = (GearXY)box.GetGear(GearBase.XY);
        xy.controller = tabs;
        xy.SetValue(tabs.GetPageId(1), new Vector2(110, 10));
        // The tween runs linearly from x = 10 to 110 instead of jumping there.
        xy.tweenConfig = new GearTweenConfig { duration = 0.2f, easeType = EaseType.Linear };
        int stops = 0;
        box.onGearStop.Add(() => stops++);

        tabs.selectedIndex = 1;
        t.Ticks(5);
        // Between 50 and 70 means 40 to 60 percent of the 100-pixel path is done.
        Assert.InRange(box.x, 50, 70);
        t.Ticks(10);
        // The end value must be exact, and the stop event must come once rather than on each later
        // tick.
        Assert.Equal(110, box.x);
        Assert.Equal(1, stops);
    }

    [Fact]
    public void A_page_out_of_range_is_an_error_naming_the_controller()
    {
        using var t = new UITest();
        var (_, tabs, _) = Tabs(t);
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => tabs.selectedIndex = 3);
        Assert.Contains("Controller 'tabs'", e.Message);
        Assert.Contains("3 pages", e.Message);
        Assert.Throws<ArgumentException>(() => tabs.selectedPage = "fourth");
        // Both refused assignments must leave the selection as it was.
        Assert.Equal(0, tabs.selectedIndex);
    }

    [Fact]
    public void A_grayed_component_with_a_grayed_controller_turns_its_page_instead()
    {
        using var t = new UITest();
        var owner = t.Root.AddChild(Panel(0, 0, 100, 100)).asCom!;
        var grayed = new Controller("grayed");
        grayed.AddPage("normal");
        grayed.AddPage("grey");
        owner.AddController(grayed);
        // Graying the owner selects page 1 of its controller named "grayed", and clearing it
        // returns to page 0.
        owner.grayed = true;
        Assert.Equal(1, grayed.selectedIndex);
        owner.grayed = false;
        Assert.Equal(0, grayed.selectedIndex);
    }
}
