/*
 * Tests the adaptors that let script classes derive from UI toolkit classes, and the redirections
 * and delegate conversions between the two sides. Most tests create a script object through New,
 * use it through its toolkit base type, and then read script fields or the shared UITrace list to
 * see which override ran. Redirect calls a registered redirection handler directly, and Drag feeds
 * pointer input through the headless backend. Unlike a ScriptBehaviour, a UI script object is
 * itself the toolkit object, so no carrier stands between them.
 */
using System.Numerics;
using System.Reflection;
using Meadowkin.Engine;
using Meadowkin.Scripting;
using Meadowkin.UI;

namespace Meadowkin.Shell.Tests.ScriptHost;

public class UIAdaptorTests
{
    /// <summary>
    /// Btn names a script class and Plain does not, so the same lookup can be checked for both
    /// kinds. Host's children are a at index 0, b at 1 and items at 2, and the list's default item
    /// is Btn.
    /// </summary>
    const string Layout = """
        package Scripted
        image dot skin=circle size=20,20 fill=#FFFFFF
        component Btn size=80,30 extends=button script=HotFix.MyButton
          text title size=80,30
        component Plain size=80,30 extends=button
          text title size=80,30
        component Host size=300,300
          button a src=Btn
          button b src=Plain xy=0,40
          list items xy=0,100 size=200,150 item=Btn overflow=scroll
        """;

    static Type T(Host host, string name) => host.Domain.RequireType("HotFix." + name).Type;

    static object New(Host host, string name) => host.Domain.RequireType("HotFix." + name).CreateInstance();

    /// <summary>
    /// The list is static in the script assembly, so tests that compare it clear it first to see
    /// only their own entries.
    /// </summary>
    static List<string> Trace(Host host) => (List<string>)host.Static("UITrace", "trace")!;

    [Fact]
    public void The_UI_adaptors_are_registered_in_order_between_the_component_and_the_task_adaptors()
    {
        using var host = new Host();
        // The whole sequence is compared, so an added, removed or moved registration fails here.
        Assert.Equal(
            ["ScriptBehaviourAdapter", "WindowAdapter", "GComboBoxAdapter", "GComponentAdapter", "GSliderAdapter", "GProgressBarAdapter",
             "GButtonAdapter", "GLoaderAdapter", "UBBParserAdapter", "ResumableTaskAdapter", "IDynamicSuperPropertiesAdapter"],
            host.Domain.Adaptors.Registered.Select(a => a.GetType().Name));
        var button = new GButtonAdapter();
        Assert.Equal(typeof(GButton), button.NativeBase);
        var script = New(host, "PlainButton");
        // For a UI class the script object is its own adaptor and comes straight back, where
        // ScriptBehaviourAdapter makes a separate carrier.
        Assert.Same(script, button.CreateAdaptor(host.Domain, script));
    }

    [Fact]
    public void Package_components_that_name_a_script_class_are_script_objects_and_the_redirections_hand_them_over()
    {
        using var host = new Host();
        UIPackage.AddPackage(PackageCompiler.Compile(Layout, "Scripted.ui"));
        // CreateObject is static, hence the null receiver. The package has to be added first, as
        // it is looked up by the name Scripted.
        var created = Redirect(host, typeof(UIPackage).GetMethod(nameof(UIPackage.CreateObject), [typeof(string), typeof(string)])!, null, "Scripted", "Host");
        var owner = Assert.IsType<GComponent>(created);

        var a = Redirect(host, typeof(GComponent).GetMethod(nameof(GComponent.GetChild))!, owner, "a");
        // IsType demands the exact type, so a plain GButton would fail here and a script class
        // would fail for b below.
        Assert.IsType(T(host, "MyButton"), a);
        var b = Redirect(host, typeof(GComponent).GetMethod(nameof(GComponent.GetChildAt))!, owner, 1);
        Assert.IsType<GButton>(b);
        Assert.Same(owner.GetChild("b"), b);

        var list = (GList)owner.GetChild("items")!;
        // Type.EmptyTypes picks the overload without a URL, which takes the list's own item, Btn.
        // The string overload below is given Plain and must return a toolkit button.
        var pooled = Redirect(host, typeof(GList).GetMethod(nameof(GList.AddItemFromPool), Type.EmptyTypes)!, list);
        Assert.IsType(T(host, "MyButton"), pooled);
        var plain = Redirect(host, typeof(GList).GetMethod(nameof(GList.AddItemFromPool), [typeof(string)])!, list, "ui://Scripted/Plain");
        Assert.IsType<GButton>(plain);
        // A missing child is an ordinary null result, while a null receiver has to throw just as a
        // direct instance call would.
        Assert.Null(Redirect(host, typeof(GComponent).GetMethod(nameof(GComponent.GetChild))!, owner, "nothing"));
        Assert.Throws<NullReferenceException>(() => Redirect(host, typeof(GComponent).GetMethod(nameof(GComponent.GetChild))!, null, "a"));
    }

