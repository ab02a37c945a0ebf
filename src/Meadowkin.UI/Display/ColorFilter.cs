using Meadowkin.Engine;

namespace Meadowkin.UI;

/// <summary>Something that changes how a UI object's pixels look.</summary>
public interface IFilter
{
}

/// <summary>
/// A colour matrix over a UI object and its children: brightness, contrast, saturation, hue and tint
/// adjustments multiply into it. Textured pixels are filtered in a cached copy of the texture.
/// </summary>
public sealed class ColorFilter : IFilter
{
    // Row-major 4x5: rows r, g, b, a; columns r, g, b, a, offset.
    readonly float[] _m = new float[20];

    public ColorFilter() => Reset();

    /// <summary>Changes whenever the matrix does, so cached filtered textures are rebuilt.</summary>
    public int version { get; private set; }

    public ReadOnlySpan<float> matrix => _m;

    public void Reset()
    {
        Array.Clear(_m);
        _m[0] = _m[6] = _m[12] = _m[18] = 1;
        version++;
    }

    /// <summary>-1 (black) to 1 (white).</summary>
    public void AdjustBrightness(float value)
    {
        value = Math.Clamp(value, -1f, 1f);
        Concat([1, 0, 0, 0, value, 0, 1, 0, 0, value, 0, 0, 1, 0, value, 0, 0, 0, 1, 0]);
    }

    /// <summary>-1 to 1.</summary>
    public void AdjustContrast(float value)
    {
        value = Math.Clamp(value, -1f, 1f);
        float s = value + 1, o = 0.5f * (1 - s);
        Concat([s, 0, 0, 0, o, 0, s, 0, 0, o, 0, 0, s, 0, o, 0, 0, 0, 1, 0]);
    }

    /// <summary>-1 (grey) to 1 (twice as vivid).</summary>
    public void AdjustSaturation(float value)
    {
        value = Math.Clamp(value, -1f, 1f) + 1;
        float ir = (1 - value) * 0.299f, ig = (1 - value) * 0.587f, ib = (1 - value) * 0.114f;
        Concat([ir + value, ig, ib, 0, 0, ir, ig + value, ib, 0, 0, ir, ig, ib + value, 0, 0, 0, 0, 0, 1, 0]);
    }

    /// <summary>-1 to 1 of a half turn.</summary>
    public void AdjustHue(float value)
    {
        float angle = Math.Clamp(value, -1f, 1f) * MathF.PI;
        float c = MathF.Cos(angle), s = MathF.Sin(angle);
        const float lr = 0.213f, lg = 0.715f, lb = 0.072f;
        Concat([
            lr + c * (1 - lr) + s * -lr, lg + c * -lg + s * -lg, lb + c * -lb + s * (1 - lb), 0, 0,
            lr + c * -lr + s * 0.143f, lg + c * (1 - lg) + s * 0.14f, lb + c * -lb + s * -0.283f, 0, 0,
            lr + c * -lr + s * -(1 - lr), lg + c * -lg + s * lg, lb + c * (1 - lb) + s * lb, 0, 0,
            0, 0, 0, 1, 0,
        ]);
    }

    /// <summary>Blends every pixel towards <paramref name="color"/> by <paramref name="amount"/>.</summary>
    public void Tint(Color color, float amount = 1f)
    {
        float a = Math.Clamp(amount, 0f, 1f), k = 1 - a;
        Concat([
            k + a * color.R * 0.299f, a * color.R * 0.587f, a * color.R * 0.114f, 0, 0,
            a * color.G * 0.299f, k + a * color.G * 0.587f, a * color.G * 0.114f, 0, 0,
            a * color.B * 0.299f, a * color.B * 0.587f, k + a * color.B * 0.114f, 0, 0,
            0, 0, 0, 1, 0,
        ]);
    }

    public void Invert() => Concat([-1, 0, 0, 0, 1, 0, -1, 0, 0, 1, 0, 0, -1, 0, 1, 0, 0, 0, 1, 0]);

    /// <summary>This matrix becomes <paramref name="m"/> applied after it.</summary>
    void Concat(float[] m)
    {
        Span<float> result = stackalloc float[20];
        for (int row = 0; row < 4; row++)
            for (int col = 0; col < 5; col++)
            {
                float v = col == 4 ? m[row * 5 + 4] : 0;
                for (int k = 0; k < 4; k++) v += m[row * 5 + k] * _m[k * 5 + col];
                result[row * 5 + col] = v;
            }
        result.CopyTo(_m);
        version++;
    }

    public Color Apply(Color c) => Apply(_m, c);

    internal static Color Apply(ReadOnlySpan<float> m, Color c) => new(
        Math.Clamp(m[0] * c.R + m[1] * c.G + m[2] * c.B + m[3] * c.A + m[4], 0f, 1f),
        Math.Clamp(m[5] * c.R + m[6] * c.G + m[7] * c.B + m[8] * c.A + m[9], 0f, 1f),
        Math.Clamp(m[10] * c.R + m[11] * c.G + m[12] * c.B + m[13] * c.A + m[14], 0f, 1f),
        Math.Clamp(m[15] * c.R + m[16] * c.G + m[17] * c.B + m[18] * c.A + m[19], 0f, 1f));
}
