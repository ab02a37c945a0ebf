/*
 * Checks the geometry and child order of components: relations between objects, pivot, scale and
 * rotation, size limits, sorting order and lookup by name. Objects are built directly, changed
 * through their setters, and read back at once with no frame run in between, so layout has to
 * react inside the setter. The UITest is created first in each test, even where its root is not
 * used. Child coordinates are relative to the parent, and y grows downwards.
 */
using System.Numerics;

namespace Meadowkin.UI.Tests;

public class LayoutTests
{
    /// <summary>
    /// Gives the graph its size through DrawRect and places it in its parent's coordinates; there
    /// is no separate SetSize call.
    /// </summary>
    static GGraph Box(float x, float y, float w, float h, string name = "")
    {
        var g = new GGraph { name = name };
        g.DrawRect(w, h, 0, Meadowkin.Engine.Color.Clear, Meadowkin.Engine.Color.White);
        g.SetXY(x, y);
        return g;
    }

    /// <summary>
    /// The child starts at (10, 20) sized 30 by 40. Edge relations add the full growth of 100 or
    /// 50, centre and middle add half, 50 or 25, and size relations add it to the width or height.
    /// The Ext kinds move one edge and hold the other: RightExt_Right widens 30 to 130, while
    /// LeftExt_Right moves the left edge to 110.
    /// </summary>
    [Theory]
    [InlineData(RelationType.Left_Left, 10, 20, 30, 40)]
    [InlineData(RelationType.Left_Right, 110, 20, 30, 40)]
    [InlineData(RelationType.Center_Center, 60, 20, 30, 40)]
    [InlineData(RelationType.Right_Right, 110, 20, 30, 40)]
    [InlineData(RelationType.Width, 10, 20, 130, 40)]
    [InlineData(RelationType.Size, 10, 20, 130, 90)]
    [InlineData(RelationType.Bottom_Bottom, 10, 70, 30, 40)]
    [InlineData(RelationType.Middle_Middle, 10, 45, 30, 40)]
    [InlineData(RelationType.RightExt_Right, 10, 20, 130, 40)]
    [InlineData(RelationType.LeftExt_Right, 110, 20, -70, 40)]
    public void A_child_follows_its_parent_growing_by_100_by_50(RelationType type, float x, float y, float w, float h)
    {
        using var t = new UITest();
        var parent = new GComponent();
        parent.SetSize(200, 100);
        var child = parent.AddChild(Box(10, 20, 30, 40));
        // The relation is added after the child has its place and the parent its first size, so
        // the resize below is the only change it responds to.
        child.AddRelation(parent, type);

        parent.SetSize(300, 150);

        Assert.Equal(new Vector2(x, y), child.xy);
        // The LeftExt_Right case works out to a width of 30 - 100 = -70, but a size does not go
        // below zero, so the expected width is clamped here as well.
        Assert.Equal(new Vector2(Math.Max(0, w), h), child.size);
    }

    [Fact]
    public void A_sibling_relation_moves_with_the_target_and_not_with_a_parent_move()
    {
        using var t = new UITest();
        var parent = new GComponent();
        parent.SetSize(400, 400);
        var target = parent.AddChild(Box(0, 0, 100, 30, "target"));
        var follower = parent.AddChild(Box(110, 0, 50, 30, "follower"));
        follower.AddRelation(target, RelationType.Left_Right);

        // The follower keeps its gap of 10 to the target's right edge. That edge goes to 150 when
        // the target widens and to 170 when it moves, giving 160 and then 180.
        target.width = 150;
        Assert.Equal(160, follower.x);
        target.x = 20;
        Assert.Equal(180, follower.x);

        var child = parent.AddChild(Box(5, 5, 10, 10));
        child.AddRelation(parent, RelationType.Right_Right);
        // Moving the parent leaves its size alone, and the child's x is relative to it, so a
        // relation to the parent must not shift the child.
        parent.SetXY(300, 300);
        Assert.Equal(5, child.x);
        // The new component is neither the child's parent nor its sibling, and such a target is
        // refused.
        Assert.Throws<ArgumentException>(() => child.AddRelation(new GComponent(), RelationType.Width));
    }

