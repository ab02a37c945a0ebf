/*
 * Paints the 64 × 64 pixel icons and hands them out as pairs of a PNG file name and its bytes. The
 * iterator calls one painter for each pair; a painter makes its own Canvas, lays shapes on it from
 * back to front, so that later ones cover earlier ones, and ends by encoding the canvas as PNG. No
 * state is shared between painters, so their order in the list affects only the order of the
 * output. Row 0 is the bottom of a picture and y grows upwards. Sun, Snowflake, Rain and CloudSnow
 * take a colour or a count, and the shared Cloud helper draws into a canvas its caller owns.
 */
using Meadowkin.Engine;
using static Meadowkin.ContentBuild.Art.Paint;

namespace Meadowkin.ContentBuild.Art;

/// <summary>
/// Icons of 64 × 64 pixels on a transparent ground: every resource, the four seasons, every weather, people and
/// the village's level. The tables name them (Resources, Seasons, Weathers).
/// </summary>
internal static class IconArt
{
    /// <summary>
    /// The painters use literal coordinates laid out for 64 pixels, so a larger value would only
    /// add empty canvas above and to the right; it would not scale the icons.
    /// </summary>
    const int Size = 64;

    /// <summary>
    /// Lazy: an icon is painted when the caller reaches it, and enumerating a second time paints it
    /// again. The sun for summer and for clear weather is one painter with two yellows, while rain
    /// and snow differ by the number of drops or flakes.
    /// </summary>
    public static IEnumerable<(string, byte[])> All()
    {
        yield return ("wood.png", Wood());
        yield return ("stone.png", Stone());
        yield return ("ore.png", Ore());
        yield return ("clay.png", Clay());
        yield return ("grass.png", Grass());
        yield return ("herbs.png", Herbs());
        yield return ("grain.png", Grain());
        yield return ("fish.png", Fish());
        yield return ("berries.png", Berries());
        yield return ("silk.png", Silk());
        yield return ("salt.png", Salt());
        yield return ("tools.png", Tools());
        yield return ("knowledge.png", Knowledge());
        yield return ("spring.png", Blossom());
        yield return ("summer.png", Sun(Hex("#FFC43A")));
        yield return ("autumn.png", MapleLeaf());
        yield return ("winter.png", Snowflake(Hex("#7FB2E0")));
        yield return ("clear.png", Sun(Hex("#FFD24A")));
        yield return ("clearNight.png", Moon());
        yield return ("wind.png", Wind());
        yield return ("lightRain.png", Rain(2));
        yield return ("rain.png", Rain(3));
        yield return ("heavyRain.png", Rain(5));
        yield return ("hail.png", Hail());
        yield return ("heat.png", Heat());
        yield return ("snow.png", CloudSnow(2));
        yield return ("heavySnow.png", CloudSnow(4));
        yield return ("cloudy.png", Cloudy());
        yield return ("people.png", People());
        yield return ("level.png", Banner());
    }

    static byte[] Wood()
    {
        var c = new Canvas(Size, Size);
        // The tuples are (y, x), not (x, y). The lower log covers rows 14 to 33 and the upper one
        // starts at row 30, so the upper, drawn second, overlaps it and the two look stacked.
        foreach (var (y, x) in new[] { (14, 6), (30, 14) })
        {
            c.RoundRect(x, y, 44, 20, 9, Hex("#9C6A3C"), Hex("#6B4424"), 3);
            c.Circle(x + 36, y + 10, 8, Hex("#D9B27C"));
            c.Ring(x + 36, y + 10, 4, 1.2f, Hex("#B48A55"));
        }
        return c.Png();
    }

    static byte[] Stone()
    {
        var c = new Canvas(Size, Size);
        // Each lighter ellipse is smaller and moves left and up, which puts the light at the upper
        // left.
        c.Ellipse(32, 24, 26, 16, Hex("#6F7275"));
        c.Ellipse(28, 28, 20, 12, Hex("#9A9DA0"));
        c.Ellipse(24, 32, 8, 4, Hex("#C4C7CA"));
        return c.Png();
    }

    static byte[] Ore()
    {
        var c = new Canvas(Size, Size);
        c.Ellipse(32, 28, 24, 18, Hex("#5A5048"));
        foreach (var (x, y) in new[] { (24, 30), (36, 36), (40, 22), (28, 20) }) c.Circle(x, y, 4, Hex("#F0C040"));
        return c.Png();
    }

    static byte[] Clay()
    {
        var c = new Canvas(Size, Size);
        c.Ellipse(32, 24, 24, 14, Hex("#B8643A"));
        c.Ellipse(32, 30, 18, 9, Hex("#CF7A4C"));
        c.Ellipse(26, 33, 6, 3, Hex("#E0946A"));
        return c.Png();
    }

