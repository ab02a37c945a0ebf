/*
 * Checks the two things the root shows over everything else: the tooltip that comes when the
 * pointer rests on an object, and the toast that stays for a set time. Each test moves the pointer
 * or calls the root, runs a counted number of frames and then reads t.Root.tooltip or
 * t.Root.toast, which are null while nothing is shown. Button and Frames supply the target and the
 * number of frames to wait.
 */
using System.Numerics;

namespace Meadowkin.UI.Tests;

// UIConfig is process-wide: the tests that change the tooltip component stay in this one class.
public class TooltipTests
{
    /// <summary>
    /// Makes a button by hand, with no package behind it. It is opaque so that its bare area of 100
    /// by 40 takes the pointer.
    /// </summary>
    static GButton Button(UITest t, float x, float y, string tip)
    {
        var b = new GButton { tooltips = tip, opaque = true };
        b.SetSize(100, 40);
        b.SetXY(x, y);
        t.Root.AddChild(b);
        return b;
    }

    /// <summary>
    /// Rounds part of a frame up and adds one more, so the delay has surely passed: 0.05 seconds
    /// are 2.5 frames, rounded to 3, which gives 4.
    /// </summary>
    static int Frames(float seconds) => (int)MathF.Ceiling(seconds / (float)UITest.Frame) + 1;

    [Fact]
    public void A_tooltip_shows_after_resting_beside_the_pointer_and_goes_on_roll_out_or_press()
    {
        using var t = new UITest();
        Button(t, 100, 100, "Saves the village");
        var pointer = new Vector2(120, 110);
        t.MoveTo(pointer);
        // MoveTo has already run one frame over the button, which must not be enough to show the
        // tooltip.
        Assert.Null(t.Root.tooltip);
        t.Ticks(Frames(UIConfig.tooltipsDelay));
        var tip = Assert.IsAssignableFrom<GObject>(t.Root.tooltip);
        Assert.Equal("Saves the village", tip.text);
        // That is 12 to the right of the pointer and 22 below it: 120 + 12 and 110 + 22.
        Assert.Equal(new Vector2(132, 132), tip.xy);
        Assert.False(tip.touchable);
        // Pop-ups opened meanwhile go under it.
        var popup = Shapes.Box(0, 0, 50, 50);
        t.Root.ShowPopup(popup);
        Assert.Same(tip, t.Root.GetChildAt(t.Root.numChildren - 1));
        t.Root.HidePopup(popup);

        t.Press(pointer);
        Assert.Null(t.Root.tooltip);
        t.Release(pointer);
        // The pointer has not left the button since the press, so resting for the full delay again
        // must not bring the tooltip back.
        t.Ticks(Frames(UIConfig.tooltipsDelay));
        Assert.Null(t.Root.tooltip);

        // Out and back in: it shows again, then goes with the roll-out.
        t.MoveTo(new Vector2(400, 400));
        t.MoveTo(pointer);
        t.Ticks(Frames(UIConfig.tooltipsDelay));
        Assert.NotNull(t.Root.tooltip);
        t.MoveTo(new Vector2(400, 400));
        Assert.Null(t.Root.tooltip);
    }

    [Theory]
    [InlineData(1270, 300)]
    [InlineData(600, 712)]
    [InlineData(1279, 719)]
    [InlineData(2, 2)]
    public void The_tooltip_flips_to_the_pointers_other_side_and_stays_inside_the_screen(float px, float py)
    {
        using var t = new UITest();
        // Covers the whole root, so every pointer position in the cases is over it. At x 1270 the
        // usual offset would start the tooltip at 1282 on a screen 1280 wide, and at y 712 it
        // would start at 734 of 720.
        var full = new GComponent { opaque = true, tooltips = "A long tooltip text that takes some room 一个很长的提示" };
        full.SetSize(t.Root.width, t.Root.height);
        t.Root.AddChild(full);
        t.MoveTo(new Vector2(px, py));
        t.Ticks(Frames(UIConfig.tooltipsDelay));

        var tip = t.Root.tooltip!;
        Assert.InRange(tip.x, 0, t.Root.width - tip.width);
        Assert.InRange(tip.y, 0, t.Root.height - tip.height);
        // Pushing the tooltip back inside the screen would satisfy the ranges above but could put
        // it under the pointer, as in the corner case 1279,719. The right and bottom edges do not
        // count as covered.
        bool coversPointer = px >= tip.x && px < tip.x + tip.width && py >= tip.y && py < tip.y + tip.height;
        Assert.False(coversPointer, $"the tooltip at {tip.xy} ({tip.size}) covers the pointer at {px},{py}");
    }

    [Fact]
    public void The_tooltip_component_can_be_a_label_of_a_package_that_grows_around_its_text()
    {
        using var t = new UITest();
        UIPackage.AddPackage(PackageCompiler.Compile("""
            package Tips
            component Tip size=40,30 extends=label
              graph back size=40,30 fill=#FFEEAA relate=Size
              text title xy=6,4 font-size=16 autosize=both
            """, "Tips.ui"));
        UIConfig.tooltipsWin = "ui://Tips/Tip";
        try
        {
            Button(t, 100, 100, "Harvest");
            t.MoveTo(new Vector2(120, 110));
            t.Ticks(Frames(UIConfig.tooltipsDelay));
            var tip = Assert.IsType<GLabel>(t.Root.tooltip);
            Assert.Equal("Tips", tip.packageItem!.owner.name);
            var title = tip.GetChild("title")!;
            Assert.Equal("Harvest", title.text);
            // 7 test-font characters of 8 pixels, the gutters, the title's margins on both sides.
            Assert.Equal(new Vector2(6 + title.width + 6, 4 + title.height + 4), tip.size);
            // The background follows the label's growth through relate=Size.
            Assert.Equal(tip.size, tip.GetChild("back")!.size);
        }
        finally { UIConfig.tooltipsWin = ""; }
    }

    [Fact]
    public void A_toast_shows_centred_above_the_windows_and_goes_after_its_seconds_of_real_time()
    {
        using var t = new UITest();
        var dialog = new Window { modal = true };
        dialog.contentPane = new GComponent();
        dialog.contentPane.SetSize(400, 300);
        dialog.Show();
        // The modal window has paused the clock, so a toast timed by game time would never go.
        Assert.True(t.Engine.Clock.Paused);
        t.Root.ShowToast("网址已复制", 1f);
        var toast = t.Root.toast!;
        Assert.Equal(MathF.Round((t.Root.width - toast.width) / 2), toast.x);
        Assert.True(t.Root.GetChildIndex(toast) > t.Root.GetChildIndex(dialog));
        Assert.False(toast.touchable);
        // 45 frames of 0.02 seconds are 0.9, just short of the toast's second; the 10 frames after
        // that bring it to 1.1.
        t.Ticks(45);
        Assert.NotNull(t.Root.toast);
        t.Ticks(10);
        Assert.Null(t.Root.toast);
    }
}
