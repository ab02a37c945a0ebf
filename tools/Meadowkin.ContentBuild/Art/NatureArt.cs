/*
 * Paints the map's resource places and yields each as a PNG file name with its bytes. Where a
 * place has a full and a spent picture from one painter, a flag picks between them, and both share
 * the canvas size and the base shape so that one can replace the other without a shift. Rock uses
 * its flag to add ore instead, and its spent form is the separate, smaller Rubble. Painters work
 * from back to front, often starting with a soft shadow, and count y upwards from the bottom row.
 */
using Meadowkin.Engine;
using static Meadowkin.ContentBuild.Art.Paint;

namespace Meadowkin.ContentBuild.Art;

/// <summary>The resource places of the map, full and spent; their feet are on the bottom row (64 pixels a cell).</summary>
internal static class NatureArt
{
    /// <summary>
    /// Lazy: a picture is painted when the enumeration reaches it, and painted again if the
    /// sequence is run twice.
    /// </summary>
    public static IEnumerable<(string, byte[])> All()
    {
        yield return ("stump.png", Stump());
        yield return ("rock.png", Rock(false));
        yield return ("rubble.png", Rubble());
        yield return ("oreVein.png", Rock(true));
        yield return ("clayPit.png", ClayPit(full: true));
        yield return ("clayPitSpent.png", ClayPit(full: false));
        yield return ("herbPatch.png", Herbs(full: true));
        yield return ("herbPatchSpent.png", Herbs(full: false));
        yield return ("meadow.png", Meadow(full: true));
        yield return ("meadowCut.png", Meadow(full: false));
        yield return ("berryBush.png", Berries(full: true));
        yield return ("berryBushBare.png", Berries(full: false));
        yield return ("fishingSpot.png", FishingSpot());
        yield return ("trail.png", Trail());
        yield return ("brineSpring.png", BrineSpring());
    }

    /// <summary>
    /// Shared by several painters, so a change of one tint shows in more than one picture: Bark,
    /// for instance, colours both the stump and the handle at the clay pit.
    /// </summary>
    static readonly Color Bark = Hex("#7A4E2D"), Leaf = Hex("#3C9A40"), DarkLeaf = Hex("#2F7D32"), Stone = Hex("#8E9297");

    static byte[] Stump()
    {
        var c = new Canvas(64, 40);
        c.SoftEllipse(32, 6, 22, 6, new Color(0, 0, 0, 0.25f));
        c.Rect(22, 4, 20, 16, Bark);
        c.Ellipse(32, 20, 10, 5, Hex("#D9B27C"));
        c.Ring(32, 20, 5, 1.2f, Hex("#B48A55"));
        c.Line(40, 8, 50, 4, 3, Bark);
        return c.Png();
    }

    /// <summary>
    /// The flag picks the body colour, and the three layers and the crack are shades of it, so
    /// plain rock and ore vein keep one silhouette.
    /// </summary>
    static byte[] Rock(bool ore)
    {
        var c = new Canvas(72, 56);
        c.SoftEllipse(36, 6, 32, 7, new Color(0, 0, 0, 0.28f));
        var body = ore ? Hex("#5E5650") : Stone;
        // The dark outline is the largest shape; the body and the light facet lie inside it, so
        // its edge stays visible as shading.
        c.Polygon(Shade(body, 0.8f), (4, 4), (12, 30), (28, 44), (46, 40), (62, 26), (68, 4));
        c.Polygon(body, (10, 8), (16, 28), (30, 40), (44, 36), (56, 24), (60, 8));
        c.Polygon(Shade(body, 1.2f), (20, 30), (30, 38), (42, 34), (34, 26));
        c.Line(22, 14, 34, 22, 2, Shade(body, 0.65f));
        if (ore)
        {
            var gold = Hex("#F0C040");
            // Each nugget gets a single bright pixel at its upper left, set after the disc so that
            // it is not covered.
            foreach (var (x, y) in new[] { (24, 20), (38, 28), (46, 16), (30, 12), (52, 22), (18, 26) })
            {
                c.Circle(x, y, 3, gold);
                c.Set(x - 1, y + 1, Hex("#FFF2B0"));
            }
        }
        return c.Png();
    }

    static byte[] Rubble()
    {
        var c = new Canvas(64, 24);
        foreach (var (x, y, r) in new[] { (16, 6, 6), (30, 5, 8), (46, 6, 5), (38, 11, 4) })
        {
            // Integer division flattens the stones: radius 8 gives a height of 5 and a highlight
            // of 4 by 2, radius 4 gives 2 and a highlight of 2 by 1. A radius below 3 would make
            // the highlight's height zero.
            c.Ellipse(x, y, r, r * 2 / 3, Stone);
            c.Ellipse(x - 1, y + 1, r / 2, r / 3, Shade(Stone, 1.2f));
        }
        return c.Png();
    }

    static byte[] ClayPit(bool full)
    {
        var c = new Canvas(72, 36);
        c.Ellipse(36, 14, 32, 12, Hex("#9C5A32"));
        c.Ellipse(36, 14, 26, 9, full ? Hex("#C0703F") : Hex("#7E4A2A"));
        if (full)
            foreach (var (x, y) in new[] { (26, 16), (40, 12), (48, 17), (32, 9) }) c.Ellipse(x, y, 5, 3, Hex("#D98A58"));
        else c.Ellipse(36, 12, 12, 4, Hex("#7FA6C8"));
        // The spade stands there in both states; its blade, drawn after the handle, covers the top
        // of it.
        c.Rect(58, 18, 3, 14, Bark);
        c.Polygon(Hex("#A8B0B6"), (53, 30), (66, 30), (63, 24), (56, 24));
        return c.Png();
    }

