namespace Meadowkin.UI;

/// <summary>
/// Packs a package's images onto atlas pages (shelves, 2 pixels apart, each image's edge pixels repeated into
/// the gap so filtering never mixes neighbours), so a package draws from one texture. Pages are as tall as
/// their shelves need (rounded up to a power of two) and filled once, when <see cref="Finish"/> is called:
/// each skin is painted straight onto its page, and a skin that looks like one already painted is copied.
/// </summary>
internal sealed class AtlasBuilder
{
    public const int PageSize = 1024;
    // 32 MB of pixels: a few lines of layout can ask for any number of large images, so a package stops here.
    public const int MaxPages = 8;
    const int Gap = 2;

    public sealed class Page
    {
        public int Width = PageSize, Height;
        public byte[] Pixels = [];
        internal int ShelfY = Gap, ShelfHeight, CursorX = Gap, Right;
        internal readonly List<(SkinLook Look, int X, int Y)> Placed = [];
    }

    public readonly List<Page> Pages = [];

    /// <summary>
    /// Places a skin of <c>look.Width</c> × <c>look.Height</c>; returns its page and top-left corner, or page −1
    /// when it would need more than <see cref="MaxPages"/> pages.
    /// </summary>
    public (int Page, int X, int Y) Add(SkinLook look)
    {
        int width = look.Width, height = look.Height;
        if (width + 2 * Gap > PageSize || height + 2 * Gap > PageSize)
            throw new ArgumentOutOfRangeException(nameof(width), $"A {width}x{height} image is larger than an atlas page ({PageSize - 2 * Gap} at most).");
        for (int i = 0; i < Pages.Count; i++)
            if (TryPlace(Pages[i], look, out int x, out int y)) return (i, x, y);
        if (Pages.Count == MaxPages) return (-1, 0, 0);
        var page = new Page();
        Pages.Add(page);
        TryPlace(page, look, out int nx, out int ny);
        return (Pages.Count - 1, nx, ny);
    }

    static bool TryPlace(Page page, SkinLook look, out int x, out int y)
    {
        int width = look.Width, height = look.Height;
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
        page.Placed.Add((look, x, y));
        return true;
    }

    /// <summary>Draws every placed image onto its page.</summary>
    public void Finish()
    {
        var painted = new List<(SkinLook Look, Page Page, int X, int Y)>();
        foreach (var page in Pages)
        {
            // As small as the images allow, in powers of two.
            page.Height = Math.Min(PowerOfTwo(page.ShelfY + page.ShelfHeight + Gap), PageSize);
            page.Width = Math.Min(PowerOfTwo(page.Right), PageSize);
            page.Pixels = new byte[page.Width * page.Height * 4];
            foreach (var (look, x, y) in page.Placed)
            {
                int same = painted.Count - 1;
                while (same >= 0 && !SkinPainter.SameLook(painted[same].Look, look)) same--;
                if (same >= 0) Copy(painted[same].Page, painted[same].X, painted[same].Y, page, x, y, look.Width, look.Height);
                else
                {
                    SkinPainter.Paint(look, page.Pixels, (y * page.Width + x) * 4, page.Width * 4);
                    painted.Add((look, page, x, y));
                }
                RepeatEdges(page, x, y, look.Width, look.Height);
            }
            page.Placed.Clear();
        }
    }

    static int PowerOfTwo(int atLeast)
    {
        int n = 16;
        while (n < atLeast) n *= 2;
        return n;
    }

    static void Copy(Page from, int fromX, int fromY, Page to, int x, int y, int width, int height)
    {
        for (int row = 0; row < height; row++)
            Buffer.BlockCopy(from.Pixels, ((fromY + row) * from.Width + fromX) * 4, to.Pixels, ((y + row) * to.Width + x) * 4, width * 4);
    }

    /// <summary>One pixel of the image's own edge around it: the rows above and below, then the columns beside.</summary>
    static void RepeatEdges(Page page, int x, int y, int width, int height)
    {
        int stride = page.Width * 4;
        if (y > 0) Buffer.BlockCopy(page.Pixels, (y * page.Width + x) * 4, page.Pixels, ((y - 1) * page.Width + x) * 4, width * 4);
        if (y + height < page.Height)
            Buffer.BlockCopy(page.Pixels, ((y + height - 1) * page.Width + x) * 4, page.Pixels, ((y + height) * page.Width + x) * 4, width * 4);
        for (int row = Math.Max(0, y - 1); row <= y + height && row < page.Height; row++)
        {
            int start = row * stride + x * 4;
            if (x > 0) Buffer.BlockCopy(page.Pixels, start, page.Pixels, start - 4, 4);
            if (x + width < page.Width) Buffer.BlockCopy(page.Pixels, start + (width - 1) * 4, page.Pixels, start + width * 4, 4);
        }
    }
}
