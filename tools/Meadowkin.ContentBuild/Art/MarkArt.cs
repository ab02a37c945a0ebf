/*
 * Paints the small map pictures and yields each as a PNG file name with its bytes. Most painters
 * take what varies as a parameter, such as a growth stage, a pair of colours or a filled flag, so
 * related pictures share one shape. The badges go further: Mark paints the round plate and then
 * calls the sign method it was given, which draws on the same canvas before Mark encodes it.
 * Coordinates count upwards from the bottom row.
 */
using Meadowkin.Engine;
using static Meadowkin.ContentBuild.Art.Paint;

namespace Meadowkin.ContentBuild.Art;

/// <summary>
/// Small pictures on the map: the crop of a field cell at each stage, a site's progress bar, a villager's
/// shadow and selection rings, the "Zzz" of one sleeping out, and the marks of its needs.
/// </summary>
internal static class MarkArt
{
    /// <summary>
    /// Lazy, so each picture is painted as the caller reaches it. Cross serves both the sick and
    /// the wounded badge, which differ only in the plate's colour.
    /// </summary>
    public static IEnumerable<(string, byte[])> All()
    {
        yield return ("cropSprout.png", Crop(stage: 0));
        yield return ("cropGrowing.png", Crop(stage: 1));
        yield return ("cropRipe.png", Crop(stage: 2));
        yield return ("cropStubble.png", Crop(stage: 3));
        yield return ("barBack.png", Bar(Hex("#3A2E1CD0"), Hex("#1E160CE0")));
        yield return ("barFill.png", Bar(Hex("#8FCA66"), Hex("#4F8A2F")));
        yield return ("ring.png", Ring(Hex("#00000048"), filled: true));
        yield return ("selected.png", Ring(Hex("#FFE45C"), filled: false));
        yield return ("zzz.png", Zzz());
        yield return ("markHungry.png", Mark(Hex("#E8A03C"), Bowl));
        yield return ("markCold.png", Mark(Hex("#6FA8DC"), Snowflake));
        yield return ("markSick.png", Mark(Hex("#7DB955"), Cross));
        yield return ("markHomeless.png", Mark(Hex("#C0504D"), NoHouse));
        yield return ("markWounded.png", Mark(Hex("#D9534F"), Cross));
        yield return ("barHealth.png", Bar(Hex("#E05A4F"), Hex("#8E2B26")));
        yield return ("raidFlag.png", Flag());
        yield return ("fire.png", Fire());
    }

    /// <summary>One cell of a field: rows of sprouts, green stalks, golden ears or stubble.</summary>
    static byte[] Crop(int stage)
    {
        var c = new Canvas(64, 64);
        // The height is that of the stalk in pixels. The last arm takes every stage other than 0,
        // 1 and 2, so an unknown stage comes out as stubble.
        var (colour, height) = stage switch
        {
            0 => (Hex("#6DC24A"), 6),
            1 => (Hex("#4F9A3A"), 18),
            2 => (Hex("#E8C048"), 26),
            _ => (Hex("#C9A04E"), 4),
        };
        for (int row = 0; row < 4; row++)
            for (int x = 6; x < 60; x += 9)
            {
                // The columns start at 6 and step by 9, all multiples of 3, so the sway depends on
                // the row alone: -1, 0, 1 and -1 from the bottom row up. Another step or start
                // would make it vary within a row.
                int y = 4 + row * 15, sway = (x + row) % 3 - 1;
                c.Line(x, y, x + sway, y + height, stage == 2 ? 2 : 2, stage == 2 ? Hex("#C9A040") : colour);
                // Ears sit on the swayed tip of the stalk, so they must use the same offset as the
                // line; the stalk is a darker gold to set them off.
                if (stage == 2) c.Ellipse(x + sway, y + height, 3, 5, colour);
                if (stage == 1) c.Ellipse(x + sway + 2, y + height - 4, 3, 2, Shade(colour, 1.2f));
            }
        return c.Png();
    }

    static byte[] Bar(Color fill, Color edge)
    {
        var c = new Canvas(64, 10);
        // Every bar has the same size and corners, so a fill matches the back's outline when laid
        // over it.
        c.RoundRect(0, 0, 64, 10, 4, fill, edge, 1);
        return c.Png();
    }

