/*
 * Draws each building as a PNG, bottom row first, on a canvas whose size is fixed per picture.
 * Most houses start from House, which paints shadow, walls, roof, door and windows from a few
 * measures, and then add their own details at fixed pixel positions; the open structures and plots
 * are painted from an empty canvas. Later strokes replace earlier ones, so the order of calls
 * decides what lies in front. Changing the measures passed to House means checking the coordinates
 * of the details laid on top.
 */
using Meadowkin.Engine;
using static Meadowkin.ContentBuild.Art.Paint;

namespace Meadowkin.ContentBuild.Art;

/// <summary>
/// The village's buildings (64 pixels a cell before each kind's scale), a construction site's scaffolding and a
/// field's furrows; their feet are on the bottom row.
/// </summary>
internal static class BuildingArt
{
    /// <summary>
    /// The pictures are drawn lazily, each when the caller's enumeration reaches it.
    /// </summary>
    public static IEnumerable<(string, byte[])> All()
    {
        yield return ("house.png", Cottage());
        yield return ("tileHouse.png", TileHouse());
        yield return ("chiefHouse.png", ChiefHouse());
        yield return ("storehouse.png", Storehouse());
        yield return ("workshop.png", Workshop());
        yield return ("school.png", School());
        yield return ("studyHall.png", StudyHall());
        yield return ("silkHouse.png", SilkHouse());
        yield return ("brineWorks.png", BrineWorks());
        yield return ("well.png", Well());
        yield return ("watchtower.png", Watchtower());
        yield return ("herbGarden.png", HerbGarden());
        yield return ("field.png", Field());
        yield return ("site.png", Site());
    }

    static readonly Color Plaster = Hex("#E8D3A9"), Wood = Hex("#8A5A32"), DarkWood = Hex("#6B4226"), Glass = Hex("#8FC9E8");
    static readonly Color Thatch = Hex("#C9A04E"), RedRoof = Hex("#B4432F"), GreyRoof = Hex("#5F6B78"), Stone = Hex("#9A9DA0");

    /// <summary>Walls, a roof that overhangs them, a door in the middle and windows either side; a shadow at the foot.</summary>
    static Canvas House(int w, int h, int wallH, Color wall, Color roof, int doorW, bool windows = true)
    {
        var c = new Canvas(w, h);
        // Painted first so the walls cover its middle and only the ends show; its row below zero
        // is dropped by the canvas.
        c.SoftEllipse(w / 2, 3, w / 2 - 4, 4, new Color(0, 0, 0, 0.25f));
        // The walls stand an eighth of the width in from each side: 12 pixels at width 96, 14 at
        // 112.
        int inset = w / 8;
        c.Rect(inset, 0, w - 2 * inset, wallH, wall);
        c.Rect(inset, 0, w - 2 * inset, 3, Shade(wall, 0.8f));
        // The eaves reach to 2 pixels from the canvas edge, past the walls, and the ridge is
        // narrower. For the cottage they run from x = 2 to 94 at y = 48, and the ridge from 18 to
        // 78 at y = 94.
        c.Polygon(roof, (2, wallH - 2), (w - 2, wallH - 2), (w - inset - 6, h - 2), (inset + 6, h - 2));
        c.Polygon(Shade(roof, 0.8f), (2, wallH - 2), (w - 2, wallH - 2), (w - 2, wallH + 2), (2, wallH + 2));
        // Roof courses every 6 pixels, starting clear of the dark eaves band; for the cottage at y
        // = 56, 62 and so on to 86.
        for (int y = wallH + 6; y < h - 4; y += 6) c.Line(inset + 4, y, w - inset - 4, y, 1, Shade(roof, 0.88f));
        // Multiplying before dividing keeps the integer height close to three fifths: a wall of 52
        // gives 156 / 5 = 31.
        c.Rect(w / 2 - doorW / 2, 0, doorW, wallH * 3 / 5, DarkWood);
        c.Rect(w / 2 - doorW / 2 + 2, 2, doorW - 4, wallH * 3 / 5 - 4, Shade(DarkWood, 1.15f));
        if (windows)
        {
            // An eighth of the width but at least 8 pixels, so a narrow house keeps visible panes;
            // width 112 gives 14.
            int ww = Math.Max(8, w / 8);
            c.Rect(inset + 6, wallH / 2 - 2, ww, ww, Glass);
            c.Rect(w - inset - 6 - ww, wallH / 2 - 2, ww, ww, Glass);
            c.Rect(inset + 6 + ww / 2, wallH / 2 - 2, 1, ww, Shade(Glass, 0.7f));
            c.Rect(w - inset - 6 - ww / 2, wallH / 2 - 2, 1, ww, Shade(Glass, 0.7f));
        }
        return c;
    }

