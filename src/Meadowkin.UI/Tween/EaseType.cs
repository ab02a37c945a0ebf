/*
 * Turns elapsed time into the ratio that GTweener.Apply uses to blend a start value into an end
 * value. Evaluate reduces time to a 0..1 fraction and feeds it to the chosen curve; most curves
 * are one-line formulas, while the bounce and elastic families go through two private helpers.
 * Nothing is stored between calls, so a tween can evaluate times in any order, as seeking and yoyo
 * playback do. Back and Elastic curves can leave 0..1, so the blended value may pass its start or
 * end.
 */
namespace Meadowkin.UI;

public enum EaseType
{
    Linear,
    SineIn, SineOut, SineInOut,
    QuadIn, QuadOut, QuadInOut,
    CubicIn, CubicOut, CubicInOut,
    QuartIn, QuartOut, QuartInOut,
    QuintIn, QuintOut, QuintInOut,
    ExpoIn, ExpoOut, ExpoInOut,
    CircIn, CircOut, CircInOut,
    ElasticIn, ElasticOut, ElasticInOut,
    BackIn, BackOut, BackInOut,
    BounceIn, BounceOut, BounceInOut,
}

/// <summary>The easing curves: progress 0..1 of time to progress of value.</summary>
public static class EaseManager
{
    const float HalfPi = MathF.PI / 2, TwoPi = MathF.PI * 2;

    /// <summary>
    /// Back curves read overshootOrAmplitude as overshoot and Elastic curves as amplitude; only
    /// Elastic uses period, and the other curves ignore both.
    /// </summary>
    public static float Evaluate(EaseType ease, float time, float duration, float overshootOrAmplitude = 1.70158f, float period = 0)
    {
        // A tween without length counts as finished; this also keeps 0 / 0 from producing NaN
        // below.
        if (duration <= 0) return 1;
        // Late times hold the end value, and the square roots of the Circ curves rely on this
        // range to stay real.
        float t = Math.Clamp(time / duration, 0f, 1f);
        switch (ease)
        {
            case EaseType.Linear: return t;
            case EaseType.SineIn: return 1 - MathF.Cos(t * HalfPi);
            case EaseType.SineOut: return MathF.Sin(t * HalfPi);
            case EaseType.SineInOut: return -0.5f * (MathF.Cos(MathF.PI * t) - 1);
            case EaseType.QuadIn: return t * t;
            case EaseType.QuadOut: return -t * (t - 2);
            case EaseType.QuadInOut: return t < 0.5f ? 2 * t * t : -1 + (4 - 2 * t) * t;
            case EaseType.CubicIn: return t * t * t;
            case EaseType.CubicOut: { float u = t - 1; return u * u * u + 1; }
            case EaseType.CubicInOut: return t < 0.5f ? 4 * t * t * t : (t - 1) * (2 * t - 2) * (2 * t - 2) + 1;
            case EaseType.QuartIn: return t * t * t * t;
            case EaseType.QuartOut: { float u = t - 1; return 1 - u * u * u * u; }
            case EaseType.QuartInOut: { if (t < 0.5f) return 8 * t * t * t * t; float u = t - 1; return 1 - 8 * u * u * u * u; }
            case EaseType.QuintIn: return t * t * t * t * t;
            case EaseType.QuintOut: { float u = t - 1; return 1 + u * u * u * u * u; }
            case EaseType.QuintInOut: { if (t < 0.5f) return 16 * t * t * t * t * t; float u = t - 1; return 1 + 16 * u * u * u * u * u; }
            // The power alone would give 2^-10, about 0.001, at the start, so zero is returned
            // explicitly.
            case EaseType.ExpoIn: return t == 0 ? 0 : MathF.Pow(2, 10 * (t - 1));
            case EaseType.ExpoOut: return t == 1 ? 1 : 1 - MathF.Pow(2, -10 * t);
            case EaseType.ExpoInOut:
                if (t == 0 || t == 1) return t;
                return t < 0.5f ? 0.5f * MathF.Pow(2, 20 * t - 10) : 1 - 0.5f * MathF.Pow(2, -20 * t + 10);
            case EaseType.CircIn: return 1 - MathF.Sqrt(1 - t * t);
            case EaseType.CircOut: { float u = t - 1; return MathF.Sqrt(1 - u * u); }
            case EaseType.CircInOut:
                return t < 0.5f ? 0.5f * (1 - MathF.Sqrt(1 - 4 * t * t)) : 0.5f * (MathF.Sqrt(1 - (2 * t - 2) * (2 * t - 2)) + 1);
            case EaseType.ElasticIn: return Elastic(t, overshootOrAmplitude, period, inOut: false, flip: false);
            case EaseType.ElasticOut: return Elastic(t, overshootOrAmplitude, period, inOut: false, flip: true);
            case EaseType.ElasticInOut: return Elastic(t, overshootOrAmplitude, period, inOut: true, flip: false);
            // Dips below zero until t reaches s / (s + 1), about 0.63 by default; t = 0.5 gives
            // about -0.088.
            case EaseType.BackIn: { float s = overshootOrAmplitude; return t * t * ((s + 1) * t - s); }
            case EaseType.BackOut: { float s = overshootOrAmplitude, u = t - 1; return u * u * ((s + 1) * u + s) + 1; }
            case EaseType.BackInOut:
            {
                // Each half is scaled by 0.5, which would halve the overshoot too; the larger s
                // keeps it near 10% for the default.
                float s = overshootOrAmplitude * 1.525f;
                if (t < 0.5f) { float u = 2 * t; return 0.5f * (u * u * ((s + 1) * u - s)); }
                float v = 2 * t - 2;
                return 0.5f * (v * v * ((s + 1) * v + s) + 2);
            }
            case EaseType.BounceIn: return 1 - BounceOut(1 - t);
            case EaseType.BounceOut: return BounceOut(t);
            case EaseType.BounceInOut: return t < 0.5f ? (1 - BounceOut(1 - 2 * t)) * 0.5f : BounceOut(2 * t - 1) * 0.5f + 0.5f;
            default: return t;
        }
    }

