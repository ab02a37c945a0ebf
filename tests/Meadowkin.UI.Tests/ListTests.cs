/*
 * Tests GList with items from the test package: pooling, rendering by index, selection, virtual
 * lists and scrolling. The List helper loads the package and sets a 2 px gap; items are 30 px
 * high, so one row takes 32 px, the number behind most positions here. Layout is brought up to
 * date with EnsureBoundsCorrect or a frame before positions are read or clicked. A virtual list
 * makes objects only for the rows in view, so child indexes and item indexes differ and have to be
 * converted.
 */
using System.Numerics;
using Meadowkin.Engine;

namespace Meadowkin.UI.Tests;

public class ListTests
{
    static GList List(UITest t, float height = 200, bool scroll = true)
    {
        Packages.LoadTestPack();
        var list = new GList { defaultItem = "ui://TestPack/Item", lineGap = 2, name = "list" };
        list.SetSize(180, height);
        list.SetXY(100, 100);
        if (scroll) list.SetupScroll(ScrollType.Vertical);
        t.Root.AddChild(list);
        return list;
    }

    [Fact]
    public void Items_come_from_the_pool_by_address_and_go_back_to_it()
    {
        using var t = new UITest();
        var list = List(t);
        var first = list.AddItemFromPool()!;
        var button = list.AddItemFromPool("ui://TestPack/Button")!;
        Assert.IsType<GButton>(button);
        Assert.Equal("Button", button.packageItem!.name);
        Assert.Null(list.AddItemFromPool("ui://TestPack/Nothing"));

        list.RemoveChildToPool(first);
        Assert.Equal(1, list.itemPool.count);
        // The same object comes back, which shows that the pool hands out returned items before
        // making new ones.
        Assert.Same(first, list.AddItemFromPool());
        Assert.Equal(0, list.itemPool.count);

        list.EnsureBoundsCorrect();
        // The item was added again after the button, so it is now second: 50 is the button's
        // height plus the 2 px gap.
        Assert.Equal(new Vector2(0, 50), first.xy);
        Assert.Equal(180, first.width);
    }

    [Fact]
    public void Items_are_rendered_by_index_and_selection_follows_the_mode()
    {
        using var t = new UITest();
        var list = List(t);
        list.itemRenderer = (i, item) => item.text = $"row {i}";
        list.numItems = 5;
        Assert.Equal(["row 0", "row 1", "row 2", "row 3", "row 4"], list.GetChildren().Select(c => c.text));
        // The clicks below go by where the items are, so the rows must be laid out first.
        list.EnsureBoundsCorrect();
        var clicked = new List<string>();
        list.onClickItem.Add(c => clicked.Add(((GObject)c.data!).text));

        t.Click(list.GetChildAt(1));
        t.Click(list.GetChildAt(3));
        // In the list's starting mode the second click replaces the first selection.
        Assert.Equal(3, list.selectedIndex);
        Assert.Equal(["row 1", "row 3"], clicked);

        list.selectionMode = ListSelectionMode.MultipleSingleClick;
        t.Click(list.GetChildAt(1));
        // In this mode a click adds to the selection. Row 3 is kept from before, and the result is
        // in index order, not in the order of the clicks.
        Assert.Equal([1, 3], list.GetSelection());
        list.numItems = 2;
        Assert.Equal(2, list.numChildren);
        list.ResizeToFit();
        Assert.Equal(30 + 2 + 30, list.height);
    }

