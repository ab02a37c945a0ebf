/*
 * Takes layouts from text or an element tree through PackageCompiler, registers the result with
 * UIPackage and checks the objects built from it, as well as the errors that bad layouts, names
 * and bytes raise. Tests that add packages or make objects first create a UITest, whose engine
 * they need, while those that only compile do without one. Where files are needed, a TempDir is
 * set as the engine's built-in resources before a package is added by path, or zips made in memory
 * act as bundles. Two small subclasses count how often the library calls their construction
 * methods.
 */
using System.IO.Compression;
using System.Numerics;
using Meadowkin.Engine;

namespace Meadowkin.UI.Tests;

public class PackageTests
{
    [Fact]
    public void A_compiled_package_builds_components_with_their_children_extensions_and_overrides()
    {
        using var t = new UITest();
        var main = Packages.CreateMain(t);

        Assert.Equal(new Vector2(600, 400), main.size);
        var ok = Assert.IsType<GButton>(main.GetChild("ok"));
        Assert.Equal("Go", ok.title);
        Assert.Equal("Go", ok.GetChild("title")!.text);
        var check = Assert.IsType<GButton>(main.GetChild("check"));
        Assert.Equal(ButtonMode.Check, check.mode);
        Assert.True(check.selected);
        Assert.True(check.GetChild("tick")!.finalVisible);
        var bar = Assert.IsType<GProgressBar>(main.GetChild("bar"));
        Assert.Equal((30.0, 60.0), (bar.value, bar.max));
        Assert.Equal("30/60", bar.GetChild("title")!.text);
        // The bar is 200 wide at its maximum, so 30 of 60 gives 30 / 60 × 200 = 100.
        Assert.Equal(100, bar.GetChild("bar")!.width);
        var combo = Assert.IsType<GComboBox>(main.GetChild("combo"));
        Assert.Equal(("one", "1"), (combo.text, combo.value));
        var list = Assert.IsType<GList>(main.GetChild("items"));
        Assert.Equal(3, list.numChildren);
        // An item without text must read as an empty string, not as null.
        Assert.Equal(["first", "second", ""], list.GetChildren().Select(c => c.text));
        Assert.Equal(1, list.selectedIndex);
        var loader = Assert.IsType<GLoader>(main.GetChild("pic"));
        Assert.NotNull(loader.texture);
        Assert.Equal("your name", ((GTextInput)main.GetChild("name")!).promptText);
        Assert.NotNull(main.GetTransition("pop"));

        var label = main.GetChild("label")!;
        // No frame runs between the page change and the check below, so the controller has to move
        // the label at once, not on the next tick.
        main.GetController("tabs")!.selectedPage = "b";
        Assert.Equal(new Vector2(300, 160), label.xy);
    }

    [Fact]
    public void Images_share_one_atlas_page_and_nine_slice_by_default()
    {
        using var t = new UITest();
        var package = Packages.LoadTestPack();
        var up = package.GetItem("btnUp")!;
        var panel = package.GetItem("panel")!;
        // Both textures are regions of one native texture, so the same object is expected and not
        // merely an equal one.
        Assert.Same(up.texture!.nativeTexture, panel.texture!.nativeTexture);
        // The image is 48 pixels wide and high: 13 + 22 + 13 = 48, which leaves a margin of 13 on
        // each side of the part that stretches.
        Assert.Equal(new Rect(13, 13, 22, 22), up.scale9Grid);
        Assert.Null(package.GetItem("dot")!.scale9Grid);
        // Samples the middle of the image. The uv origin times the page size gives the image's
        // corner in pixels, and 24 is half of its 48. The row is subtracted from Height - 1
        // because GetPixel counts rows from the opposite end to uv.Y.
        var pixel = up.texture.nativeTexture.GetPixel((int)(up.texture.uv.X * up.texture.nativeTexture.Width) + 24,
            up.texture.nativeTexture.Height - 1 - (int)(up.texture.uv.Y * up.texture.nativeTexture.Height) - 24);
        Assert.True(pixel.G > pixel.R && pixel.A > 0.99f, pixel.ToString());
    }