    /// <summary>
    /// Four parabolas that meet at 1. Since n equals d * d, the first reaches 1 at t = 1 / d; each
    /// later one is shifted to centre its dip, with lows of 0.75, 0.9375 and 0.984375.
    /// </summary>
    static float BounceOut(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1 / d) return n * t * t;
        if (t < 2 / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }

    static float Elastic(float t, float amplitude, float period, bool inOut, bool flip)
    {
        if (t == 0 || t == 1) return t;
        if (period == 0) period = inOut ? 0.45f : 0.3f;
        // Asin(1 / a) is NaN for a between 0 and 1, so smaller amplitudes are raised to 1.
        float a = amplitude < 1 ? 1 : amplitude;
        // Phase shift that makes a * sin(s * TwoPi / period) equal 1, so the flipped curve starts
        // at -1 + 1 = 0. With a = 1 it is a quarter period.
        float s = a == 1 && amplitude < 1 ? period / 4 : period / TwoPi * MathF.Asin(1 / a);
        if (flip) return a * MathF.Pow(2, -10 * t) * MathF.Sin((t - s) * TwoPi / period) + 1;
        if (!inOut)
        {
            float u = t - 1;
            return -(a * MathF.Pow(2, 10 * u) * MathF.Sin((u - s) * TwoPi / period));
        }
        // Maps time to -1..1 so that both halves meet at w = 0, where each gives 0.5.
        float w = 2 * t - 1;
        if (w < 0) return -0.5f * (a * MathF.Pow(2, 10 * w) * MathF.Sin((w - s) * TwoPi / period));
        return a * MathF.Pow(2, -10 * w) * MathF.Sin((w - s) * TwoPi / period) * 0.5f + 1;
    }
}
