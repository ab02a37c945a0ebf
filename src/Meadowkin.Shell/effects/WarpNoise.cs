using Meadowkin.Engine;

namespace Meadowkin.Shell;

/// <summary>
/// The warp's stand-in noise: a smooth texture that tiles seamlessly, red and green varying independently
/// around 0.5 (sums of waves with whole numbers of periods across the tile).
/// </summary>
public static class WarpNoise
{
    public const int Size = 64;

    public static Texture2D Create()
    {
        var texture = new Texture2D(Size, Size, "warp noise") { WrapMode = TextureWrapMode.Repeat, FilterMode = FilterMode.Bilinear };
        var pixels = new Color[Size * Size];
        const float Tau = MathF.PI * 2f / Size;
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float r = 0.5f + 0.25f * MathF.Sin(Tau * (1 * x + 2 * y)) + 0.17f * MathF.Sin(Tau * (3 * x - 1 * y) + 1.3f) + 0.06f * MathF.Sin(Tau * (4 * x + 3 * y) + 0.4f);
                float g = 0.5f + 0.25f * MathF.Sin(Tau * (2 * x - 1 * y) + 2.1f) + 0.17f * MathF.Sin(Tau * (1 * x + 3 * y) + 0.7f) + 0.06f * MathF.Sin(Tau * (3 * x - 4 * y) + 2.9f);
                pixels[y * Size + x] = new Color(r, g, 0.5f, 1f);
            }
        texture.SetPixels(pixels);
        texture.Apply();
        return texture;
    }
}
