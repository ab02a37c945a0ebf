namespace Meadowkin.Engine.Text;

/// <summary>Glyphs are rasterised and laid out at whole pixel sizes, so a bitmap and its advance always agree.</summary>
internal static class PixelSize
{
    public const int Max = 1024;

    public static int Round(float pixelSize)
    {
        if (!(pixelSize > 0) || pixelSize > Max)
            throw new ArgumentOutOfRangeException(nameof(pixelSize), pixelSize, $"A text size must be above 0 and at most {Max} pixels.");
        return Math.Max(1, (int)MathF.Round(pixelSize));
    }
}
