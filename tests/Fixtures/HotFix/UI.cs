using System.Collections.Generic;
using System.Numerics;
using Meadowkin.UI;

namespace HotFix;

// Script subclasses of UI toolkit classes, for the UI adaptor tests.

public class UITrace
{
    public static List<string> trace = new List<string>();
}

/// <summary>Overrides the layout construction and calls the toolkit's from the override.</summary>
public class MyButton : GButton
{
    public int built;

    public override void ConstructFromXML(XML xml)
    {
        built++;
        base.ConstructFromXML(xml);
    }
}

public class PlainButton : GButton { }

public class NamedButton : GButton
{
    public override string ToString() => "named " + name;
}

public class ShowA : Window
{
    protected override void OnShown() => UITrace.trace.Add("A shown");
}

public class ShowB : Window
{
    protected override void OnShown() => UITrace.trace.Add("B shown");
}

/// <summary>Disposing this window disposes its partner (another window of the same class) first.</summary>
public class PairedWindow : Window
{
    public PairedWindow partner;
    public string label;

    public override void Dispose()
    {
        UITrace.trace.Add(label + " dispose");
        var other = partner;
        partner = null;
        if (other != null) other.Dispose();
        base.Dispose();
    }
}

/// <summary>Snaps every position to a fixed point, through the two by-reference values.</summary>
public class SnapPanel : GComponent
{
    public override void GetSnappingPosition(ref float xValue, ref float yValue)
    {
        base.GetSnappingPosition(ref xValue, ref yValue);
        xValue = 123.5f;
        yValue = -7.25f;
    }
}

/// <summary>Moves the bar a quarter of the way whatever the pointer does.</summary>
public class QuarterSlider : GSlider
{
    protected override float BarTouchDelta(Vector2 pos, GObject grip, GObject objH, GObject objV, float maxWidth, float maxHieght) => 0.25f;
}

/// <summary>Declares members named like ones the progress bar keeps to itself; the toolkit never calls them.</summary>
public class StubbornBar : GProgressBar
{
    public int visibleCalls, setupCalls;
    public new void HandleVisibleChanged() => visibleCalls++;
    public new void Setup_BeforeAdd(ByteBuffer buffer, int beginPos) => setupCalls++;

    protected override void UpdateProgressNum(GObject text, double v, double m, ProgressTitleType type) => text.text = "bar " + v;
}

public class ListedLoader : GLoader { }

public class Picker : GComboBox { }

public class CardPanel : GComponent { }

/// <summary>A parser with a tag of its own.</summary>
public class ShoutParser : UBBParser
{
    public ShoutParser()
    {
        handlers["shout"] = (name, end, attr) => end ? "</b>" : "<b>";
    }
}

/// <summary>A list has no adaptor registration, so this class is refused.</summary>
public class OddList : GList { }