    /// <summary>
    /// Looks the handler up by the exact MethodInfo and runs it with a hand-made call. An overload
    /// that is not registered therefore fails with its name, even if another overload is.
    /// </summary>
    static object? Redirect(Host host, MethodInfo method, object? receiver, params object?[] args)
    {
        Assert.True(host.Domain.Redirections.TryGet(method, out var handler), $"{method.Name} is not redirected");
        return handler(new RedirectedCall(host.Domain, method, receiver, [], args));
    }

    [Fact]
    public void Each_subclass_gets_its_own_override_and_a_base_call_runs_the_toolkit_once()
    {
        using var host = new Host();
        Trace(host).Clear();
        var a = (Window)New(host, "ShowA");
        var b = (Window)New(host, "ShowB");
        // Both classes share the native base Window, so an override remembered for the base
        // instead of the subclass would show up as A shown twice.
        a.Show();
        b.Show();
        Assert.Equal(["A shown", "B shown"], Trace(host));

        var button = (GButton)New(host, "MyButton");
        button.ConstructFromXML(XML.Parse("component Card size=50,20\n  text title text=hi", "card"));
        // The script's counter shows that its override ran once, and the single child with its
        // title shows that the base call reached the toolkit's own construction.
        Assert.Equal(1, (int)host.Domain.GetField(button, "built")!);
        Assert.Equal(1, button.numChildren);
        Assert.Equal("hi", button.title);
    }

    [Fact]
    public void A_script_dispose_that_disposes_another_object_of_its_class_runs_that_objects_override_too()
    {
        using var host = new Host();
        Trace(host).Clear();
        var outer = (Window)New(host, "PairedWindow");
        var inner = (Window)New(host, "PairedWindow");
        host.Domain.SetField(outer, "label", "outer");
        host.Domain.SetField(inner, "label", "inner");
        host.Domain.SetField(outer, "partner", inner);
        outer.Show();
        inner.Show();

        // The inner window is disposed while the outer override is still running. A re-entry guard
        // kept per class instead of per object would lose the inner dispose entry.
        outer.Dispose();

        Assert.Equal(["outer dispose", "inner dispose"], Trace(host));
        Assert.True(outer.isDisposed && inner.isDisposed);
        Assert.False(inner.isShowing);
    }

    [Fact]
    public void By_reference_values_and_float_results_of_overrides_reach_the_toolkit_unchanged()
    {
        using var host = new Host();
        GComponent panel = (GComponent)New(host, "SnapPanel");
        float x = 10, y = 20;
        panel.GetSnappingPosition(ref x, ref y);
        // Both values differ from the 10 and 20 passed in, so they were written through the
        // references. Both are exact in binary, so no tolerance is needed.
        Assert.Equal((123.5f, -7.25f), (x, y));

        var slider = (GSlider)New(host, "QuarterSlider");
        slider.ConstructFromXML(XML.Parse("""
            package Slide
            image dot skin=circle size=20,20 fill=#FFFFFF
            component S size=200,20 extends=slider
              graph bar size=200,20 fill=#00FF00
              image grip src=dot
            """, "slide"));
        slider.max = 100;
        slider.value = 0;
        // The slider must be under the root, and have had a frame, before its grip has a position
        // on screen that the pointer can hit.
        GRoot.inst.AddChild(slider);
        host.Ticks(1);
        var grip = slider.grip!.LocalToRoot(new Vector2(5, 5));
        // One unit along a slider 200 wide is, by distance alone, about half a percent of the
        // range. A value of 25 can therefore come only from the script override's float result.
        Drag(host, grip, grip + new Vector2(1, 0));
        Assert.Equal(25, slider.value);
    }

