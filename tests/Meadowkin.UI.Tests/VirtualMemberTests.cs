/*
 * Guards the toolkit's contract with subclasses through reflection and one real override. Rows
 * feeds the table to a theory, which checks each member against the seven classes in column order.
 * The remaining tests look at the text parser's own public methods and run a progress bar subclass
 * created through the package factory.
 */
using System.Reflection;

namespace Meadowkin.UI.Tests;

/// <summary>The members script subclasses may override per toolkit class, and those the toolkit keeps.</summary>
public class VirtualMemberTests
{
    // Columns: Button, ComboBox, Component, Loader, ProgressBar, Slider, Window; 'x' = overridable.
    static readonly (string Member, string Columns)[] Table =
    [
        ("HandleControllerChanged", "xxxxxxx"), ("HandleGrayedChanged", "xxxxxxx"), ("ConstructExtension", "xxx.xxx"),
        ("Setup_AfterAdd", "xxxxxxx"), ("Setup_BeforeAdd", "xxxx.xx"), ("Dispose", "xxxxxxx"), ("AddChildAt", "xxx.xxx"),
        ("RemoveChildAt", "xxx.xxx"), ("GetFirstChildInView", "xxx.xxx"), ("HandleSizeChanged", "xxxxxxx"), ("UpdateBounds", "xxx.xxx"),
        ("GetSnappingPosition", "xxx.xxx"), ("OnUpdate", "xxx.xxx"), ("ConstructFromResource", "xxxxxxx"), ("ConstructFromXML", "xxx.xxx"),
        ("HandlePositionChanged", "xxxxxxx"), ("HandleScaleChanged", "xxxxxxx"), ("HandleAlphaChanged", "xxxxxxx"), ("HandleVisibleChanged", "xxxx.xx"),
        ("get_icon", "xxxxxxx"), ("set_icon", "xxxxxxx"), ("get_text", "xxxxxxx"), ("set_text", "xxxxxxx"),
        ("get_filter", "xxxxxxx"), ("set_filter", "xxxxxxx"), ("get_blendMode", "xxxxxxx"), ("set_blendMode", "xxxxxxx"),
        ("RenderDropdownList", ".x....."), ("LoadExternal", "...x..."), ("FreeExternal", "...x..."), ("UpdateProgressNum", "....x.."),
        ("BarTouchDelta", ".....x."), ("LayoutModalWaitPane", "......x"), ("OnInit", "......x"), ("OnShown", "......x"),
        ("OnHide", "......x"), ("DoShowAnimation", "......x"), ("DoHideAnimation", "......x"), ("closeEventHandler", "......x"),
    ];

    /// <summary>
    /// The order must match the table's columns, since both are read with the same index: "...x..."
    /// marks index 3, GLoader.
    /// </summary>
    static readonly Type[] Classes = [typeof(GButton), typeof(GComboBox), typeof(GComponent), typeof(GLoader), typeof(GProgressBar), typeof(GSlider), typeof(Window)];

    public static TheoryData<string, string> Rows()
    {
        var data = new TheoryData<string, string>();
        foreach (var (member, columns) in Table) data.Add(member, columns);
        return data;
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void A_member_is_overridable_where_the_table_marks_it_and_sealed_or_absent_elsewhere(string member, string columns)
    {
        for (int i = 0; i < Classes.Length; i++)
        {
            var type = Classes[i];
            // Inherited methods are included, and private or purely internal ones are filtered out
            // because a subclass elsewhere cannot override them. Matching by name takes in all
            // overloads, and properties appear as their get_ and set_ accessors.
            var methods = type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                .Where(m => m.Name == member && (m.IsPublic || m.IsFamily || m.IsFamilyOrAssembly)).ToArray();
            // A marked member must exist. For an unmarked one an empty list passes, because
            // Assert.All accepts it, so absent and sealed count alike.
            if (columns[i] == 'x')
            {
                Assert.True(methods.Length > 0, $"{type.Name}.{member} is missing");
                // A sealed override still reports IsVirtual, so IsFinal is needed to tell it
                // apart.
                Assert.All(methods, m => Assert.True(m.IsVirtual && !m.IsFinal, $"{type.Name}.{member} is not overridable"));
            }
            else Assert.All(methods, m => Assert.True(!m.IsVirtual || m.IsFinal, $"{type.Name}.{member} should be sealed"));
        }
    }

    [Fact]
    public void The_rich_text_parser_can_be_subclassed_and_forwards_nothing_of_its_own()
    {
        Assert.False(typeof(UBBParser).IsSealed);
        // DeclaredOnly leaves out the virtual methods inherited from object, such as ToString.
        Assert.DoesNotContain(typeof(UBBParser).GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly), m => m.IsVirtual);
    }

    /// <summary>
    /// Records the title after the base call has written it, so one entry stands for one complete
    /// update.
    /// </summary>
    sealed class CountingBar : GProgressBar
    {
        public readonly List<string> Titles = [];

        protected override void UpdateProgressNum(GObject text, double v, double m, ProgressTitleType type)
        {
            base.UpdateProgressNum(text, v, m, type);
            Titles.Add(text.text);
        }
    }

    [Fact]
    public void An_override_that_calls_the_base_gets_the_toolkit_behaviour_exactly_once()
    {
        using var t = new UITest();
        Packages.LoadTestPack();
        // The extension must be registered before the bar is created, or the cast on the next line
        // would fail.
        UIObjectFactory.SetPackageItemExtension("ui://TestPack/Bar", () => new CountingBar());
        var bar = (CountingBar)UIPackage.CreateObject("TestPack", "Bar")!;
        // Drops titles recorded while the bar was being built, leaving just the update caused by
        // setting the value.
        bar.Titles.Clear();
        bar.value = 40;
        Assert.Equal(["40/100"], bar.Titles);
    }
}