    static byte[] Cottage() => House(96, 96, 50, Plaster, Thatch, 16).Png();

    static byte[] TileHouse()
    {
        var c = House(112, 100, 54, Hex("#F2EDE4"), GreyRoof, 18);
        // Spans exactly the walls, which at width 112 run from x = 14 for 84 pixels.
        c.Rect(14, 54, 84, 3, Hex("#4A5560"));
        return c.Png();
    }

    static byte[] ChiefHouse()
    {
        var c = House(112, 104, 56, Hex("#F0DDB8"), RedRoof, 20);
        c.Rect(54, 98, 2, 6, DarkWood);
        c.Rect(24, 56, 64, 4, Hex("#8C2E1E"));
        // As wide as the door and overlapping its top three rows, so it must follow House to stay
        // in front.
        c.Polygon(Hex("#E0B040"), (46, 30), (66, 30), (66, 38), (46, 38));
        return c.Png();
    }

    static byte[] Storehouse()
    {
        // House's windows are left out, and the door is wide enough (x = 41 to 70, 31 high) to
        // hold the crossed braces.
        var c = House(112, 96, 52, Hex("#B5784A"), Hex("#8C4A2E"), 30, windows: false);
        c.Line(42, 2, 70, 30, 2, Hex("#E8D3A9"));
        c.Line(70, 2, 42, 30, 2, Hex("#E8D3A9"));
        for (int x = 18; x < 96; x += 10) c.Rect(x, 4, 1, 46, Shade(Hex("#B5784A"), 0.85f));
        c.Ellipse(22, 8, 6, 5, Hex("#E0B040"));
        c.Ellipse(90, 8, 6, 5, Hex("#C99A3C"));
        return c.Png();
    }

    static byte[] Workshop()
    {
        var c = House(112, 100, 52, Hex("#D6C2A0"), Hex("#7A5A3C"), 20);
        c.Rect(80, 72, 12, 26, Hex("#7A7570"));
        // Blended after the chimney so the haze softens its top instead of being covered by it.
        c.SoftEllipse(86, 96, 8, 4, new Color(0.8f, 0.8f, 0.8f, 0.6f));
        c.Rect(4, 6, 12, 8, Hex("#4A4A50"));
        c.Rect(8, 0, 4, 6, Hex("#4A4A50"));
        return c.Png();
    }

    static byte[] School()
    {
        var c = House(112, 108, 62, Hex("#F4ECD8"), Hex("#3F7A5A"), 18);
        c.Rect(50, 66, 12, 14, Hex("#D8C9A0"));
        c.Circle(56, 72, 4, Hex("#C9A040"));
        // Sits just above the window panes, which end at y = 42.
        c.Rect(18, 44, 76, 3, Hex("#8C6B3F"));
        return c.Png();
    }

    static byte[] StudyHall()
    {
        var c = House(112, 112, 58, Hex("#EFE2C4"), Hex("#2E4F7A"), 18);
        c.Polygon(Hex("#2E4F7A"), (40, 100), (72, 100), (62, 112), (50, 112));
        // Covers the upper part of the door, which is 34 high, and stays between the two windows.
        c.Rect(46, 28, 20, 24, Hex("#F8F2E0"));
        for (int y = 32; y < 50; y += 5) c.Rect(49, y, 14, 1, Hex("#6B5634"));
        return c.Png();
    }

