using System.Globalization;

namespace Meadowkin.Platform;

public enum CurveKind : byte { Linear, Step, Bezier }

/// <summary>
/// How a keyframe eases into the next one: linear, held (step), or a cubic Bézier from (0, 0) to (1, 1)
/// with control points (x1, y1) and (x2, y2). Bézier curves are sampled into a table once, when built,
/// so evaluating one is a table lookup and a blend.
/// </summary>
public readonly struct Curve
{
    const int Samples = 16;
    readonly float[]? _table;

    Curve(CurveKind kind, float[]? table)
    {
        Kind = kind;
        _table = table;
    }

    public CurveKind Kind { get; }

    public static Curve Linear => default;
    public static Curve Step => new(CurveKind.Step, null);

    public static Curve Bezier(float x1, float y1, float x2, float y2)
    {
        if (!(x1 >= 0 && x1 <= 1 && x2 >= 0 && x2 <= 1))
            throw new ArgumentOutOfRangeException(nameof(x1), "Bézier control points need x between 0 and 1.");
        var table = new float[Samples + 1];
        for (int i = 0; i <= Samples; i++) table[i] = SolveY(i / (float)Samples, x1, y1, x2, y2);
        return new Curve(CurveKind.Bezier, table);
    }

    /// <summary>The eased fraction for a linear fraction <paramref name="t"/> in [0, 1].</summary>
    public float Evaluate(float t)
    {
        switch (Kind)
        {
            case CurveKind.Linear: return t;
            case CurveKind.Step: return 0f;
            default:
                float f = t * Samples;
                int i = (int)f;
                if (i >= Samples) return _table![Samples];
                if (i < 0) return _table![0];
                return _table![i] + (_table[i + 1] - _table[i]) * (f - i);
        }
    }

    /// <summary>Adds a Bézier curve's table to <paramref name="tables"/>; <see cref="EvaluateTable"/> reads it there.</summary>
    internal void AppendTable(List<float> tables) => tables.AddRange(_table!);

    /// <summary><see cref="Evaluate"/> of a Bézier curve whose table starts at <paramref name="offset"/>.</summary>
    internal static float EvaluateTable(float[] tables, int offset, float t)
    {
        float f = t * Samples;
        // Within a segment t is in [0, 1), so the native conversion needs no saturation.
        int i = float.ConvertToIntegerNative<int>(f);
        if ((uint)i >= Samples) return tables[offset + (i < 0 ? 0 : Samples)];
        float a = tables[offset + i];
        return a + (tables[offset + i + 1] - a) * (f - i);
    }

    /// <summary>y at the point of the curve whose x is <paramref name="x"/> (bisection on the monotone x(t)).</summary>
    static float SolveY(float x, float x1, float y1, float x2, float y2)
    {
        float lo = 0, hi = 1, t = x;
        for (int i = 0; i < 32; i++)
        {
            t = (lo + hi) * 0.5f;
            if (Coordinate(t, x1, x2) < x) lo = t; else hi = t;
        }
        return Coordinate(t, y1, y2);
    }

    static float Coordinate(float t, float p1, float p2)
    {
        float u = 1 - t;
        return 3 * u * u * t * p1 + 3 * u * t * t * p2 + t * t * t;
    }

    /// <summary>linear, step, ease-in, ease-out, ease-in-out, or bezier(x1,y1,x2,y2).</summary>
    public static bool TryParse(string text, out Curve curve, out string error)
    {
        error = "";
        switch (text)
        {
            case "linear": curve = Linear; return true;
            case "step": curve = Step; return true;
            case "ease-in": curve = Bezier(0.42f, 0, 1, 1); return true;
            case "ease-out": curve = Bezier(0, 0, 0.58f, 1); return true;
            case "ease-in-out": curve = Bezier(0.42f, 0, 0.58f, 1); return true;
        }
        curve = default;
        if (text.StartsWith("bezier(", StringComparison.Ordinal) && text.EndsWith(')'))
        {
            var parts = text["bezier(".Length..^1].Split(',');
            var v = new float[4];
            bool ok = parts.Length == 4;
            for (int i = 0; ok && i < 4; i++)
                ok = float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out v[i]);
            if (ok && v[0] >= 0 && v[0] <= 1 && v[2] >= 0 && v[2] <= 1)
            {
                curve = Bezier(v[0], v[1], v[2], v[3]);
                return true;
            }
            error = $"'{text}' needs four numbers, with x1 and x2 between 0 and 1";
            return false;
        }
        error = $"unknown curve '{text}' (linear, step, ease-in, ease-out, ease-in-out or bezier(x1,y1,x2,y2))";
        return false;
    }
}