    static byte[] Grass()
    {
        var c = new Canvas(Size, Size);
        // The feet stand 4 pixels apart, and the tops are drawn in to a third of their distance
        // from the middle: the stalk at x = 14 ends at 32 - 6 = 26, the one at 50 ends at 38. As x
        // steps by 4, x % 8 is 6 and 2 in turn, so the two straw colours alternate.
        for (int x = 14; x < 52; x += 4) c.Line(x, 10, 32 + (x - 32) / 3, 54, 3, x % 8 == 2 ? Hex("#C9B04E") : Hex("#DCC060"));
        // The binding goes on after the stalks, so that it crosses over them.
        c.Rect(16, 26, 32, 5, Hex("#8C6B3F"));
        return c.Png();
    }

    static byte[] Herbs()
    {
        var c = new Canvas(Size, Size);
        c.Rect(31, 6, 3, 36, Hex("#3E7D2A"));
        c.Ellipse(22, 38, 10, 6, Hex("#5FB33F"));
        c.Ellipse(42, 44, 10, 6, Hex("#5FB33F"));
        c.Ellipse(32, 54, 7, 8, Hex("#7DCB55"));
        c.Circle(44, 28, 4, Hex("#B07AD8"));
        return c.Png();
    }

    static byte[] Grain()
    {
        var c = new Canvas(Size, Size);
        c.Ellipse(32, 22, 20, 18, Hex("#D8B05A"));
        c.Ellipse(32, 26, 16, 14, Hex("#F2CC6A"));
        c.Rect(24, 38, 16, 6, Hex("#B48A3A"));
        // The stalks fan out: their lower ends are 6 pixels apart and their upper ends 10, so they
        // run from 26 to 22, 32 to 32 and 38 to 42.
        for (int i = 0; i < 3; i++) c.Line(26 + i * 6, 44, 22 + i * 10, 58, 2, Hex("#E0B040"));
        return c.Png();
    }

    static byte[] Fish()
    {
        var c = new Canvas(Size, Size);
        var body = Hex("#5C9BD1");
        c.Ellipse(28, 32, 20, 11, body);
        c.Polygon(body, (44, 32), (58, 44), (58, 20));
        c.Circle(16, 35, 2, Hex("#1E1E1E"));
        c.Line(22, 26, 34, 26, 2, Shade(body, 1.25f));
        return c.Png();
    }

    static byte[] Berries()
    {
        var c = new Canvas(Size, Size);
        c.Ellipse(38, 46, 12, 6, Hex("#4F9A3A"));
        // The leaf is already painted, so the berries cover it. Each berry is followed at once by
        // its glint at the upper left, and a later berry may overlap an earlier one's edge.
        foreach (var (x, y) in new[] { (22, 26), (34, 22), (28, 36), (40, 32), (18, 38) })
        {
            c.Circle(x, y, 8, Hex("#C8283E"));
            c.Circle(x - 2, y + 3, 2, Hex("#FF9AA8"));
        }
        return c.Png();
    }

    static byte[] Silk()
    {
        var c = new Canvas(Size, Size);
        c.Ellipse(32, 30, 22, 18, Hex("#F4EEDC"));
        // Radii 6, 10, 14 and 18; the last equals the ellipse's half height, so the threads just
        // reach its top and bottom.
        for (int i = 0; i < 4; i++) c.Ring(32, 30, 6 + i * 4, 1.2f, Hex("#D8CCA8"));
        c.Line(50, 26, 60, 12, 2, Hex("#E8DEC0"));
        return c.Png();
    }

    static byte[] Salt()
    {
        var c = new Canvas(Size, Size);
        // The three shapes overlap by rows (24 to 26, then 36 to 44), so no transparent gap shows
        // between them.
        c.Polygon(Hex("#8C6B3F"), (12, 10), (52, 10), (46, 26), (18, 26));
        c.Polygon(Hex("#F4F6FA"), (16, 24), (48, 24), (40, 44), (24, 44));
        c.Polygon(Hex("#FFFFFF"), (26, 36), (38, 36), (32, 52));
        return c.Png();
    }

    static byte[] Tools()
    {
        var c = new Canvas(Size, Size);
        c.Line(14, 10, 48, 50, 5, Hex("#8A5A32"));
        c.Line(50, 10, 16, 50, 5, Hex("#8A5A32"));
        // The two heads come after the handles and hide their upper ends.
        c.Polygon(Hex("#B8BEC6"), (40, 44), (56, 58), (58, 44), (50, 40));
        c.Rect(8, 44, 18, 12, Hex("#9AA0A8"));
        return c.Png();
    }

