/*
 * Yields the UI plates as file names with PNG bytes; Plate draws each as one rounded rectangle
 * that fills its canvas edge to edge. All is lazy, so a plate is drawn when the enumeration
 * reaches it.
 */
using Meadowkin.Engine;

namespace Meadowkin.ContentBuild.Art;

/// <summary>UI skins: rounded plates meant to be stretched with a border of their corner radius kept.</summary>
internal static class UiSkinArt
{
    public static IEnumerable<(string, byte[])> All()
    {
        yield return ("button.png", Plate(96, 40, 10, "#F3C65A", "#9A6B1F"));
        yield return ("button-pressed.png", Plate(96, 40, 10, "#D9A83D", "#7E5515"));
        yield return ("panel.png", Plate(128, 96, 14, "#FBF3DF", "#B99A66"));
        yield return ("window.png", Plate(256, 192, 18, "#FFF8E8", "#8A6A3A", border: 4));
        // Back and fill share size and radius so that their outlines match. Radius 10 is half the
        // height of 20, which makes both ends half circles.
        yield return ("progress-back.png", Plate(200, 20, 10, "#4A3B2A", "#2E2418"));
        yield return ("progress-fill.png", Plate(200, 20, 10, "#74C44A", "#4E9A2C"));
    }

    static byte[] Plate(int w, int h, int radius, string fill, string edge, int border = 3)
    {
        var c = new Canvas(w, h);
        c.RoundRect(0, 0, w, h, radius, Color.FromHex(fill), Color.FromHex(edge), border);
        return c.Png();
    }
}
