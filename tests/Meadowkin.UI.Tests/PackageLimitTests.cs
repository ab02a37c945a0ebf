namespace Meadowkin.UI.Tests;

/// <summary>What a layout or a description may ask for: loops, counts and sizes that would never finish or never fit are refused by name.</summary>
public class PackageLimitTests
{
    static string Images(int count) => string.Concat(Enumerable.Range(0, count).Select(i => $"\nimage i{i} skin=rect size=1000,1000 fill=#{i:X6}"));

    [Theory]
    [InlineData("package P\ncomponent A size=10,10\n  component a src=A", "component 'A' holds 'A', which leads back to it (A → A)")]
    [InlineData("package P\ncomponent A size=10,10\n  component b src=B\ncomponent B size=10,10\n  component a src=A", "(A → B → A); a component cannot contain itself")]
    [InlineData("package P\ncomponent A size=10,10\n  list l size=10,10 item=A items=1", "which leads back to it")]
    [InlineData("package P\ncomponent I size=10,10\ncomponent A size=10,10\n  list l size=10,10 item=I items=100000", "items is a count from 0 to 1000, not 100000")]
    [InlineData("package P\ncomponent B size=10,10 extends=button\ncomponent A size=10,10\n  button b src=B title-font-size=600", "title-font-size is 1 to 500 pixels")]
    public void Layouts_that_could_not_be_made_are_refused_by_the_compiler(string layout, string problem)
    {
        var e = Assert.Throws<UIPackageException>(() => PackageCompiler.Compile(layout, "limits.ui"));
        Assert.Contains(e.Problems!, p => p.StartsWith("limits.ui:") && p.Contains(problem));
    }

    [Fact]
    public void Images_that_need_more_than_eight_atlas_pages_are_one_problem()
    {
        // A page holds one image of 1000 × 1000: nine of them would need nine pages, 36 MB from 400 bytes.
        PackageCompiler.Compile("package P" + Images(8), "limits.ui");
        var e = Assert.Throws<UIPackageException>(() => PackageCompiler.Compile("package P" + Images(10), "limits.ui"));
        var problem = Assert.Single(e.Problems!);
        Assert.StartsWith("limits.ui:10: image 'i8': the package's images fill more than 8 atlas pages", problem);
    }

    [Fact]
    public void Components_of_two_packages_that_hold_each_other_are_refused_when_made()
    {
        // Each compiler sees only its own package: the loop shows when a component is made.
        using var t = new UITest();
        UIPackage.AddPackage(PackageCompiler.Compile("package P1\ncomponent A size=10,10\n  component b src=ui://P2/B", "P1.ui"));
        UIPackage.AddPackage(PackageCompiler.Compile("package P2\ncomponent B size=10,10\n  component a src=ui://P1/A", "P2.ui"));
        var e = Assert.Throws<UIPackageException>(() => UIPackage.CreateObject("P1", "A"));
        Assert.Contains("component 'A' contains itself (A → B → A)", e.Message);
        // Nothing of the failed making stays behind: the next try meets the same loop, not a deeper one.
        Assert.Equal(e.Message, Assert.Throws<UIPackageException>(() => UIPackage.CreateObject("P1", "A")).Message);
    }

    [Fact]
    public void Text_larger_than_glyphs_are_made_draws_at_the_largest_size()
    {
        using var t = new UITest();
        var rich = new GRichTextField { UBBEnabled = true, autoSize = AutoSizeType.Both, text = "[size=5000]big[/size]" };
        t.Root.AddChild(rich);
        t.Ticks();
        Assert.InRange(rich.textWidth, 1, 3 * 1024 + 1);
    }
}