    static byte[] Knowledge()
    {
        var c = new Canvas(Size, Size);
        c.Polygon(Hex("#F8F2E0"), (8, 14), (32, 20), (32, 54), (8, 48));
        c.Polygon(Hex("#EFE6CC"), (56, 14), (32, 20), (32, 54), (56, 48));
        // The lines at y = 26, 32, 38 and 44 rise by 3 towards the spine on both pages, following
        // the slant of the page edges.
        for (int y = 26; y < 48; y += 6)
        {
            c.Line(12, y, 28, y + 3, 1, Hex("#8C7A5A"));
            c.Line(36, y + 3, 52, y, 1, Hex("#8C7A5A"));
        }
        // The spine is drawn last, over the seam where the pages meet at x = 32.
        c.Line(32, 20, 32, 54, 2, Hex("#8C6B3F"));
        return c.Png();
    }

    static byte[] Blossom()
    {
        var c = new Canvas(Size, Size);
        for (int i = 0; i < 5; i++)
        {
            float a = i * MathF.PI * 2 / 5 + 0.3f;
            // The petals sit 72 degrees apart, turned by 0.3 radians; the casts drop the fraction,
            // so the first lands at (44, 35). With radius 10 at a distance of 13 they leave a hole
            // in the middle, which the yellow disc below fills.
            c.Circle((int)(32 + 13 * MathF.Cos(a)), (int)(32 + 13 * MathF.Sin(a)), 10, Hex("#F7A8C8"));
        }
        c.Circle(32, 32, 7, Hex("#F4D35E"));
        return c.Png();
    }

