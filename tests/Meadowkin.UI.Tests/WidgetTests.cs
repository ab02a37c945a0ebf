/*
 * Works buttons, progress bars, sliders, combo boxes and loaders through simulated input or their
 * properties and checks what they then show and report. Except for the loader test, each starts
 * from the main component that Packages.CreateMain builds, and the expected numbers rest on its
 * layout, such as a progress bar 200 wide at its maximum of 60. UITest's pointer methods run the
 * frames they need, so results can be read straight after them. Tweens need explicit ticks of 0.02
 * seconds.
 */
using System.Numerics;
using Meadowkin.Engine;

namespace Meadowkin.UI.Tests;

public class ButtonTests
{
    [Fact]
    public void A_button_shows_its_pages_as_the_pointer_goes_over_presses_and_leaves()
    {
        using var t = new UITest();
        var main = Packages.CreateMain(t);
        var ok = (GButton)main.GetChild("ok")!;
        var page = ok.GetController("button")!;
        var center = UITest.Center(ok);
        int clicks = 0;
        ok.onClick.Add(() => clicks++);

        t.MoveTo(center);
        Assert.Equal("over", page.selectedPage);
        t.Press(center);
        Assert.Equal("down", page.selectedPage);
        // The page decides which children are visible, and the normal background is not shown on
        // the "down" page.
        Assert.False(ok.GetChild("bg")!.finalVisible);
        t.Release(center);
        Assert.Equal("over", page.selectedPage);
        // A point near the far corner of the 600 by 400 main component, off the button.
        t.MoveTo(new Vector2(590, 390));
        Assert.Equal("up", page.selectedPage);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Check_buttons_toggle_and_radio_buttons_turn_their_related_controller()
    {
        using var t = new UITest();
        var main = Packages.CreateMain(t);
        var check = (GButton)main.GetChild("check")!;
        int changes = 0;
        check.onChanged.Add(() => changes++);
        // The button starts out selected, so the first click turns it off and the second turns it
        // on again, with one change event each.
        t.Click(check);
        Assert.False(check.selected);
        Assert.False(check.GetChild("tick")!.finalVisible);
        t.Click(check);
        Assert.True(check.selected);
        Assert.Equal(2, changes);

        var tabs = main.GetController("tabs")!;
        var a = (GButton)UIPackage.CreateObject("TestPack", "Item")!;
        var b = (GButton)UIPackage.CreateObject("TestPack", "Item")!;
        a.relatedController = tabs;
        a.relatedPageId = tabs.GetPageId(0);
        b.relatedController = tabs;
        b.relatedPageId = tabs.GetPageId(1);
        // Moves b away from a, which stays at 0,0, so the click below lands on b.
        b.SetXY(0, 300);
        main.AddChild(a);
        main.AddChild(b);
        t.Click(b);
        Assert.Equal("b", tabs.selectedPage);
        // The link also works the other way: changing the controller's page selects the button
        // with that page id and clears the other.
        tabs.selectedIndex = 0;
        Assert.True(a.selected);
        Assert.False(b.selected);
    }
}

public class ProgressAndSliderTests
{
    [Theory]
    [InlineData(ProgressTitleType.Percent, "25%")]
    [InlineData(ProgressTitleType.ValueAndMax, "15/60")]
    [InlineData(ProgressTitleType.Value, "15")]
    [InlineData(ProgressTitleType.Max, "60")]
    public void The_title_shows_the_value_as_its_type_says(ProgressTitleType type, string shown)
    {
        using var t = new UITest();
        var bar = (GProgressBar)Packages.CreateMain(t).GetChild("bar")!;
        bar.titleType = type;
        bar.value = 15;
        Assert.Equal(shown, bar.GetChild("title")!.text);
        // 15 / 60 × 200 = 50, whichever title type is set.
        Assert.Equal(50, bar.GetChild("bar")!.width);
    }

    [Fact]
    public void The_value_tween_is_found_by_target_and_property_and_runs_on_real_time_when_asked()
    {
        using var t = new UITest();
        var bar = (GProgressBar)Packages.CreateMain(t).GetChild("bar")!;
        // Engine time stands still from here on, so the tween can advance only because it is told
        // to ignore the time scale.
        t.Engine.Clock.TimeScale = 0;
        var tween = bar.TweenValue(60, 0.2f).SetIgnoreEngineTimeScale(true);
        Assert.Same(tween, GTween.GetTween(bar, TweenPropType.Progress));
        // The value jumps to its target at once; only the bar on screen takes time to follow.
        Assert.Equal(60, bar.value);
        // Five frames are 0.1 of the 0.2 seconds. Halfway from 30 to 60 is 45, and 45 / 60 × 200 =
        // 150.
        t.Ticks(5);
        Assert.Equal(150, bar.GetChild("bar")!.width);
        // Eleven frames make 0.22 seconds, past the end of the tween, which must then no longer be
        // found.
        t.Ticks(6);
        Assert.True(tween.completed);
        Assert.Null(GTween.GetTween(bar, TweenPropType.Progress));
        Assert.Equal(200, bar.GetChild("bar")!.width);
    }

