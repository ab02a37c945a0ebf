namespace Meadowkin.Engine.Text;

/// <summary>An outlined box drawn for characters no font in the chain can show (when it lacks U+FFFD too).</summary>
internal static class ReplacementBox
{
    public static int Width(int pixelSize) => Math.Max(3, (int)MathF.Round(pixelSize * 0.5f));
    public static int Height(int pixelSize) => Math.Max(4, (int)MathF.Round(pixelSize * 0.7f));
    public static int Bearing(int pixelSize) => Math.Max(1, (int)MathF.Round(pixelSize * 0.05f));
    public static float Advance(float pixelSize)
    {
        int size = Math.Max(1, (int)MathF.Round(pixelSize));
        return Width(size) + 2 * Bearing(size);
    }

    /// <summary>Draws the outline into a zeroed region of a page.</summary>
    public static void Draw(byte[] pixels, int stride, int x, int y, int width, int height)
    {
        int thickness = Math.Max(1, Math.Min(width, height) / 8);
        for (int row = 0; row < height; row++)
        {
            int line = (y + row) * stride + x;
            bool edgeRow = row < thickness || row >= height - thickness;
            for (int col = 0; col < width; col++)
                if (edgeRow || col < thickness || col >= width - thickness) pixels[line + col] = 255;
        }
    }
}
