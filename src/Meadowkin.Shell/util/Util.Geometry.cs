using System.Numerics;

namespace Meadowkin.Shell;

public static partial class Util
{
    /// <summary>A grid cell packed as row × 1000 + column (columns 0–999).</summary>
    public static int GetPosIndex(int row, int col) => row * 1000 + col;

    public static void ParsePosIndex(int posIndex, out int row, out int col)
    {
        row = posIndex / 1000;
        col = posIndex % 1000;
    }

    /// <summary>Whether the point lies in the axis-aligned square (edges included); z is ignored.</summary>
    public static bool IsPointInSquare(Vector3 point, Vector3 center, float sideLength)
    {
        float half = sideLength * 0.5f;
        return MathF.Abs(point.X - center.X) <= half && MathF.Abs(point.Y - center.Y) <= half;
    }

    /// <summary>origin + delta, raised to min and then lowered to max (so max wins when min &gt; max).</summary>
    public static float Rectify(float origin, float delta, float min = float.NegativeInfinity, float max = float.PositiveInfinity)
    {
        float v = origin + delta;
        if (!float.IsNegativeInfinity(min) && v < min) v = min;
        if (!float.IsPositiveInfinity(max) && v > max) v = max;
        return v;
    }
}