    /// <summary>
    /// Press, move and release each get a frame of their own, so the toolkit sees three separate
    /// input states. Each is scheduled for the coming frame, FrameCount + 1, and the tick after it
    /// runs that frame.
    /// </summary>
    static void Drag(Host host, Vector2 from, Vector2 to)
    {
        var backend = (HeadlessBackend)host.Engine.Backend;
        // UI y grows downwards and pointer y upwards: on a screen 1080 high, UI y 100 becomes 980.
        Vector2 Screen(Vector2 ui) => new(ui.X, host.Engine.Screen.Height - ui.Y);
        backend.At(host.Engine.Clock.FrameCount + 1, i => { i.SetPointerPosition(Screen(from)); i.SetPointerButton(PointerButton.Left, true); });
        host.Ticks(1);
        backend.At(host.Engine.Clock.FrameCount + 1, i => i.SetPointerPosition(Screen(to)));
        host.Ticks(1);
        backend.At(host.Engine.Clock.FrameCount + 1, i => i.SetPointerButton(PointerButton.Left, false));
        host.Ticks(1);
    }

    [Fact]
    public void Members_the_progress_bar_keeps_are_never_the_script_ones()
    {
        using var host = new Host();
        var bar = (GProgressBar)New(host, "StubbornBar");
        bar.ConstructFromXML(XML.Parse("""
            package Bars
            component B size=100,10 extends=progress
              graph bar size=100,10 fill=#FF0000
              text title size=100,10 autosize=none
            """, "bars"));
        // Changes the property twice so that a script member hooked into it would have been
        // counted; visibleCalls must still be 0.
        bar.visible = false;
        bar.visible = true;
        bar.value = 40;
        Assert.Equal(0, (int)host.Domain.GetField(bar, "visibleCalls")!);
        Assert.Equal(0, (int)host.Domain.GetField(bar, "setupCalls")!);
        Assert.Equal("bar 40", bar.GetChild("title")!.text);
        // 40 on a bar 100 wide gives a width of 40, so the toolkit's own update works even though
        // the script class has members of the same names.
        Assert.Equal(40, bar.GetChild("bar")!.width);
    }

    [Fact]
    public void The_text_form_is_the_script_type_name_unless_the_script_class_gives_its_own()
    {
        using var host = new Host();
        var plain = (GButton)New(host, "PlainButton");
        var named = (GButton)New(host, "NamedButton");
        named.name = "ok";
        // Three cases: a script class without its own text gives its full type name, one with an
        // override gives that, and a pure toolkit object keeps the toolkit's form.
        Assert.Equal("HotFix.PlainButton", plain.ToString());
        Assert.Equal("named ok", named.ToString());
        Assert.Equal("GButton 'x'", new GButton { name = "x" }.ToString());
    }

    [Fact]
    public void A_script_parser_adds_its_tags_and_a_script_class_of_an_unregistered_base_is_refused()
    {
        using var host = new Host();
        var parser = (UBBParser)New(host, "ShoutParser");
        Assert.Equal("<b>hey</b>", parser.Parse("[shout]hey[/shout]"));

        // The class is refused when it is created, and the message must name the native base that
        // lacks an adaptor, not just the script class.
        var e = Assert.Throws<ScriptLookupException>(() => New(host, "OddList"));
        Assert.Contains("Meadowkin.UI.GList", e.Message);
        Assert.Contains("no adaptor registration", e.Message);
    }

    [Fact]
    public void Callbacks_cross_into_the_toolkits_delegate_types()
    {
        using var host = new Host();
        var seen = new List<string>();
        // The cast matters as much as the call: Convert returns a general delegate, and the
        // toolkit accepts only its own delegate types.
        var renderer = (ListItemRenderer)host.Domain.Delegates.Convert(new Action<int, GObject>((i, o) => seen.Add($"{i}:{o.name}")), typeof(ListItemRenderer));
        renderer(3, new GButton { name = "row" });
        var provider = (ListItemProvider)host.Domain.Delegates.Convert(new Func<int, string>(i => "ui://P/" + i), typeof(ListItemProvider));
        var clicked = (EventCallback1)host.Domain.Delegates.Convert(new Action<EventContext>(c => seen.Add("clicked")), typeof(EventCallback1));
        var button = new GButton();
        // Goes through a real event listener list, so the converted delegate is also proved to
        // work when the toolkit does the calling.
        button.onClick.Add(clicked);
        button.onClick.Call();
        var done = (PlayCompleteCallback)host.Domain.Delegates.Convert(new Action(() => seen.Add("done")), typeof(PlayCompleteCallback));
        done();
        Assert.Equal(["3:row", "clicked", "done"], seen);
        Assert.Equal("ui://P/7", provider(7));
    }
}
