/*
 * Merges pixel areas into their bounding box, with Right and Bottom exclusive.
 */
namespace Meadowkin.Engine.Text;

/// <summary>A rectangle of pixels, top-left origin.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public bool IsEmpty => Width <= 0 || Height <= 0;
    public int Right => X + Width;
    public int Bottom => Y + Height;

    public PixelRect Union(PixelRect other)
    {
        // An empty rectangle's position would otherwise stretch the result.
        if (IsEmpty) return other;
        if (other.IsEmpty) return this;
        int x = Math.Min(X, other.X), y = Math.Min(Y, other.Y);
        // X spans 2 to 5 and 8 to 10 give width 10 - 2 = 8.
        return new PixelRect(x, y, Math.Max(Right, other.Right) - x, Math.Max(Bottom, other.Bottom) - y);
    }
}