    [Fact]
    public void A_value_tween_replaced_before_it_moved_starts_the_next_one_where_the_bar_stands()
    {
        using var t = new UITest();
        var bar = (GProgressBar)Packages.CreateMain(t).GetChild("bar")!;
        bar.value = 30; // half of 60: the bar is 100 wide
        bar.TweenValue(40, 0.2f);
        // Replaces the first tween before any frame has run, so that one never got to report a
        // position to go on from.
        bar.TweenValue(45, 0.2f);
        t.Ticks(1);
        // 30 is 100 wide and 45 is 150 wide, so a tween that starts where the bar stands stays
        // between them. One that started from zero would be far below 100 after a single frame.
        Assert.InRange(bar.GetChild("bar")!.width, 100, 150);
    }

    sealed class HalfSpeedSlider : GSlider
    {
        public readonly List<float> Deltas = [];

        /// <summary>
        /// Keeps the fraction the base works out and returns half of it, so the test can compare
        /// the drag measured with the change in value.
        /// </summary>
        protected override float BarTouchDelta(Vector2 pos, GObject? grip, GObject? objH, GObject? objV, float maxWidth, float maxHieght)
        {
            float full = base.BarTouchDelta(pos, grip, objH, objV, maxWidth, maxHieght);
            Deltas.Add(full);
            return full / 2;
        }
    }

    [Fact]
    public void Dragging_the_grip_moves_the_value_by_the_fraction_BarTouchDelta_returns()
    {
        using var t = new UITest();
        var slider = (GSlider)Packages.CreateMain(t).GetChild("slider")!;
        var changes = new List<double>();
        slider.onChanged.Add(() => changes.Add(slider.value));
        var grip = UITest.Center(slider.grip!);
        t.Drag(grip, grip + new Vector2(40, 0), steps: 2);
        Assert.Equal(70, slider.value);
        // Each step is 20 pixels and adds 10, from 50 to 60 and then 70. The release at the same
        // spot must not add a third change.
        Assert.Equal([60, 70], changes);

        // Must come before CreateObject, which looks up the class to make for this resource.
        UIObjectFactory.SetPackageItemExtension("ui://TestPack/Slider", () => new HalfSpeedSlider());
        var half = (HalfSpeedSlider)UIPackage.CreateObject("TestPack", "Slider")!;
        half.SetXY(100, 300);
        t.Root.AddChild(half);
        half.value = 50;
        var start = UITest.Center(half.grip!);
        t.Drag(start, start + new Vector2(40, 0), steps: 1);
        // The 40 pixels that moved the plain slider by 20 measure as 0.2 of its range. Half of
        // that is 0.1, or 10, so the value ends at 60.
        Assert.Equal(0.2f, half.Deltas[^1], 3);
        Assert.Equal(60, half.value);
    }
}

public class ComboBoxTests
{
    [Fact]
    public void Clicking_opens_the_drop_down_and_choosing_an_item_selects_it_and_closes_it()
    {
        using var t = new UITest();
        var combo = (GComboBox)Packages.CreateMain(t).GetChild("combo")!;
        int changes = 0;
        combo.onChanged.Add(() => changes++);

        t.Click(combo);
        var dropdown = combo.dropdown!;
        // The open drop-down is a child of the root and not of the combo box, so its position is
        // compared in root coordinates below.
        Assert.Same(t.Root, dropdown.parent);
        var list = (GList)dropdown.GetChild("list")!;
        Assert.Equal(4, list.numChildren);
        Assert.Equal(["one", "two", "three", "four"], list.GetChildren().Select(c => c.text));
        // Four items, but the height of three rows of 30: the list's height is capped and does not
        // grow with each item.
        Assert.Equal(3 * 30, list.height);
        Assert.Equal(combo.LocalToRoot(new Vector2(0, combo.height)), dropdown.xy);

        t.Click(list.GetChildAt(2));
        Assert.Null(dropdown.parent);
        Assert.Equal(("three", "3", 1), (combo.text, combo.value, changes));

        t.Click(combo);
        // A click outside closes the drop-down without choosing, so the count of changes stays at
        // 1.
        t.Click(new Vector2(590, 390));
        Assert.Null(dropdown.parent);
        Assert.Equal(1, changes);
    }
}

public class LoaderTests
{
    [Fact]
    public void A_loader_shows_package_images_and_pictures_from_the_built_in_resources()
    {
        using var dir = new TempDir();
        using var t = new UITest();
        t.Engine.BuiltinResources = new BuiltinResources(dir.Path);
        // Its 20 by 10 size differs from the 24 wide dot loaded later, so the size tells which
        // picture the loader holds.
        var png = new Texture2D(20, 10);
        png.Fill(Color.Red);
        dir.Write("Icons/red.png", png.EncodePng());
        Packages.LoadTestPack();

        var loader = new GLoader { fill = FillType.Scale, align = AlignType.Center, verticalAlign = VertAlignType.Middle };
        loader.SetSize(100, 100);
        // The address leaves out .png. No frame runs before the check, so the texture has to be
        // there as soon as url is set.
        loader.url = "Icons/red";
        Assert.Equal((20, 10), (loader.texture!.width, loader.texture.height));
        loader.url = "ui://TestPack/dot";
        Assert.Equal(24, loader.texture!.width);
        using var log = Log.Capture();
        // A failed load must clear the picture shown before, not leave the dot in place.
        loader.url = "Icons/none";
        Assert.Null(loader.texture);
        Assert.Contains(log.At(LogLevel.Warning), m => m.Contains("Icons/none"));
    }
}
