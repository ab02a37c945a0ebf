/*
 * Decodes a PNG once and answers questions about its pixels, converting bottom-left screen
 * coordinates to the top-first rows of the buffer.
 */
namespace Meadowkin.Engine.Desktop.Tests;

/// <summary>A decoded screenshot, read in screen coordinates (origin bottom-left).</summary>
internal sealed class Screenshot
{
    readonly byte[] _rgba;

    public Screenshot(string path)
    {
        _rgba = PngCodec.Decode(File.ReadAllBytes(path), path, out int w, out int h);
        Width = w;
        Height = h;
    }

    public int Width { get; }
    public int Height { get; }

    public (int R, int G, int B) At(int x, int y)
    {
        // Four bytes per pixel: in a 640x360 picture, (5, 5) is at (354 * 640 + 5) * 4 = 906260.
        // Coordinates must lie inside the picture, as an x past the width lands in another row.
        int i = ((Height - 1 - y) * Width + x) * 4;
        return (_rgba[i], _rgba[i + 1], _rgba[i + 2]);
    }

    public static bool Close((int R, int G, int B) a, (int R, int G, int B) b, int tolerance = 8) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    /// <summary>How many pixels in the rectangle differ from <paramref name="background"/>.</summary>
    public int CountNot((int R, int G, int B) background, int x0, int y0, int width, int height)
    {
        // The tolerance of 24 keeps faint differences from counting.
        int n = 0;
        for (int y = y0; y < y0 + height; y++)
            for (int x = x0; x < x0 + width; x++)
                if (!Close(At(x, y), background, 24)) n++;
        return n;
    }
}
