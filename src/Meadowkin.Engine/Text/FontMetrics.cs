namespace Meadowkin.Engine.Text;

/// <summary>Vertical metrics of a font at one pixel size. Descent is negative (below the baseline).</summary>
public readonly record struct FontMetrics(float Ascent, float Descent, float LineGap)
{
    /// <summary>Baseline-to-baseline distance.</summary>
    public float LineHeight => Ascent - Descent + LineGap;
}
