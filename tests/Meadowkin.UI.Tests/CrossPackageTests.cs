using Meadowkin.Engine;

namespace Meadowkin.UI.Tests;

public class CrossPackageTests
{
    /// <summary>
    /// Panel is a plain component with no extends, which lets Game name it wrongly as a button.
    /// </summary>
    const string Common = """
        package Common
        image knob skin=circle size=20,20 fill=#FFFFFF
        sound click file=click.wav volume=0.5
        component Button size=100,40 extends=button sound=click
          controller button pages=up,down,over,selectedOver
          image bg src=knob size=100,40 relate=Size
          text title size=100,40 autosize=none
        component Row size=100,20 extends=button mode=radio
          controller button pages=up,down,over,selectedOver
          text title size=100,20 autosize=none
        component Panel size=50,50
        """;

    /// <summary>
    /// Menu has valid references, Wrong has one of the wrong kind and one to a missing item, and
    /// Plain has none, so each case can be made separately.
    /// </summary>
    const string Game = """
        package Game
        component Menu size=400,300
          button ok src=ui://Common/Button title=Play
          image dot src=ui://Common/knob xy=200,0
          list rows xy=0,100 size=100,100 item=ui://Common/Row items=2
        component Wrong size=100,100
          button notButton src=ui://Common/Panel title=x
          image gone src=ui://Common/nothing
        component Plain size=10,10
        """;

    /// <summary>
    /// The file name given to the compiler is the one that its error messages quote.
    /// </summary>
    static void Load(string text, string name) => UIPackage.AddPackage(PackageCompiler.Compile(text, name + ".ui"));

    [Fact]
    public void Components_use_items_of_another_loaded_package_by_address()
    {
        using var t = new UITest();
        Load(Common, "Common");
        Load(Game, "Game");
        Assert.Equal(["Common"], UIPackage.GetByName("Game")!.dependencies);
        // Dependencies are kept per item as well as per package, which is why Plain can be made
        // without Common.
        Assert.Empty(UIPackage.GetByName("Game")!.GetItem("Plain")!.dependencies);

        var menu = (GComponent)UIPackage.CreateObject("Game", "Menu")!;
        var ok = Assert.IsType<GButton>(menu.GetChild("ok"));
        Assert.Equal(("Play", "ui://Common/click"), (ok.title, ok.sound));
        // The button still belongs to Common although Game's component created it; its sound
        // address points there too.
        Assert.Same(UIPackage.GetByName("Common"), ok.packageItem!.owner);
        var dot = Assert.IsType<GImage>(menu.GetChild("dot"));
        Assert.NotNull(dot.texture);
        var rows = Assert.IsType<GList>(menu.GetChild("rows"));
        Assert.Equal(2, rows.numChildren);
        Assert.All(rows.GetChildren(), r => Assert.Equal("ui://Common/Row", r.packageItem!.url));
    }

    [Fact]
    public void A_missing_other_package_is_an_error_naming_both_and_stand_ins_take_its_place()
    {
        using var t = new UITest();
        // Capture starts before the load, so an error raised while loading or while creating is
        // counted.
        using var log = Log.Capture();
        Load(Game, "Game");
        var menu = (GComponent)UIPackage.CreateObject("Game", "Menu")!;

        // Menu uses Common three times, yet the missing package is reported once.
        var error = Assert.Single(log.At(LogLevel.Error));
        Assert.Contains("'Game'", error);
        Assert.Contains("'Common'", error);
        Assert.Contains("not loaded", error);
        // Everything else is built; what Common would give is an empty object.
        Assert.IsNotType<GButton>(menu.GetChild("ok"));
        Assert.Null(((GImage)menu.GetChild("dot")!).texture);
        Assert.NotNull(menu.GetChild("rows"));
        // A component that uses nothing of Common is made without a word.
        Assert.NotNull(UIPackage.CreateObject("Game", "Plain"));
        // Still the single error from Menu: creating Plain adds none.
        Assert.Single(log.At(LogLevel.Error));
    }

    [Fact]
    public void A_source_of_the_wrong_kind_or_missing_from_the_other_package_is_named_when_objects_are_made()
    {
        using var t = new UITest();
        using var log = Log.Capture();
        Load(Common, "Common");
        Load(Game, "Game");
        var wrong = (GComponent)UIPackage.CreateObject("Game", "Wrong")!;
        // The lookup falls back to the first child in case the object standing in for the button
        // carries no name.
        Assert.IsNotType<GButton>(wrong.GetChild("notButton") ?? wrong.GetChildAt(0));
        var error = Assert.Single(log.At(LogLevel.Error));
        Assert.Contains("ui://Common/Panel", error);
        Assert.Contains("Button", error);
        // A missing item is a warning, unlike the wrong kind above, and the image stays in place
        // without a texture.
        Assert.Single(log.At(LogLevel.Warning), m => m.Contains("'nothing'") && m.Contains("'Game'") && m.Contains("'Common'"));
        Assert.Null(((GImage)wrong.GetChild("gone")!).texture);
    }

    /// <summary>
    /// The first two addresses are malformed. The last two are well formed but point into Own
    /// itself, whose items the compiler can look up.
    /// </summary>
    [Theory]
    [InlineData("  image i src=ui://Common", "ui://Package/item")]
    [InlineData("  image i src=ui://Bad-Name/x", "ui://Package/item")]
    [InlineData("  image i src=ui://Own/nothing", "'nothing', which is not an item of this package")]
    [InlineData("  button b src=ui://Own/Plain", "a plain component, not a button")]
    public void Addresses_are_checked_when_compiling_as_far_as_the_package_itself_knows(string child, string expected)
    {
        // The child lands on the fourth line of the text, which is the position the error must
        // give.
        var text = $"package Own\ncomponent Plain size=10,10\ncomponent Host size=10,10\n{child}\n";
        var e = Assert.Throws<UIPackageException>(() => PackageCompiler.Compile(text, "Own.ui"));
        Assert.Contains(expected, e.Message);
        Assert.Contains("Own.ui:4", e.Message);
    }
}
