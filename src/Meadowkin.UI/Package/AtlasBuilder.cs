namespace Meadowkin.UI;

/// <summary>
/// Packs a package's images onto atlas pages (shelves, 2 pixels apart, each image's edge pixels repeated into
/// the gap so filtering never mixes neighbours), so a package draws from one texture.
/// </summary>
internal sealed class AtlasBuilder
{
    public const int PageSize = 1024;
    const int Gap = 2;

    public sealed class Page
    {
        public int Width = PageSize, Height = PageSize;
        public byte[] Pixels = new byte[PageSize * PageSize * 4];
        internal int ShelfY = Gap, ShelfHeight, CursorX = Gap;
    }

    public readonly List<Page> Pages = [];

    /// <summary>Places an image; returns its page and top-left corner.</summary>
    public (int Page, int X, int Y) Add(byte[] rgba, int width, int height)
    {
        if (width + 2 * Gap > PageSize || height + 2 * Gap > PageSize)
            throw new ArgumentOutOfRangeException(nameof(width), $"A {width}x{height} image is larger than an atlas page ({PageSize - 2 * Gap} at most).");
        for (int i = 0; i < Pages.Count; i++)
            if (TryPlace(Pages[i], width, height, out int x, out int y))
            {
                Blit(Pages[i], rgba, width, height, x, y);
                return (i, x, y);
            }
        var page = new Page();
        Pages.Add(page);
        TryPlace(page, width, height, out int nx, out int ny);
        Blit(page, rgba, width, height, nx, ny);
        return (Pages.Count - 1, nx, ny);
    }

    static bool TryPlace(Page page, int width, int height, out int x, out int y)
    {
        if (page.CursorX + width + Gap > page.Width)
        {
            page.ShelfY += page.ShelfHeight + Gap;
            page.ShelfHeight = 0;
            page.CursorX = Gap;
        }
        if (page.ShelfY + height + Gap > page.Height)
        {
            x = y = 0;
            return false;
        }
        x = page.CursorX;
        y = page.ShelfY;
        page.CursorX += width + Gap;
        page.ShelfHeight = Math.Max(page.ShelfHeight, height);
        return true;
    }

    static void Blit(Page page, byte[] rgba, int width, int height, int x, int y)
    {
        // The image plus one pixel of its own edge around it.
        for (int row = -1; row <= height; row++)
        {
            int sy = Math.Clamp(row, 0, height - 1);
            int ty = y + row;
            if (ty < 0 || ty >= page.Height) continue;
            for (int col = -1; col <= width; col++)
            {
                int sx = Math.Clamp(col, 0, width - 1);
                int tx = x + col;
                if (tx < 0 || tx >= page.Width) continue;
                Buffer.BlockCopy(rgba, (sy * width + sx) * 4, page.Pixels, (ty * page.Width + tx) * 4, 4);
            }
        }
    }

    /// <summary>Trims each page to the rows it uses (pages are square otherwise).</summary>
    public void Trim()
    {
        foreach (var page in Pages)
        {
            int used = Math.Min(page.Height, page.ShelfY + page.ShelfHeight + Gap);
            int h = 16;
            while (h < used) h *= 2;
            if (h >= page.Height) continue;
            var trimmed = new byte[page.Width * h * 4];
            Buffer.BlockCopy(page.Pixels, 0, trimmed, 0, trimmed.Length);
            page.Pixels = trimmed;
            page.Height = h;
        }
    }
}