    [Fact]
    public void Packages_load_from_the_built_in_resources_as_text_or_compiled_and_unload()
    {
        using var dir = new TempDir();
        using var t = new UITest();
        // Has to be set before the first AddPackage, because paths such as UI/TestPack are looked
        // up under this folder. They are given without an extension: the same call finds a .ui
        // text or a compiled .bytes file.
        t.Engine.BuiltinResources = new BuiltinResources(dir.Path);
        dir.Write("UI/TestPack.ui", Packages.TestPackText);
        var compiled = PackageCompiler.Compile(Packages.TestPackText, "TestPack.ui");
        // The description is saved as Other, while the atlas keeps the name the compiler gave it.
        // Loading must therefore find the page by the package's own name, TestPack, in the folder
        // of the description.
        dir.Write("Compiled/Other.bytes", compiled.description);
        dir.Write("Compiled/" + compiled.AtlasFileName(0), compiled.EncodeAtlas(0));

        var fromText = UIPackage.AddPackage("UI/TestPack");
        // Adding a path that is already loaded returns the package there is and does not build a
        // second one.
        Assert.Same(fromText, UIPackage.AddPackage("UI/TestPack"));
        Assert.NotNull(UIPackage.CreateObject("TestPack", "Button"));
        // The compiled copy added below is also named TestPack, so the one from text is taken out
        // first. Removal goes by path here and by package name in the bundle test.
        UIPackage.RemovePackage("UI/TestPack");
        Assert.Null(UIPackage.GetByName("TestPack"));

        var fromBytes = UIPackage.AddPackage("Compiled/Other");
        var image = fromBytes.GetItem("btnUp")!.texture!;
        Assert.Equal((48, 48), (image.width, image.height));
        Assert.EndsWith("TestPack_atlas0.png", image.nativeTexture.Name);
        var error = Assert.Throws<UIPackageException>(() => UIPackage.AddPackage("UI/Missing"));
        Assert.Contains("UI/Missing", error.Message);
    }

    [Fact]
    public void A_package_loads_from_a_description_bundle_and_a_resource_bundle()
    {
        using var t = new UITest();
        var compiled = PackageCompiler.Compile(Packages.TestPackText, "TestPack.ui");
        // The description and the atlas page sit in separate bundles, so AddPackage has to read
        // the first and fetch its page from the second.
        var desc = ContentBundle.LoadFromBytes("AllUi/TestPackDesc", Zip(("TestPack.bytes", compiled.description)));
        var res = ContentBundle.LoadFromBytes("AllUi/TestPackRes", Zip((compiled.AtlasFileName(0), compiled.EncodeAtlas(0))));

        var package = UIPackage.AddPackage(desc, res);
        Assert.Equal("TestPack", package.name);
        var button = (GButton)UIPackage.CreateObject("TestPack", "Button")!;
        Assert.NotNull(((GImage)button.GetChild("bg")!).texture);

        // The atlas page belongs to the bundle's cache, which hands it out again to the package added next.
        UIPackage.RemovePackage("TestPack");
        UIPackage.AddPackage(desc, res);
        var again = (GButton)UIPackage.CreateObject("TestPack", "Button")!;
        Assert.False(((GImage)again.GetChild("bg")!).texture!.nativeTexture.IsDestroyed);
    }

