/*
 * Draws the item icons with plain shapes on a Canvas and returns them as PNG bytes with their file
 * names. Later shapes cover earlier ones, so the order of calls in a method is the order of
 * layers, and y grows upwards.
 */
using Meadowkin.Engine;

namespace Meadowkin.ContentBuild.Art;

/// <summary>Item icons of 64 × 64 pixels on a transparent ground.</summary>
internal static class IconArt
{
    const int Size = 64;

    public static IEnumerable<(string, byte[])> All()
    {
        yield return ("wood.png", Wood());
        yield return ("stone.png", Stone());
        yield return ("herb.png", Herb());
        yield return ("fish.png", Fish());
        yield return ("ore.png", Ore());
        yield return ("clay.png", Clay());
    }

    static byte[] Wood()
    {
        var c = new Canvas(Size, Size);
        c.RoundRect(6, 18, 52, 28, 10, Color.FromHex("#9C6A3C"), Color.FromHex("#6B4424"), 3);
        // The cut end, centred near the log's right side: the light disc reaches x = 59, just past
        // the log's last column at 57, and the darker core goes on top.
        c.Circle(50, 32, 9, Color.FromHex("#D9B27C"));
        c.Circle(50, 32, 4, Color.FromHex("#B48A55"));
        return c.Png();
    }

    static byte[] Stone()
    {
        var c = new Canvas(Size, Size);
        c.Ellipse(32, 26, 26, 18, Color.FromHex("#6F7275"));
        c.Ellipse(28, 30, 20, 13, Color.FromHex("#9A9DA0"));
        return c.Png();
    }

    static byte[] Herb()
    {
        var c = new Canvas(Size, Size);
        c.Rect(31, 6, 3, 36, Color.FromHex("#3E7D2A"));
        c.Ellipse(22, 38, 10, 6, Color.FromHex("#5FB33F"));
        c.Ellipse(42, 44, 10, 6, Color.FromHex("#5FB33F"));
        c.Ellipse(32, 54, 7, 8, Color.FromHex("#7DCB55"));
        return c.Png();
    }

    static byte[] Fish()
    {
        var c = new Canvas(Size, Size);
        var body = Color.FromHex("#5C9BD1");
        c.Ellipse(28, 32, 20, 11, body);
        // The tail widens to the right by two pixels a column: 1 high at x = 46, still inside the
        // body, and 23 high at x = 57.
        for (int i = 0; i < 12; i++) c.Rect(46 + i, 32 - i, 1, 2 * i + 1, body);
        c.Circle(16, 35, 2, Color.FromHex("#1E1E1E"));
        return c.Png();
    }

    static byte[] Ore()
    {
        var c = new Canvas(Size, Size);
        c.Ellipse(32, 28, 24, 18, Color.FromHex("#5A5048"));
        // The fixed seed puts the 40 specks in the same places on every build; they come second so
        // that they lie on the rock.
        c.Specks(23, 40, Color.FromHex("#E0B040"), 3);
        return c.Png();
    }

    static byte[] Clay()
    {
        var c = new Canvas(Size, Size);
        c.Ellipse(32, 24, 24, 14, Color.FromHex("#B8643A"));
        c.Ellipse(32, 30, 18, 9, Color.FromHex("#CF7A4C"));
        return c.Png();
    }
}
