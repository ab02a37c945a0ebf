namespace Meadowkin.Engine;

/// <summary>A cell of a tile map: column, row and layer; y grows upward.</summary>
public readonly record struct CellPosition(int X, int Y, int Z = 0)
{
    public static CellPosition operator +(CellPosition a, CellPosition b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);
    public static CellPosition operator -(CellPosition a, CellPosition b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);

    public override string ToString() => $"({X}, {Y}, {Z})";
}

/// <summary>An inclusive box of cells; empty when any max is below its min.</summary>
public readonly record struct CellBounds(int XMin, int YMin, int ZMin, int XMax, int YMax, int ZMax)
{
    public static CellBounds Empty => new(0, 0, 0, -1, -1, -1);

    public bool IsEmpty => XMax < XMin || YMax < YMin || ZMax < ZMin;
    public int Width => IsEmpty ? 0 : XMax - XMin + 1;
    public int Height => IsEmpty ? 0 : YMax - YMin + 1;

    public bool Contains(CellPosition p) =>
        p.X >= XMin && p.X <= XMax && p.Y >= YMin && p.Y <= YMax && p.Z >= ZMin && p.Z <= ZMax;

    public override string ToString() => IsEmpty ? "CellBounds(empty)" : $"CellBounds({XMin}..{XMax}, {YMin}..{YMax}, {ZMin}..{ZMax})";
}
