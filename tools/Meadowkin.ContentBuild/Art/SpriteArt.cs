using Meadowkin.Engine;

namespace Meadowkin.ContentBuild.Art;

/// <summary>Village sprites; their feet (or base) are on the bottom row. Buildings, places and marks have files of their own.</summary>
internal static class SpriteArt
{
    public static IEnumerable<(string, byte[])> All()
    {
        yield return ("tree.png", Tree());
        yield return ("villager.png", Villager());
        yield return ("dog.png", Dog());
        yield return ("plot.png", Plot());
        yield return ("plotHint.png", PlotHint());
    }

    static byte[] Tree()
    {
        var c = new Canvas(64, 96);
        c.Rect(27, 0, 10, 36, Color.FromHex("#7A4E2D"));
        // The crown reaches down to y = 32 and so covers the top of the trunk, which ends at 35,
        // leaving no gap.
        c.Circle(32, 58, 26, Color.FromHex("#2F7D32"));
        c.Circle(24, 66, 14, Color.FromHex("#3C9A40"));
        return c.Png();
    }

    static byte[] Villager()
    {
        var c = new Canvas(40, 64);
        var trousers = Color.FromHex("#3B3B58");
        c.Rect(12, 0, 6, 18, trousers);
        c.Rect(22, 0, 6, 18, trousers);
        // Starts two rows below the top of the legs to hide the join.
        c.Rect(8, 16, 24, 26, Color.FromHex("#2F6DB5"));
        c.Circle(20, 50, 11, Color.FromHex("#F2C9A0"));
        // The hair has to follow the head, as it is painted over the upper part of that circle.
        c.Rect(9, 55, 22, 6, Color.FromHex("#5A3A1E"));
        return c.Png();
    }

    static byte[] Dog()
    {
        var c = new Canvas(48, 32);
        var fur = Color.FromHex("#B07A45");
        c.Rect(8, 0, 4, 10, fur);
        c.Rect(30, 0, 4, 10, fur);
        // The body's lowest row is y = 7, so it overlaps the legs, which are 10 high.
        c.Ellipse(22, 14, 16, 7, fur);
        c.Circle(38, 21, 7, fur);
        c.Rect(40, 25, 4, 6, Color.FromHex("#7C5230"));
        c.Set(41, 22, Color.FromHex("#1E1E1E"));
        c.Rect(2, 16, 5, 3, fur);
        return c.Png();
    }

    /// <summary>A build spot: a levelled patch of earth, raked, with four corner stakes.</summary>
    static byte[] Plot()
    {
        var c = new Canvas(128, 80);
        c.RoundRect(4, 4, 120, 72, 18, Color.FromHex("#C9A66B"), Color.FromHex("#9C7A45"), 4);
        // Four rake lines, at y = 18, 30, 42 and 54; the next, 66, is past the limit.
        for (int y = 18; y < 64; y += 12) c.Rect(16, y, 96, 3, Color.FromHex("#B08F58"));
        var stake = Color.FromHex("#6B4226");
        foreach (var (x, y) in new[] { (8, 8), (114, 8), (8, 62), (114, 62) }) c.Rect(x, y, 6, 10, stake);
        return c.Png();
    }

    /// <summary>Drawn over a spot that the building being placed may use: a bright frame and a plus.</summary>
    static byte[] PlotHint()
    {
        // The same size as the plot, so that the frame fits around it when drawn over it.
        var c = new Canvas(128, 80);
        var gold = Color.FromHex("#FFE45C");
        // Dashes of 10 with gaps of 6: the last starts at x = 114 and ends inside the canvas. The
        // sides use the same rhythm, with the last at y = 66.
        for (int x = 2; x < 126; x += 16)
        {
            c.Rect(x, 0, 10, 5, gold);
            c.Rect(x, 75, 10, 5, gold);
        }
        for (int y = 2; y < 78; y += 16)
        {
            c.Rect(0, y, 5, 10, gold);
            c.Rect(123, y, 5, 10, gold);
        }
        // The two bars of the plus share the centre (64, 40), the middle of the canvas.
        c.Rect(56, 36, 16, 8, gold);
        c.Rect(60, 28, 8, 24, gold);
        return c.Png();
    }
}
