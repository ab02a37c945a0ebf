/*
 * Tests the logo window's life and timing on a headless engine, and the helper that turns a
 * component's "Platform" controller to its desktop page. The window tests drive frames of 0.02 s
 * through the fixture, so fades and the logo transition are checked at known moments. The helper's
 * tests need no window: they build small component trees and look at which controller moved.
 */
using Meadowkin.UI;

namespace Meadowkin.Shell.Tests.Startup;

public sealed class LogoWindowTests : IDisposable
{
    readonly LauncherFixture _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void GetInst_creates_only_when_asked_and_after_dispose_answers_null_until_created_again()
    {
        Assert.Null(FUILogoWindow.GetInst(false));
        // The package follows the window: creating the window loads it and disposing the window
        // unloads it, so both are checked at each stage.
        Assert.False(LauncherFixture.IsLoaded(FUILogoWindow.Pack));
        var logo = FUILogoWindow.GetInst(true)!;
        Assert.True(LauncherFixture.IsLoaded(FUILogoWindow.Pack));
        Assert.Same(logo, FUILogoWindow.GetInst(false));
        Assert.Same(logo, FUILogoWindow.GetInst(true));

        logo.Dispose();
        Assert.Null(FUILogoWindow.GetInst(false));
        Assert.False(LauncherFixture.IsLoaded(FUILogoWindow.Pack));
        var again = FUILogoWindow.GetInst(true)!;
        Assert.NotSame(logo, again);
        Assert.True(LauncherFixture.IsLoaded(FUILogoWindow.Pack));
    }

    [Fact]
    public void It_fills_the_screen_shows_the_desktop_pages_and_plays_its_logo_once_before_calling_back()
    {
        var logo = FUILogoWindow.GetInst(true)!;
        logo.Show();
        Assert.Equal((_t.Runtime.root.width, _t.Runtime.root.height), (logo.width, logo.height));
        foreach (var mark in new[] { "1", "2" })
        {
            var platform = ((GComponent)logo.contentPane!.GetChild(mark)!).GetController("Platform")!;
            // Index 3 is the fourth page, so the controller must have at least four for the next
            // check to mean anything.
            Assert.True(platform.pageCount >= 4);
            Assert.Equal(3, platform.selectedIndex);
        }

        int ended = 0;
        logo.PlayLogo(() => ended++);
        var ani = logo.contentPane!.GetTransition("ani")!;
        Assert.InRange(ani.totalDuration, 1.5f, 2.5f);
        // Three frames make 0.06 s, early enough that the first mark is still fully transparent.
        _t.Run(0.05);
        Assert.Equal(0f, logo.contentPane.GetChild("1")!.alpha);
        _t.Run(1.0);
        Assert.True(logo.contentPane.GetChild("1")!.alpha > 0.9f);
        // About 1.06 s have passed, less than the shortest duration accepted above, so the
        // callback must not have run yet.
        Assert.Equal(0, ended);
        // This brings the total to about 2.26 s, by which time the transition must have ended and
        // called back exactly once.
        _t.Run(1.2);
        Assert.Equal(1, ended);
    }

    [Fact]
    public void Hiding_fades_it_out_in_0_2_s_of_real_time()
    {
        var logo = FUILogoWindow.GetInst(true)!;
        logo.Show();
        // With game time stopped, the fade can only advance if it runs on real time.
        _t.Engine.Clock.TimeScale = 0;
        logo.Hide();
        Assert.True(logo.isShowing);
        _t.Run(0.1);
        // Five frames are 0.1 s, half of the fade, and the wide range leaves room for the easing.
        Assert.InRange(logo.alpha, 0.2f, 0.8f);
        _t.Run(0.14);
        Assert.False(logo.isShowing);
        logo.Show();
        // The fade left the alpha low, so showing the window again has to restore it.
        Assert.Equal(1f, logo.alpha);
    }
}

public sealed class DetermineFuiPlatformTests : IDisposable
{
    readonly LauncherFixture _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Zero pages gives a component with no controller at all, while a new controller with pages
    /// starts at index 0.
    /// </summary>
    static GComponent WithPlatform(string name, int pages)
    {
        var c = new GComponent { name = name };
        if (pages > 0)
        {
            var controller = new Controller("Platform");
            c.AddController(controller);
            for (int i = 0; i < pages; i++) controller.AddPage("p" + i);
        }
        return c;
    }

    /// <summary>
    /// An expected page of -1 marks the case where the pane's own controller should move. Both
    /// branches also check that the other controller stayed at 0, so a helper that changed both
    /// would fail.
    /// </summary>
    [Theory]
    [InlineData("child", true, 3)]      // the named child's controller
    [InlineData("missing", true, 0)]    // no such child: nothing
    [InlineData("", false, -1)]         // the pane itself (its own controller)
    public void Selects_page_3_of_the_platform_controller_it_is_pointed_at(string name, bool isParent, int expectedChildPage)
    {
        var pane = WithPlatform("pane", 4);
        var child = WithPlatform("child", 4);
        pane.AddChild(child);
        Util.DetermineFuiPlatform(name, pane, isParent);
        if (expectedChildPage >= 0)
        {
            Assert.Equal(expectedChildPage, child.GetController("Platform")!.selectedIndex);
            Assert.Equal(0, pane.GetController("Platform")!.selectedIndex);
        }
        else
        {
            Assert.Equal(3, pane.GetController("Platform")!.selectedIndex);
            Assert.Equal(0, child.GetController("Platform")!.selectedIndex);
        }
    }

    [Fact]
    public void Nothing_happens_without_a_pane_a_component_child_or_a_platform_controller()
    {
        // The three calls cover a null pane, a child that has the right name but is a graph and
        // not a component, and a pane without the controller. Not throwing is part of the check.
        Util.DetermineFuiPlatform("1", null, true);
        var pane = WithPlatform("pane", 0);
        pane.AddChild(new GGraph { name = "1" });
        Util.DetermineFuiPlatform("1", pane, true);
        Util.DetermineFuiPlatform("1", pane, false);
        Assert.Null(pane.GetController("Platform"));
    }
}