    static byte[] Ring(Color c0, bool filled)
    {
        var c = new Canvas(48, 20);
        if (filled) c.SoftEllipse(24, 10, 20, 7, c0);
        else
            for (int y = 0; y < 20; y++)
                for (int x = 0; x < 48; x++)
                {
                    // Distances are scaled by the half axes 22 and 8.5, so d is 1 on the ellipse.
                    // Keeping 0.8 to 1 gives a band about 5 pixels wide at the sides but 2 at the
                    // top and bottom, like a circle seen at a slant.
                    float dx = (x - 24) / 22f, dy = (y - 10) / 8.5f;
                    float d = MathF.Sqrt(dx * dx + dy * dy);
                    if (d > 0.8f && d <= 1f) c.Set(x, y, c0);
                }
        return c.Png();
    }

    static byte[] Zzz()
    {
        var c = new Canvas(40, 40);
        var ink = Hex("#F4F8FF");
        // Each tuple is the lower left corner and the size; the letters shrink from 10 to 6 as
        // they climb to the right.
        foreach (var (x, y, s) in new[] { (4, 4, 10), (16, 16, 8), (26, 28, 6) })
        {
            c.Line(x, y + s, x + s, y + s, 2, ink);
            c.Line(x + s, y + s, x, y, 2, ink);
            c.Line(x, y, x + s, y, 2, ink);
        }
        return c.Png();
    }

    /// <summary>A round badge with a white sign on it.</summary>
    static byte[] Mark(Color back, Action<Canvas> sign)
    {
        var c = new Canvas(40, 40);
        c.Circle(20, 20, 18, Shade(back, 0.7f));
        // The plate is 2 smaller in radius and sits 1 higher than the dark disc, which leaves a
        // rim of 1 pixel at the top and 3 at the bottom.
        c.Circle(20, 21, 16, back);
        // The sign comes last to lie on top. Signs use fixed coordinates for this 40 × 40 canvas
        // and should stay within the plate, centred on (20, 21).
        sign(c);
        return c.Png();
    }

    static void Bowl(Canvas c)
    {
        c.Polygon(Color.White, (8, 20), (32, 20), (26, 10), (14, 10));
        c.Line(20, 22, 26, 32, 2, Color.White);
        c.Line(23, 22, 30, 31, 2, Color.White);
    }

    static void Snowflake(Canvas c)
    {
        for (int i = 0; i < 3; i++)
        {
            float a = i * MathF.PI / 3;
            c.Line(20 - 12 * MathF.Cos(a), 20 - 12 * MathF.Sin(a), 20 + 12 * MathF.Cos(a), 20 + 12 * MathF.Sin(a), 3, Color.White);
        }
    }

    static void Cross(Canvas c)
    {
        // Both bars are centred on (20, 20), so the arms are equal.
        c.Rect(17, 8, 6, 24, Color.White);
        c.Rect(8, 17, 24, 6, Color.White);
    }

    /// <summary>A red banner on a pole, where the scouts saw invaders gather.</summary>
    static byte[] Flag()
    {
        var c = new Canvas(40, 72);
        c.Rect(6, 0, 4, 70, Hex("#5B4526"));
        // The darker cloth is larger and drawn first, so it shows as an edge round the brighter
        // one.
        c.Polygon(Hex("#C0392B"), (10, 68), (38, 60), (10, 44));
        c.Polygon(Hex("#E74C3C"), (10, 66), (32, 60), (10, 48));
        return c.Png();
    }

    /// <summary>Flames licking up from a burning building's roof.</summary>
    static byte[] Fire()
    {
        var c = new Canvas(48, 48);
        // Both flames stand on row 0, and the points alternate between tips and dips; the yellow
        // one is smaller and goes over the orange.
        c.Polygon(Hex("#E8561CD8"), (4, 0), (44, 0), (38, 22), (30, 14), (24, 44), (18, 16), (10, 26));
        c.Polygon(Hex("#F9C846E0"), (12, 0), (36, 0), (32, 14), (24, 6), (24, 28), (18, 8));
        return c.Png();
    }

    static void NoHouse(Canvas c)
    {
        c.Polygon(Color.White, (10, 10), (30, 10), (30, 22), (20, 30), (10, 22));
        // The dark stroke must follow the white house, as it strikes it out.
        c.Line(8, 8, 32, 32, 3, Hex("#3A2E1C"));
    }
}
