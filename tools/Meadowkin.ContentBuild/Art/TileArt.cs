/*
 * Yields each ground tile as a file name with PNG bytes, drawn on a fresh canvas of Size by Size
 * pixels. All is lazy, so a tile is drawn only when the caller's enumeration reaches it. Seeds and
 * colours are fixed, which keeps the pictures the same from build to build.
 */
using Meadowkin.Engine;

namespace Meadowkin.ContentBuild.Art;

/// <summary>Ground tiles of 64 × 64 pixels that repeat without seams.</summary>
internal static class TileArt
{
    public const int Size = 64;

    public static IEnumerable<(string, byte[])> All()
    {
        yield return ("grass.png", Grass());
        yield return ("dirt.png", Speckled("#9A6B43", "#845A36", 11, 420));
        yield return ("sand.png", Speckled("#E3C98E", "#D2B679", 13, 300));
        yield return ("stone.png", Speckled("#8D8F91", "#75777A", 17, 500, 2));
        yield return ("water.png", Water());
        yield return ("field.png", Field());
    }

    /// <summary>The same grass the first scene has always shown: one dark blade in six, from seed 7.</summary>
    static byte[] Grass()
    {
        var canvas = new Canvas(Size, Size);
        var baseColor = Color.FromHex("#6DAA45");
        var dark = Color.FromHex("#5B9438");
        uint seed = 7;
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                // One generator step per pixel, wrapping modulo 2^32, so the loop order is part of
                // the picture. The top byte runs 0 to 255 and 40 of those values give a dark
                // pixel, about 16 percent.
                seed = seed * 1664525 + 1013904223;
                canvas.Set(x, y, (seed >> 24) < 40 ? dark : baseColor);
            }
        return canvas.Png();
    }

    static byte[] Speckled(string baseHex, string speckHex, uint seed, int count, int size = 1)
    {
        var canvas = new Canvas(Size, Size, Color.FromHex(baseHex));
        canvas.Specks(seed, count, Color.FromHex(speckHex), size);
        return canvas.Png();
    }

    static byte[] Water()
    {
        var canvas = new Canvas(Size, Size, Color.FromHex("#3F86C6"));
        var crest = Color.FromHex("#7DB7E6");
        for (int row = 0; row < 4; row++)
            for (int x = 0; x < Size; x++)
            {
                // Two whole sine periods span the 64 columns, so the right edge meets the left.
                // Row 0 stays within y 4 to 8 and row 3 within 52 to 56, inside the tile.
                int y = row * 16 + 6 + (int)MathF.Round(2 * MathF.Sin(x * MathF.Tau / Size * 2 + row));
                canvas.Set(x, y, crest);
            }
        return canvas.Png();
    }

    static byte[] Field()
    {
        var canvas = new Canvas(Size, Size, Color.FromHex("#8C5E36"));
        canvas.Stripes(8, 3, Color.FromHex("#6E4727"));
        return canvas.Png();
    }
}
