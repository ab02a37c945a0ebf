namespace Meadowkin.Engine.Text;

/// <summary>
/// One page of glyph coverage: 8-bit alpha, row-major, top row first. <see cref="Version"/> changes whenever
/// pixels change, and <see cref="Dirty"/> bounds the pixels changed since the last <see cref="ClearDirty"/>,
/// so a renderer uploads only what it has not seen.
/// </summary>
public sealed class AtlasPage
{
    readonly List<Shelf> _shelves = [];
    int _shelvesBottom;

    internal AtlasPage(int width, int height)
    {
        Width = width;
        Height = height;
        Pixels = new byte[width * height];
        _shelvesBottom = GlyphAtlas.Padding;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
    public int Version { get; private set; }
    public PixelRect Dirty { get; private set; }
    public bool IsDirty => !Dirty.IsEmpty;

    public void ClearDirty() => Dirty = default;

    internal void MarkChanged(PixelRect rect)
    {
        Dirty = Dirty.Union(rect);
        Version++;
    }

    /// <summary>
    /// Shelf packing: a glyph goes on the shelf that fits its height most closely (wasting at most a quarter
    /// of the shelf), else on a new shelf below the others. Glyphs are kept <see cref="GlyphAtlas.Padding"/> apart
    /// and away from the edges so filtering never bleeds a neighbour in.
    /// </summary>
    internal bool TryAllocate(int width, int height, out int x, out int y)
    {
        const int pad = GlyphAtlas.Padding;
        int best = BestShelf(width, height, closeFitOnly: true);
        if (best < 0)
        {
            if (_shelvesBottom + height + pad <= Height && pad + width + pad <= Width)
            {
                _shelves.Add(new Shelf(_shelvesBottom, height, pad));
                _shelvesBottom += height + pad;
                best = _shelves.Count - 1;
            }
            else
            {
                // The page is full of shelves: a taller shelf with room still beats a new page.
                best = BestShelf(width, height, closeFitOnly: false);
            }
        }

        if (best < 0)
        {
            x = y = 0;
            return false;
        }

        var chosen = _shelves[best];
        x = chosen.NextX;
        y = chosen.Y;
        _shelves[best] = chosen with { NextX = chosen.NextX + width + pad };
        return true;
    }

    int BestShelf(int width, int height, bool closeFitOnly)
    {
        int best = -1;
        for (int i = 0; i < _shelves.Count; i++)
        {
            var shelf = _shelves[i];
            if (shelf.Height < height || shelf.NextX + width + GlyphAtlas.Padding > Width) continue;
            if (closeFitOnly && shelf.Height - height > Math.Max(2, shelf.Height / 4)) continue;
            if (best < 0 || shelf.Height < _shelves[best].Height) best = i;
        }
        return best;
    }

    readonly record struct Shelf(int Y, int Height, int NextX);
}