    /// <summary>
    /// The rays run from 18 to 28 pixels from the centre and the disc ends at 14, which leaves a
    /// transparent gap between them. The highlight's factor of 1.12 is clamped by Shade, so a
    /// channel that is already full stays as it is.
    /// </summary>
    static byte[] Sun(Color colour)
    {
        var c = new Canvas(Size, Size);
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4;
            c.Line(32 + 18 * MathF.Cos(a), 32 + 18 * MathF.Sin(a), 32 + 28 * MathF.Cos(a), 32 + 28 * MathF.Sin(a), 4, colour);
        }
        c.Circle(32, 32, 14, colour);
        c.Circle(28, 36, 5, Shade(colour, 1.12f));
        return c.Png();
    }

    /// <summary>A crescent: a disc with a second one cut out of it towards the upper right, and two stars.</summary>
    static byte[] Moon()
    {
        var c = new Canvas(Size, Size);
        var moon = Hex("#F2E6A8");
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float dx = x - 30, dy = y - 32, cx = x - 40, cy = y - 38;
                // The cut is made by not painting, since the ground is transparent already. Pixel
                // (20, 32) is 10 from the disc's centre and about 21 from the cutter's, so it is
                // lit; (40, 32) is in the disc too, but only 6 from the cutter's centre, so it
                // stays clear.
                if (dx * dx + dy * dy <= 22 * 22 && cx * cx + cy * cy > 18 * 18) c.Set(x, y, moon);
            }
        c.Circle(52, 50, 2, moon);
        c.Circle(57, 36, 1, moon);
        return c.Png();
    }

    static byte[] MapleLeaf()
    {
        var c = new Canvas(Size, Size);
        var leaf = Hex("#E0702A");
        // The points go round the outline in order and mirror each other about x = 32, such as
        // (54, 50) and (10, 50). Move them in pairs to keep the leaf even.
        c.Polygon(leaf, (32, 60), (38, 44), (54, 50), (48, 36), (60, 28), (44, 24), (40, 8), (32, 18), (24, 8), (20, 24), (4, 28), (16, 36), (10, 50), (26, 44));
        c.Line(32, 20, 32, 2, 3, Hex("#8C4A20"));
        return c.Png();
    }

    static byte[] Snowflake(Color colour)
    {
        var c = new Canvas(Size, Size);
        // Three strokes through the centre, 60 degrees apart, make six arms.
        for (int i = 0; i < 3; i++)
        {
            float a = i * MathF.PI / 3;
            c.Line(32 - 26 * MathF.Cos(a), 32 - 26 * MathF.Sin(a), 32 + 26 * MathF.Cos(a), 32 + 26 * MathF.Sin(a), 5, colour);
            for (int s = -1; s <= 1; s += 2)
            {
                // The sign s flips both the twig's root and its direction, so twigs point outwards
                // at both ends of a stroke. For a = 0 the roots are (48, 32) and (16, 32), and the
                // first twigs end near (53.6, 37.7) and (10.4, 26.3).
                float bx = 32 + s * 16 * MathF.Cos(a), by = 32 + s * 16 * MathF.Sin(a);
                c.Line(bx, by, bx + s * 8 * MathF.Cos(a + 0.8f), by + s * 8 * MathF.Sin(a + 0.8f), 3, colour);
                c.Line(bx, by, bx + s * 8 * MathF.Cos(a - 0.8f), by + s * 8 * MathF.Sin(a - 0.8f), 3, colour);
            }
        }
        return c.Png();
    }

    /// <summary>
    /// All parts hang on y, the centre of the left puff. The cloud spans from y - 12 to y + 21, so
    /// at 40 it tops out at 61 and leaves the rows below 28 for what falls from it.
    /// </summary>
    static void Cloud(Canvas c, Color colour, int y = 34)
    {
        c.Circle(22, y, 12, colour);
        c.Circle(36, y + 6, 15, colour);
        c.Circle(48, y - 1, 10, colour);
        c.Rect(14, y - 10, 42, 12, colour);
    }

    static byte[] Cloudy()
    {
        var c = new Canvas(Size, Size);
        // The darker cloud goes first; the lighter one, 4 pixels lower, leaves a rim of it showing
        // along the top.
        Cloud(c, Hex("#A9BCD4"), 30);
        Cloud(c, Hex("#E8F0FA"), 26);
        return c.Png();
    }

    static byte[] Rain(int drops)
    {
        var c = new Canvas(Size, Size);
        Cloud(c, drops >= 5 ? Hex("#7A8AA0") : Hex("#B8C6D8"), 40);
        for (int i = 0; i < drops; i++)
        {
            // Spreads the drops from x = 14 to 50: two drops are 36 apart, three 18 and five 9.
            // Math.Max keeps a single drop from dividing by zero.
            int x = 14 + i * (36 / Math.Max(1, drops - 1));
            c.Line(x, 22, x - 4, 8, 3, Hex("#4A86C8"));
        }
        return c.Png();
    }

    static byte[] Hail()
    {
        var c = new Canvas(Size, Size);
        Cloud(c, Hex("#7A8AA0"), 40);
        foreach (var (x, y) in new[] { (16, 16), (30, 10), (44, 18), (24, 22), (38, 24) }) c.Circle(x, y, 4, Hex("#E8F2FA"));
        return c.Png();
    }

    static byte[] Heat()
    {
        var c = new Canvas(Size, Size);
        c.Circle(32, 40, 16, Hex("#FF8A2A"));
        c.Circle(28, 44, 6, Hex("#FFB060"));
        for (int i = 0; i < 3; i++)
            for (int x = 10; x < 54; x++)
                c.Set(x, 16 - i * 6 + (int)MathF.Round(2 * MathF.Sin(x * 0.4f)), Hex("#E05A2A"));
        return c.Png();
    }

    static byte[] CloudSnow(int flakes)
    {
        var c = new Canvas(Size, Size);
        Cloud(c, Hex("#C8D6E6"), 40);
        for (int i = 0; i < flakes; i++)
        {
            // Spaced as in Rain, but alternating between rows 10 and 18: four flakes stand at x =
            // 14, 26, 38 and 50.
            int x = 14 + i * (36 / Math.Max(1, flakes - 1)), y = 10 + (i % 2) * 8;
            c.Line(x - 4, y, x + 4, y, 2, Hex("#FFFFFF"));
            c.Line(x, y - 4, x, y + 4, 2, Hex("#FFFFFF"));
            c.Line(x - 3, y - 3, x + 3, y + 3, 2, Hex("#FFFFFF"));
            c.Line(x - 3, y + 3, x + 3, y - 3, 2, Hex("#FFFFFF"));
        }
        return c.Png();
    }

    static byte[] Wind()
    {
        var c = new Canvas(Size, Size);
        var air = Hex("#8FB8D8");
        foreach (var (y, len) in new[] { (42, 40), (30, 48), (18, 32) })
        {
            c.Line(8, y, 8 + len, y, 4, air);
            // The ring's centre is 6 above the end of the stroke and its radius is 6, so the
            // stroke runs into the bottom of the curl. The longest stroke ends at x = 56 and its
            // curl reaches about 62, close to the canvas edge.
            c.Ring(8 + len, y + 6, 6, 3, air);
        }
        return c.Png();
    }

    static byte[] People()
    {
        var c = new Canvas(Size, Size);
        // Each body reaches 12 to either side of x, and the figures are 24 apart, so they touch at
        // x = 32 without overlapping.
        foreach (var (x, colour) in new[] { (20, Hex("#5C8FC8")), (44, Hex("#C8785C")) })
        {
            c.Circle(x, 46, 9, Hex("#F2C9A0"));
            c.RoundRect(x - 12, 8, 24, 28, 10, colour, Shade(colour, 0.75f), 2);
        }
        return c.Png();
    }

    static byte[] Banner()
    {
        var c = new Canvas(Size, Size);
        c.Rect(14, 4, 4, 56, Hex("#6B4226"));
        // The cloth starts at x = 18, where the 4 pixel pole ends, and the point (44, 42) cuts the
        // notch in its free end.
        c.Polygon(Hex("#D8483A"), (18, 58), (54, 52), (44, 42), (54, 32), (18, 30));
        c.Circle(32, 44, 5, Hex("#F4D35E"));
        return c.Png();
    }
}
