using System.Numerics;
using Meadowkin.Engine;

namespace Meadowkin.Shell;

/// <summary>
/// Draws a landform's sprites by code into one atlas texture: three variants of the landform cell and
/// one piece for each of the 46 edge forms. An edge piece shows the landform spilling in from the sides
/// and corners its form names, with a rim along the spill's border, so neighbouring pieces join up.
/// </summary>
public static class TerrainArt
{
    public const int CenterVariants = 3;

    /// <summary>A landform tile with all 47 sprite lists filled; <paramref name="cellPixels"/> pixels make one cell.</summary>
    public static LandformTile CreateLandform(TerrainPalette palette, int cellPixels = 32)
    {
        ArgumentNullException.ThrowIfNull(palette);
        if (cellPixels < 8 || cellPixels > 256) throw new ArgumentOutOfRangeException(nameof(cellPixels), cellPixels, "Cells are drawn 8 to 256 pixels wide.");
        var forms = LandformTile.FormsWithSprites;
        int pieces = forms.Length + CenterVariants - 1;
        int columns = (int)MathF.Ceiling(MathF.Sqrt(pieces));
        int rows = (pieces + columns - 1) / columns;
        int stride = cellPixels + 2; // a pixel of padding around each piece keeps neighbours from bleeding in
        var texture = new Texture2D(columns * stride, rows * stride, palette.Name + " terrain") { FilterMode = FilterMode.Point };
        var tile = new LandformTile { Name = palette.Name };

        int slot = 0;
        foreach (int form in forms)
        {
            int variants = form == (int)TILE_FORM.center ? CenterVariants : 1;
            for (int v = 0; v < variants; v++, slot++)
            {
                int x0 = slot % columns * stride + 1, y0 = slot / columns * stride + 1;
                DrawPiece(texture, x0, y0, cellPixels, form, v, palette);
                var rect = new Rect(x0, y0, cellPixels, cellPixels);
                string name = $"{palette.Name} {(TILE_FORM)form}" + (variants > 1 ? $" {v + 1}" : "");
                tile.SpritesFor(form)!.Add(Sprite.Create(texture, rect, new Vector2(0.5f, 0.5f), cellPixels, name));
            }
        }
        texture.Apply();
        return tile;
    }

    static void DrawPiece(Texture2D texture, int x0, int y0, int size, int form, int variant, TerrainPalette palette)
    {
        float band = size * 0.34f, rim = MathF.Max(1.5f, size * 0.07f);
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            Color color;
            if (form == (int)TILE_FORM.center)
            {
                color = Surface(palette, x, y, size, variant);
            }
            else
            {
                float depth = Depth(form, x + 0.5f, y + 0.5f, size, band);
                if (depth < 0) color = Color.Clear;
                else if (depth < rim) color = palette.Rim;
                else color = Surface(palette, x, y, size, 0);
            }
            texture.SetPixel(x0 + x, y0 + y, color);
        }
    }

    /// <summary>How far inside the spill a point lies (negative outside): the deepest of the form's bands and corners.</summary>
    static float Depth(int form, float x, float y, float size, float band)
    {
        float depth = float.NegativeInfinity;
        if ((form & (int)TILE_FORM.sU) != 0) depth = MathF.Max(depth, y - (size - band));
        if ((form & (int)TILE_FORM.sD) != 0) depth = MathF.Max(depth, band - y);
        if ((form & (int)TILE_FORM.sL) != 0) depth = MathF.Max(depth, band - x);
        if ((form & (int)TILE_FORM.sR) != 0) depth = MathF.Max(depth, x - (size - band));
        if ((form & (int)TILE_FORM.cUL) != 0) depth = MathF.Max(depth, band - Vector2.Distance(new(x, y), new(0, size)));
        if ((form & (int)TILE_FORM.cUR) != 0) depth = MathF.Max(depth, band - Vector2.Distance(new(x, y), new(size, size)));
        if ((form & (int)TILE_FORM.cLD) != 0) depth = MathF.Max(depth, band - Vector2.Distance(new(x, y), new(0, 0)));
        if ((form & (int)TILE_FORM.cRD) != 0) depth = MathF.Max(depth, band - Vector2.Distance(new(x, y), new(size, 0)));
        return depth;
    }

    /// <summary>The landform's surface; the pattern repeats every cell so pieces tile without seams.</summary>
    static Color Surface(TerrainPalette palette, int x, int y, int size, int variant)
    {
        float t = palette.Pattern switch
        {
            // Furrows line up across cells and variants; variants differ only in a few clods.
            TerrainPattern.Furrows => y % Math.Max(4, size / 4) < Math.Max(1, size / 16) ? 1f : Speckle(x, y, variant) ? 0.5f : 0f,
            _ => Speckle(x / 6, y / 3, variant) && y % 3 == 0 ? 0.8f : 0f,
        };
        return Color.Lerp(palette.Fill, palette.Detail, t);
    }

    static bool Speckle(int x, int y, int variant)
    {
        uint h = (uint)(x * 73856093) ^ (uint)(y * 19349663) ^ (uint)(variant * 83492791);
        h ^= h >> 13;
        h *= 0x5bd1e995;
        h ^= h >> 15;
        return h % 23 == 0;
    }
}