    [Fact]
    public void Pivot_scale_and_rotation_place_points_in_the_root()
    {
        using var t = new UITest();
        var c = new GComponent();
        c.SetSize(100, 50);
        c.SetXY(200, 100);
        t.Root.AddChild(c);
        Assert.Equal(new Vector2(210, 105), c.LocalToRoot(new Vector2(10, 5)));

        c.SetPivot(0.5f, 0.5f);
        c.SetScale(2, 2);
        // Scaled about the centre (250, 125): the corner moves out by half the size again.
        Assert.Equal(new Vector2(150, 75), c.LocalToRoot(Vector2.Zero));

        // From the centre (250, 125) the corner lies at (-50, -25). A quarter turn clockwise takes
        // that to (25, -50), hence (275, 75).
        c.SetScale(1, 1);
        c.rotation = 90;
        var corner = c.LocalToRoot(Vector2.Zero);
        Assert.Equal(275, corner.X, 3);
        Assert.Equal(75, corner.Y, 3);
        Assert.Equal(new Vector2(10, 5), Round(c.RootToLocal(c.LocalToRoot(new Vector2(10, 5)))));

        c.rotation = 0;
        // As an anchor the pivot changes what the position means: (200, 100) is now the centre, so
        // the corner lies half the size back, at (150, 75).
        c.SetPivot(0.5f, 0.5f, asAnchor: true);
        Assert.Equal(new Vector2(150, 75), c.LocalToRoot(Vector2.Zero));
    }

    /// <summary>
    /// Rotation goes through sine and cosine, so the round trip returns values a little off; three
    /// decimals are enough to compare them.
    /// </summary>
    static Vector2 Round(Vector2 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3));

    [Fact]
    public void Children_with_a_sorting_order_stay_in_front_in_order()
    {
        using var t = new UITest();
        var c = new GComponent();
        var a = c.AddChild(Box(0, 0, 1, 1, "a"));
        var top = c.AddChild(Box(0, 0, 1, 1, "top"));
        top.sortingOrder = 5;
        var mid = c.AddChild(Box(0, 0, 1, 1, "mid"));
        mid.sortingOrder = 2;
        var b = c.AddChild(Box(0, 0, 1, 1, "b"));
        // Index 10 is beyond the end. The child goes to the last place among those with no sorting
        // order, behind "mid" and "top", instead of failing or passing them.
        c.SetChildIndex(a, 10);

        Assert.Equal(["b", "a", "mid", "top"], c.GetChildren().Select(o => o.name));
        // Back at order 0, "top" joins the end of the unsorted children, which still come before
        // "mid" with its order of 2.
        top.sortingOrder = 0;
        Assert.Equal(["b", "a", "top", "mid"], c.GetChildren().Select(o => o.name));
    }

    [Fact]
    public void Size_keeps_to_its_limits_and_the_pivot_keeps_its_place()
    {
        using var t = new UITest();
        var g = Box(100, 100, 50, 50);
        g.minWidth = 20;
        g.maxHeight = 60;
        g.SetSize(10, 200);
        Assert.Equal(new Vector2(20, 60), g.size);

        g.SetSize(50, 50);
        g.SetPivot(0.5f, 0.5f);
        // Sets the corner again after the earlier size and pivot changes, so the last resize
        // starts from a known place. The pivot is not an anchor here, so xy still means the
        // corner.
        g.SetXY(100, 100);
        g.SetSize(30, 30);
        // Shrinking by 20 about the middle moves the corner in by 10.
        Assert.Equal(new Vector2(110, 110), g.xy);
    }

    [Fact]
    public void Children_and_paths_are_found_by_name_and_a_bad_index_names_the_range()
    {
        using var t = new UITest();
        var outer = new GComponent { name = "outer" };
        var frame = new GComponent { name = "frame" };
        outer.AddChild(frame);
        var close = frame.AddChild(Box(0, 0, 1, 1, "closeButton"));
        // The path is split at the dots, with a step down one level for each name.
        Assert.Same(close, outer.GetChildByPath("frame.closeButton"));
        Assert.Null(outer.GetChild("nothing"));
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => outer.GetChildAt(3));
        Assert.Contains("has 1 children", error.Message);
        // Outer already contains frame, so adding it below frame would close a loop in the tree.
        Assert.Throws<ArgumentException>(() => frame.AddChild(outer));
    }
}
