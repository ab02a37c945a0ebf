namespace Meadowkin.UI;

/// <summary>
/// Packs a package's images onto atlas pages (shelves, 2 pixels apart, each image's edge pixels repeated into
/// the gap so filtering never mixes neighbours), so a package draws from one texture. Pages are as tall as
/// their shelves need (rounded up to a power of two) and filled once, when <see cref="Finish"/> is called.
/// </summary>
internal sealed class AtlasBuilder
{
    public const int PageSize = 1024;
    const int Gap = 2;

    public sealed class Page
    {
        public int Width = PageSize, Height;
        public byte[] Pixels = [];
        internal int ShelfY = Gap, ShelfHeight, CursorX = Gap, Right;
        internal readonly List<(byte[] Rgba, int Width, int Height, int X, int Y)> Placed = [];
    }

    public readonly List<Page> Pages = [];

    /// <summary>Places an image; returns its page and top-left corner.</summary>
    public (int Page, int X, int Y) Add(byte[] rgba, int width, int height)
    {
        if (width + 2 * Gap > PageSize || height + 2 * Gap > PageSize)
            throw new ArgumentOutOfRangeException(nameof(width), $"A {width}x{height} image is larger than an atlas page ({PageSize - 2 * Gap} at most).");
        for (int i = 0; i < Pages.Count; i++)
            if (TryPlace(Pages[i], rgba, width, height, out int x, out int y)) return (i, x, y);
        var page = new Page();
        Pages.Add(page);
        TryPlace(page, rgba, width, height, out int nx, out int ny);
        return (Pages.Count - 1, nx, ny);
    }

    static bool TryPlace(Page page, byte[] rgba, int width, int height, out int x, out int y)
    {
        int shelfY = page.ShelfY, shelfHeight = page.ShelfHeight, cursor = page.CursorX;
        if (cursor + width + Gap > page.Width)
        {
            shelfY += shelfHeight + Gap;
            shelfHeight = 0;
            cursor = Gap;
        }
        if (shelfY + height + Gap > PageSize)
        {
            x = y = 0;
            return false;
        }
        x = cursor;
        y = shelfY;
        page.ShelfY = shelfY;
        page.CursorX = cursor + width + Gap;
        page.ShelfHeight = Math.Max(shelfHeight, height);
        page.Right = Math.Max(page.Right, x + width + Gap);
        page.Placed.Add((rgba, width, height, x, y));
        return true;
    }

    /// <summary>Draws every placed image onto its page.</summary>
    public void Finish()
    {
        foreach (var page in Pages)
        {
            // As small as the images allow, in powers of two.
            page.Height = Math.Min(PowerOfTwo(page.ShelfY + page.ShelfHeight + Gap), PageSize);
            page.Width = Math.Min(PowerOfTwo(page.Right), PageSize);
            page.Pixels = new byte[page.Width * page.Height * 4];
            foreach (var (rgba, w, hh, x, y) in page.Placed) Blit(page, rgba, w, hh, x, y);
            page.Placed.Clear();
        }
    }

    static int PowerOfTwo(int atLeast)
    {
        int n = 16;
        while (n < atLeast) n *= 2;
        return n;
    }

    static void Blit(Page page, byte[] rgba, int width, int height, int x, int y)
    {
        // The image plus one pixel of its own edge around it.
        for (int row = -1; row <= height; row++)
        {
            int sy = Math.Clamp(row, 0, height - 1);
            int ty = y + row;
            if (ty < 0 || ty >= page.Height) continue;
            int target = (ty * page.Width + x) * 4;
            Buffer.BlockCopy(rgba, sy * width * 4, page.Pixels, target, width * 4);
            if (x > 0) Buffer.BlockCopy(rgba, sy * width * 4, page.Pixels, target - 4, 4);
            if (x + width < page.Width) Buffer.BlockCopy(rgba, (sy * width + width - 1) * 4, page.Pixels, target + width * 4, 4);
        }
    }
}