    static byte[] Herbs(bool full)
    {
        var c = new Canvas(56, 44);
        c.SoftEllipse(28, 4, 24, 4, new Color(0, 0, 0, 0.2f));
        int height = full ? 30 : 8;
        foreach (var x in new[] { 10, 20, 30, 40, 47 })
        {
            c.Line(x, 2, x + 1, 2 + height, 2, Hex("#3E7D2A"));
            // A spent patch keeps only the short stalks, at the same places as the full ones.
            if (!full) continue;
            c.Ellipse(x - 4, height - 6, 5, 3, Hex("#5FB33F"));
            c.Ellipse(x + 5, height - 12, 5, 3, Hex("#6DC24A"));
            // The flower sits one pixel above the stalk's end at 2 + height. The test x % 20 == 10
            // makes those at 10 and 30 purple and the rest pale.
            c.Circle(x + 1, height + 3, 3, x % 20 == 10 ? Hex("#B07AD8") : Hex("#F4F0FA"));
        }
        return c.Png();
    }

    static byte[] Meadow(bool full)
    {
        var c = new Canvas(72, 44);
        int height = full ? 34 : 7;
        var grass = Hex("#9CC24A");
        for (int x = 4; x < 68; x += 4)
        {
            // Takes 0 to 8 pixels off each blade by a fixed pattern, so the meadow looks uneven
            // yet comes out the same on each run. At x = 32 the cut is 224 % 9 = 8, which leaves
            // 26 of 34 in a full meadow.
            int h = height - (x * 7 % 9);
            // In a cut meadow the same blade would come to 7 - 8 = -1, so the floor of 3 keeps it
            // standing. Blades lean right and left in turn, as x % 8 alternates between 4 and 0.
            c.Line(x, 2, x + (x % 8 == 0 ? 3 : -3), 2 + Math.Max(3, h), 2, x % 8 == 0 ? grass : Hex("#B8CC5A"));
        }
        if (full) foreach (var x in new[] { 14, 38, 58 }) c.Circle(x, height - 2, 2, Hex("#F2E06A"));
        return c.Png();
    }

    static byte[] Berries(bool full)
    {
        var c = new Canvas(60, 52);
        c.SoftEllipse(30, 5, 26, 5, new Color(0, 0, 0, 0.25f));
        // Two dark discs form the base, and the lighter ones above them give the crown its light;
        // the berries go on last, so the bare bush is the same picture without them.
        c.Circle(20, 22, 16, DarkLeaf);
        c.Circle(40, 22, 16, DarkLeaf);
        c.Circle(30, 32, 17, Leaf);
        c.Circle(24, 36, 8, Hex("#4FB050"));
        if (full)
            foreach (var (x, y) in new[] { (16, 24), (26, 18), (36, 28), (44, 20), (30, 40), (20, 34), (40, 36) })
            {
                c.Circle(x, y, 3, Hex("#D8324A"));
                c.Set(x - 1, y + 1, Hex("#FF9AA8"));
            }
        return c.Png();
    }

    static byte[] FishingSpot()
    {
        var c = new Canvas(64, 56);
        var wood = Hex("#9C6A3C");
        c.Rect(6, 4, 40, 8, wood);
        c.Rect(10, 0, 4, 6, Shade(wood, 0.7f));
        c.Rect(38, 0, 4, 6, Shade(wood, 0.7f));
        // Thin seams every 8 pixels divide the deck into planks.
        for (int x = 10; x < 46; x += 8) c.Rect(x, 4, 1, 8, Shade(wood, 0.75f));
        // The pieces join by shared points: the rod starts on the deck's top at (40, 12) and ends
        // at (58, 50), where the line begins; the line drops to (60, 20), the centre of the float.
        c.Line(40, 12, 58, 50, 2, Hex("#6B4424"));
        c.Line(58, 50, 60, 20, 1, Hex("#E8E8E8"));
        c.Ring(58, 14, 5, 1.2f, Hex("#CFE8F8"));
        c.Circle(60, 20, 2, Hex("#E04030"));
        return c.Png();
    }

    static byte[] Trail()
    {
        var c = new Canvas(56, 72);
        var wood = Hex("#8A5A32");
        c.SoftEllipse(28, 4, 20, 4, new Color(0, 0, 0, 0.25f));
        c.Rect(25, 2, 6, 56, wood);
        // The board goes over the post, and its right end runs to a point. The strip below repeats
        // its two lowest rows in a darker shade, as thickness.
        c.Polygon(Hex("#D9B27C"), (6, 44), (42, 44), (52, 52), (42, 60), (6, 60));
        c.Polygon(Shade(Hex("#D9B27C"), 0.8f), (6, 44), (42, 44), (42, 46), (6, 46));
        c.Line(12, 52, 38, 52, 3, Hex("#6B4424"));
        c.Polygon(Hex("#6B4424"), (36, 48), (44, 52), (36, 56));
        return c.Png();
    }

    static byte[] BrineSpring()
    {
        var c = new Canvas(72, 36);
        // Three ellipses, each smaller than the one before, make the pale rim, the water and its
        // bright middle. The last loop lays crusts across the rim, so it has to follow them.
        c.Ellipse(36, 14, 30, 11, Hex("#C9C2B0"));
        c.Ellipse(36, 14, 24, 8, Hex("#9ED2E8"));
        c.Ellipse(36, 15, 15, 4, Hex("#E8F6FB"));
        foreach (var (x, y) in new[] { (28, 14), (42, 16), (36, 11) }) c.Ring(x, y, 2, 1, Hex("#FFFFFF"));
        foreach (var (x, y) in new[] { (12, 18), (60, 12), (54, 22) }) c.Ellipse(x, y, 4, 2, Hex("#F4F1E8"));
        return c.Png();
    }
}