    [Fact]
    public void A_virtual_list_makes_only_the_items_in_view_however_many_there_are()
    {
        using var t = new UITest();
        var list = List(t, height: 160);
        list.SetVirtual();
        var rendered = new List<int>();
        list.itemRenderer = (i, item) => { item.text = $"row {i}"; rendered.Add(i); };
        list.numItems = 10_000;
        t.Ticks();

        // 160 px of 32 px lines: five items, six while one is cut.
        Assert.InRange(list.numChildren, 5, 6);
        // Each row counts 32 px, but there is no gap after the last one, hence the 2 px less.
        Assert.Equal(10_000 * 32 - 2, list.scrollPane!.contentHeight);
        list.scrollPane.SetPosY(32 * 5000, false);
        t.Ticks();
        Assert.Equal(5000, list.ChildIndexToItemIndex(0));
        Assert.Equal("row 5000", list.GetChildAt(list.ItemIndexToChildIndex(5000)).text);
        Assert.InRange(list.numChildren, 5, 6);
        // After a jump of 5000 rows at most seven objects exist in all, shown and pooled together.
        Assert.True(list.itemPool.count + list.numChildren <= 7, "items are reused, not made anew");

        list.ScrollToView(9999);
        // The last row can come no higher than the bottom of the view, so the position stops at
        // the content height less the 160 px shown.
        Assert.Equal(10_000 * 32 - 2 - 160, list.scrollPane.posY);
        list.AddSelection(9998, false);
        Assert.Equal(9998, list.selectedIndex);
        // Row 9998 is in view after the scroll, so it has a child object whose selected state can
        // be read.
        Assert.True(((GButton)list.GetChildAt(list.ItemIndexToChildIndex(9998))).selected);
    }

    [Fact]
    public void A_virtual_list_whose_gap_is_not_a_number_refreshes_once_instead_of_without_end()
    {
        // Its content size never equals itself, so each refresh scrolled, and each scroll refreshed.
        using var t = new UITest();
        var list = List(t, height: 160);
        list.lineGap = float.NaN;
        list.SetVirtual();
        list.numItems = 10;
        // Coming back from this call is the real check; the wide range below only says that the
        // list still holds a sensible number of children.
        t.Ticks();
        Assert.InRange(list.numChildren, 0, 10);
    }

    [Fact]
    public void Dragging_scrolls_with_inertia_snaps_to_items_and_cancels_the_click()
    {
        using var t = new UITest();
        var list = List(t, height: 160);
        list.SetVirtual();
        list.numItems = 100;
        list.scrollPane!.snapToItem = true;
        int clicks = 0;
        list.onClickItem.Add(() => clicks++);
        var ends = 0;
        list.scrollPane.onScrollEnd.Add(() => ends++);

        t.Drag(new Vector2(150, 250), new Vector2(150, 150), steps: 4);
        float released = list.scrollPane.posY;
        // The pointer moved 100 px up, so the content follows by about as much before the release.
        Assert.InRange(released, 95, 110);
        t.Ticks(3);
        Assert.True(list.scrollPane.posY > released, "inertia carries the list on");
        t.Ticks(100);
        // Once at rest, the position must be a whole number of 32 px rows.
        Assert.Equal(0, list.scrollPane.posY % 32);
        Assert.True(list.scrollPane.posY > 120);
        // The pointer went down and up over the list, but the drag must not count as a click on an
        // item.
        Assert.Equal(0, clicks);
        Assert.True(ends >= 1);
    }

    [Fact]
    public void Snapping_moves_a_position_onto_the_nearest_edge_and_writes_both_values_back()
    {
        using var t = new UITest();
        var list = List(t);
        list.numItems = 10;
        list.EnsureBoundsCorrect();
        float x = 5, y = 40;
        list.GetSnappingPosition(ref x, ref y);
        // 40 is 8 px from the edge at 32 and 24 px from the one at 64, so it goes back to 32. The
        // x of 5 becomes 0 through its own ref argument.
        Assert.Equal((0f, 32f), (x, y));
        y = 20;
        list.GetSnappingPosition(ref x, ref y);
        // 20 lies nearer to 32 than to 0, so snapping can also move forward.
        Assert.Equal(32f, y);
        y = 10;
        list.GetSnappingPosition(ref x, ref y);
        Assert.Equal(0f, y);
    }

    [Fact]
    public void Past_the_end_the_content_resists_and_bounces_back()
    {
        using var t = new UITest();
        var list = List(t, height: 160);
        // Three rows are 94 px high in a 160 px view, so there is nothing to scroll and a pull
        // goes past the end at once.
        list.numItems = 3;
        t.Press(new Vector2(150, 120));
        t.MoveTo(new Vector2(150, 180));
        t.MoveTo(new Vector2(150, 220));
        // The pointer moved 100 px down, but the content gives way by less than half of that.
        Assert.InRange(list.scrollPane!.posY, -40, -20);
        t.Release(new Vector2(150, 220));
        t.Ticks(30);
        Assert.Equal(0, list.scrollPane.posY);
    }
}