    static byte[] SilkHouse()
    {
        var c = House(112, 92, 48, Hex("#EADFC0"), Hex("#6E8F3A"), 16, windows: false);
        // Each ring covers distances 6 to 8 from its centre and the glass reaches 5, so a thin
        // line of wall shows between them. The centres lie evenly either side of x = 56.
        foreach (var x in new[] { 26, 86 }) c.Ring(x, 26, 7, 2, Hex("#8C6B3F"));
        foreach (var x in new[] { 26, 86 }) c.Circle(x, 26, 5, Glass);
        foreach (var (x, y) in new[] { (10, 4), (100, 6) }) c.Ellipse(x, y + 8, 7, 10, Hex("#4F9A3A"));
        return c.Png();
    }

    static byte[] BrineWorks()
    {
        var c = new Canvas(112, 92);
        c.SoftEllipse(56, 3, 52, 4, new Color(0, 0, 0, 0.25f));
        foreach (var x in new[] { 10, 98 }) c.Rect(x, 0, 5, 56, Wood);
        // Starts below the tops of the posts, so the roof hides their ends and no gap opens.
        c.Polygon(Hex("#7A5A3C"), (0, 54), (112, 54), (100, 78), (12, 78));
        foreach (var x in new[] { 34, 74 })
        {
            c.Rect(x - 14, 0, 28, 10, Hex("#5A5550"));
            c.Ellipse(x, 12, 18, 5, Hex("#6E6A66"));
            // Four pixels narrower and two lower in radius than the ellipse beneath, which stays
            // visible as the pan's rim.
            c.Ellipse(x, 12, 14, 3, Hex("#F4F1E8"));
            c.SoftEllipse(x, 30, 10, 12, new Color(1, 1, 1, 0.55f));
        }
        // Drawn after both stands because its right end reaches two pixels over the second one,
        // which starts at x = 60.
        c.Rect(50, 0, 12, 8, Hex("#E05A2A"));
        return c.Png();
    }

    static byte[] Well()
    {
        var c = new Canvas(64, 76);
        c.SoftEllipse(32, 4, 28, 5, new Color(0, 0, 0, 0.25f));
        c.Ellipse(32, 14, 24, 10, Shade(Stone, 0.8f));
        c.Rect(8, 4, 48, 12, Stone);
        for (int x = 12; x < 56; x += 9) c.Rect(x, 4, 1, 12, Shade(Stone, 0.75f));
        // Smaller than the stone ellipse behind it, so a rim of stone remains round the water.
        c.Ellipse(32, 16, 20, 6, Hex("#3A5A7A"));
        c.Rect(10, 16, 4, 38, Wood);
        c.Rect(50, 16, 4, 38, Wood);
        c.Polygon(RedRoof, (2, 52), (62, 52), (46, 72), (18, 72));
        c.Line(14, 42, 50, 42, 2, DarkWood);
        // Ends at the crossbar at y = 42 and starts inside the top of the bucket, which is drawn
        // next and covers the joint.
        c.Rect(30, 26, 4, 16, Hex("#D8C9A0"));
        c.Rect(27, 22, 10, 6, Hex("#8C6B3F"));
        return c.Png();
    }