    /// <summary>
    /// Packs the entries into a zip in memory. An archive in Create mode allows one open entry at a
    /// time, so each entry's stream is closed at the end of its loop pass.
    /// </summary>
    static byte[] Zip(params (string Name, byte[] Data)[] entries)
    {
        using var memory = new MemoryStream();
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, data) in entries)
            {
                using var s = zip.CreateEntry(name).Open();
                s.Write(data);
            }
        // Read only after the inner using has ended: the archive writes its directory when it is
        // disposed, and without that the bytes are not a readable zip.
        return memory.ToArray();
    }

    [Fact]
    public void A_missing_resource_or_package_makes_null_with_a_warning_naming_both()
    {
        using var t = new UITest();
        Packages.LoadTestPack();
        // Capturing starts after the pack is loaded, so the warnings checked below come from the
        // two CreateObject calls.
        using var log = Log.Capture();
        Assert.Null(UIPackage.CreateObject("TestPack", "Nothing"));
        Assert.Null(UIPackage.CreateObject("NoPack", "Button"));
        Assert.Contains(log.At(LogLevel.Warning), m => m.Contains("'TestPack'") && m.Contains("'Nothing'"));
        Assert.Contains(log.At(LogLevel.Warning), m => m.Contains("'NoPack'") && m.Contains("'Button'"));
    }

    [Fact]
    public void Every_problem_of_a_layout_is_reported_at_once_with_its_line()
    {
        const string layout = """
            package Bad
            image a skin=rect size=10,10
            component Main size=100,100
              widget thing xy=0,0
              image pic src=nowhere
              text label font-size=big colour=#FFF
              button b src=a
            """;
        var e = Assert.Throws<UIPackageException>(() => PackageCompiler.Compile(layout, "Bad.ui"));
        Assert.Contains("Bad.ui:4", e.Message);
        Assert.Contains("unknown component type 'widget'", e.Message);
        Assert.Contains("Bad.ui:5", e.Message);
        Assert.Contains("'nowhere'", e.Message);
        Assert.Contains("font-size is a whole number", e.Message);
        Assert.Contains("unknown attribute 'colour'", e.Message);
        Assert.Contains("which is a image, not a component", e.Message);
        Assert.Equal(5, e.Problems.Count);
    }

    // The compiler lets go of a component's elements once it is written: a drop-down written before the combo
    // box that names it must still be checked for its list, and a tree handed in must stay whole.
    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void A_combo_box_checks_its_drop_down_written_before_or_after_it(bool dropDownFirst, bool hasList)
    {
        // Without a list the child is still named 'list' but is a text, so a check of the name
        // alone would not pass. Both pieces end in a line break and can be joined in either order.
        string dropDown = $"component Drop size=10,10\n  {(hasList ? "list list" : "text list")} size=10,10\n";
        const string combo = "component Combo size=10,10 extends=combo dropdown=Drop\n";
        string layout = "package P\n" + (dropDownFirst ? dropDown + combo : combo + dropDown);

        // The text and the tree overloads must agree. Each is wrapped in a function so that
        // Assert.Throws can run it itself.
        foreach (var compile in new Func<CompiledPackage>[] { () => PackageCompiler.Compile(layout, "x.ui"), () => PackageCompiler.Compile(XML.Parse(layout, "x.ui")) })
        {
            if (hasList) Assert.Equal("P", compile().name);
            else Assert.Contains("the drop-down 'Drop' needs a list named 'list'", Assert.Throws<UIPackageException>(compile).Message);
        }
        // This tree is kept in a variable, unlike the one parsed in the loop, so it can be
        // inspected after the compiler has had it.
        var tree = XML.Parse(layout, "x.ui");
        if (hasList) PackageCompiler.Compile(tree);
        else Assert.Throws<UIPackageException>(() => PackageCompiler.Compile(tree));
        Assert.Equal(2, tree.elements.Count);
        // Picks Drop, which is element 0 when written first and element 1 otherwise. Its single
        // child must still be there, even after a compile that failed.
        Assert.Single(tree.elements[dropDownFirst ? 0 : 1].elements);
    }

    [Theory]
    [InlineData("package P\n\tcomponent A size=1,1", "tabs")]
    [InlineData("package P\ncomponent A size=1,1\n  text t text=\"open", "no closing quote")]
    [InlineData("image a skin=rect size=1,1", "starts with 'package")]
    [InlineData("", "empty")]
    public void Malformed_layout_text_is_reported(string layout, string expected)
    {
        var e = Assert.Throws<UIPackageException>(() => PackageCompiler.Compile(layout, "x.ui"));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Damaged_compiled_data_is_an_error_naming_the_package()
    {
        using var t = new UITest();
        var compiled = PackageCompiler.Compile(Packages.TestPackText, "TestPack.ui");
        // Keeps the first half of the bytes, so the description breaks off partway through its
        // data.
        var cut = compiled.description[..(compiled.description.Length / 2)];
        using var dir = new TempDir();
        t.Engine.BuiltinResources = new BuiltinResources(dir.Path);
        dir.Write("UI/Cut.bytes", cut);
        var e = Assert.Throws<UIPackageException>(() => UIPackage.AddPackage("UI/Cut"));
        // The error gives the path that was asked for, although the description was compiled from
        // a package named TestPack.
        Assert.Contains("UI/Cut", e.Message);
        Assert.Contains("damaged", e.Message);
    }

    sealed class ScriptButton : GButton
    {
        public int constructed;
        /// <summary>
        /// Counts the call and then hands over to the base, which does the actual building; without
        /// that call the button would miss its setup.
        /// </summary>
        public override void ConstructFromResource()
        {
            constructed++;
            base.ConstructFromResource();
        }
    }

    [Fact]
    public void A_component_naming_a_script_class_is_made_by_the_script_host()
    {
        using var t = new UITest();
        const string layout = """
            package Scripted
            component Btn size=50,20 extends=button script=HotFix.MyButton
              text title size=50,20
            component Host size=100,100
              button a src=Btn
              button b src=Btn script=HotFix.Other
            """;
        UIPackage.AddPackage(PackageCompiler.Compile(layout, "Scripted.ui"));
        var asked = new List<(string, Type)>();
        // The creator gets the class name and the built-in type the object has to be. Returning
        // null declines, and the built-in type is made instead, as happens for b.
        UIObjectFactory.scriptObjectCreator = (name, type, item) =>
        {
            asked.Add((name, type));
            return name == "HotFix.MyButton" ? new ScriptButton() : null;
        };
        var host = (GComponent)UIPackage.CreateObject("Scripted", "Host")!;
        var a = Assert.IsType<ScriptButton>(host.GetChild("a"));
        Assert.Equal(1, a.constructed);
        Assert.IsType<GButton>(host.GetChild("b"));
        // One request for each button, in the order of the children. The script named on b's own
        // element wins over the one on Btn, and Host, which names none, causes no request.
        Assert.Equal([("HotFix.MyButton", typeof(GButton)), ("HotFix.Other", typeof(GButton))], asked);

        // An object of the wrong type is an error and does not fall back to the built-in type as
        // null does.
        UIObjectFactory.scriptObjectCreator = (_, _, _) => new GComponent();
        var e = Assert.Throws<InvalidOperationException>(() => UIPackage.CreateObject("Scripted", "Btn"));
        Assert.Contains("not a GButton", e.Message);
    }

    sealed class CountingComponent : GComponent
    {
        public int built;
        /// <summary>
        /// Counts entries into the method, so a build that came back through it for the same
        /// element would show as 2.
        /// </summary>
        public override void ConstructFromXML(XML xml)
        {
            built++;
            base.ConstructFromXML(xml);
        }
    }

    [Fact]
    public void A_component_builds_from_a_layout_element_once_per_call()
    {
        using var t = new UITest();
        // The root is the component itself, without a package line, because ConstructFromXML takes
        // the element of a single component.
        var xml = XML.Parse("component Card size=120,80\n  graph back size=120,80 fill=#FF0000\n  text caption text=hi", "card");
        var card = new CountingComponent();
        card.ConstructFromXML(xml);
        Assert.Equal(1, card.built);
        Assert.Equal(2, card.numChildren);
        Assert.Equal("hi", card.GetChild("caption")!.text);
        Assert.Equal(new Vector2(120, 80), card.size);
    }
}
