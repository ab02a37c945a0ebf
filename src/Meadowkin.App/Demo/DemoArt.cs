/*
 * Paints four small pictures pixel by pixel and returns each as a new sprite with its own texture.
 * Each method paints in layers, where a later shape overwrites an earlier one, and calls Apply
 * after the last pixel and before making the sprite. Grass is a square tile, one unit wide, with a
 * centred pivot; the others start transparent and pivot on the bottom centre, so they stand on the
 * point where they are placed.
 */
using Meadowkin.Engine;

namespace Meadowkin.App.Demo;

/// <summary>Small pictures drawn by code for the demo scene; nothing binary lives in the repository.</summary>
internal static class DemoArt
{
    public static Sprite Grass(int size = 64)
    {
        var tex = new Texture2D(size, size, "grass") { FilterMode = FilterMode.Point, WrapMode = TextureWrapMode.Repeat };
        var baseColor = Color.FromHex("#6DAA45");
        var dark = Color.FromHex("#5B9438");
        uint seed = 7;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // The fixed seed gives the same speckle on each call. The step relies on uint
                // overflow wrapping, and the top byte is tested because the low bits of such a
                // generator repeat quickly; values below 40 of 256 make about 16 % of the pixels
                // dark.
                seed = seed * 1664525 + 1013904223;
                tex.SetPixel(x, y, (seed >> 24) < 40 ? dark : baseColor);
            }
        tex.Apply();
        return Sprite.Create(tex, new Rect(0, 0, size, size), new System.Numerics.Vector2(0.5f, 0.5f), size, "grass");
    }

    public static Sprite House()
    {
        const int w = 96, h = 96;
        var tex = new Texture2D(w, h, "house");
        tex.Fill(Color.Clear);
        var wall = Color.FromHex("#E8D3A9");
        var roof = Color.FromHex("#B4432F");
        var door = Color.FromHex("#6B4226");
        var window = Color.FromHex("#8FC9E8");
        // y counts up from the bottom row of the picture.
        FillRect(tex, 12, 0, 72, 52, wall);
        for (int y = 52; y < 92; y++)
        {
            // The row narrows as y rises: at y = 52 the inset is 0 and the row is 88 wide, 8 past
            // the wall on both sides; at y = 91 the inset is 42 and the row is 4 wide.
            int inset = (y - 52) * 44 / 40;
            FillRect(tex, 4 + inset, y, w - 8 - 2 * inset, 1, roof);
        }
        FillRect(tex, 40, 0, 16, 30, door);
        FillRect(tex, 20, 24, 14, 14, window);
        FillRect(tex, 62, 24, 14, 14, window);
        tex.Apply();
        return Sprite.Create(tex, new Rect(0, 0, w, h), new System.Numerics.Vector2(0.5f, 0f), 100, "house");
    }

    public static Sprite Tree()
    {
        const int w = 64, h = 96;
        var tex = new Texture2D(w, h, "tree");
        tex.Fill(Color.Clear);
        FillRect(tex, 27, 0, 10, 36, Color.FromHex("#7A4E2D"));
        FillCircle(tex, 32, 58, 26, Color.FromHex("#2F7D32"));
        FillCircle(tex, 24, 66, 14, Color.FromHex("#3C9A40"));
        tex.Apply();
        return Sprite.Create(tex, new Rect(0, 0, w, h), new System.Numerics.Vector2(0.5f, 0f), 100, "tree");
    }

    public static Sprite Villager()
    {
        const int w = 40, h = 64;
        var tex = new Texture2D(w, h, "villager");
        tex.Fill(Color.Clear);
        FillRect(tex, 12, 0, 6, 18, Color.FromHex("#3B3B58"));
        FillRect(tex, 22, 0, 6, 18, Color.FromHex("#3B3B58"));
        FillRect(tex, 8, 16, 24, 26, Color.FromHex("#2F6DB5"));
        FillCircle(tex, 20, 50, 11, Color.FromHex("#F2C9A0"));
        FillRect(tex, 9, 55, 22, 6, Color.FromHex("#5A3A1E"));
        tex.Apply();
        return Sprite.Create(tex, new Rect(0, 0, w, h), new System.Numerics.Vector2(0.5f, 0f), 100, "villager");
    }

    /// <summary>
    /// The far edges x0 + w and y0 + h are exclusive, and parts outside the texture are clipped.
    /// </summary>
    static void FillRect(Texture2D tex, int x0, int y0, int w, int h, Color c)
    {
        for (int y = Math.Max(0, y0); y < Math.Min(tex.Height, y0 + h); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(tex.Width, x0 + w); x++)
                tex.SetPixel(x, y, c);
    }

    static void FillCircle(Texture2D tex, int cx, int cy, int r, Color c)
    {
        // Pixels exactly r away count as inside, so the circle spans 2r + 1 pixels: r = 11 is 23
        // wide.
        for (int y = cy - r; y <= cy + r; y++)
            for (int x = cx - r; x <= cx + r; x++)
                if (x >= 0 && y >= 0 && x < tex.Width && y < tex.Height && (x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r)
                    tex.SetPixel(x, y, c);
    }
}