    static byte[] Watchtower()
    {
        var c = new Canvas(64, 144);
        c.SoftEllipse(32, 4, 26, 5, new Color(0, 0, 0, 0.25f));
        c.Line(12, 0, 20, 100, 4, Wood);
        c.Line(52, 0, 44, 100, 4, Wood);
        // Four pairs of crossed braces, at y = 14, 36, 58 and 80; the last rises to 98 and is
        // hidden by the cabin drawn afterwards from y = 96.
        for (int y = 14; y < 96; y += 22)
        {
            c.Line(14, y, 48, y + 18, 2, DarkWood);
            c.Line(50, y, 16, y + 18, 2, DarkWood);
        }
        c.Rect(10, 96, 44, 22, Hex("#B5784A"));
        c.Rect(14, 104, 36, 10, Hex("#3A2E1C"));
        c.Polygon(RedRoof, (4, 118), (60, 118), (32, 142));
        c.Rect(44, 126, 2, 16, DarkWood);
        c.Polygon(Hex("#E0B040"), (46, 142), (58, 138), (46, 134));
        return c.Png();
    }

    /// <summary>Three beds of herbs in rows over 3 × 2 cells.</summary>
    static byte[] HerbGarden()
    {
        var c = new Canvas(192, 128);
        c.RoundRect(2, 2, 188, 124, 12, Hex("#7A5A3C"), Hex("#5A4028"), 3);
        for (int row = 0; row < 3; row++)
        {
            int y = 14 + row * 38;
            c.Rect(12, y, 168, 24, Hex("#8C6A44"));
            for (int x = 20; x < 176; x += 16)
            {
                c.Ellipse(x, y + 14, 6, 5, Hex("#5FB33F"));
                c.Ellipse(x + 4, y + 18, 4, 3, Hex("#7DCB55"));
                // Since 16 leaves 1 when divided by 3, every third plant flowers, and adding the
                // row shifts the pattern: x = 36, 84, 132 in row 0 and 20, 68, 116, 164 in row 1.
                if ((x + row) % 3 == 0) c.Circle(x, y + 20, 2, Hex("#B07AD8"));
            }
        }
        foreach (var (x, y) in new[] { (6, 6), (180, 6), (6, 116), (180, 116) }) c.Rect(x, y, 6, 10, Hex("#6B4226"));
        return c.Png();
    }

    /// <summary>Ploughed furrows over 4 × 3 cells: a field while it is placed and staked out.</summary>
    static byte[] Field()
    {
        var c = new Canvas(256, 192);
        c.RoundRect(0, 0, 256, 192, 16, Hex("#9C6A3C"), Hex("#7A4E2D"), 4);
        // Twelve furrows, from y = 14 to 168, kept inside the border on both sides.
        for (int y = 14; y < 180; y += 14) c.Rect(10, y, 236, 5, Hex("#7A4E2D"));
        foreach (var (x, y) in new[] { (4, 4), (244, 4), (4, 176), (244, 176) }) c.Rect(x, y, 8, 14, Hex("#5A3A1E"));
        return c.Png();
    }

    /// <summary>Scaffolding round a frame going up, planks and stones at its foot.</summary>
    static byte[] Site()
    {
        var c = new Canvas(112, 96);
        c.SoftEllipse(56, 3, 52, 4, new Color(0, 0, 0, 0.22f));
        c.Rect(14, 0, 84, 10, Hex("#C9A66B"));
        foreach (var x in new[] { 16, 40, 72, 94 }) c.Rect(x, 0, 4, 64, Hex("#A07850"));
        foreach (var y in new[] { 22, 44 }) c.Rect(12, y, 88, 4, Hex("#A07850"));
        c.Line(18, 4, 94, 62, 2, Hex("#8A6440"));
        c.Polygon(Hex("#C9A04E"), (30, 60), (84, 60), (70, 78), (44, 78));
        // Four planks, each 4 high and raised by 4, so they stack without gaps; each is also
        // shifted 2 pixels right, and alternating colours tell them apart.
        for (int i = 0; i < 4; i++) c.Rect(2 + i * 2, 2 + i * 4, 26, 4, i % 2 == 0 ? Hex("#B48A55") : Hex("#9C7448"));
        c.Ellipse(100, 6, 8, 5, Hex("#9A9DA0"));
        c.Ellipse(94, 11, 6, 4, Hex("#B0B3B6"));
        return c.Png();
    }
}
