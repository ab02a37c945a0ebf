using System.Numerics;
using Meadowkin.Engine.Text;
using Raylib_cs;

namespace Meadowkin.Engine.Desktop;

/// <summary>
/// Small textures packed side by side on shared GPU pages, one set of pages per filter mode, so that quads
/// of different small textures (tiles, skeleton parts, sprites, UI pages) draw in one run of the batch
/// instead of one draw call per change of texture. Each texture sits in its own rectangle with its edge
/// pixels repeated <see cref="Padding"/> times around it, so sampling at its border reads what clamping
/// would. Freed rectangles are reused by textures of the same size; a page left empty starts over.
/// </summary>
internal sealed unsafe class TextureAtlas : IDisposable
{
    public const int PageSize = 2048;
    /// <summary>The largest side a texture may have to be packed.</summary>
    public const int MaxSide = 512;
    const int Padding = 2;

    readonly List<Page> _pages = [];
    byte[] _scratch = [];

    public int PageCount => _pages.Count;

    /// <summary>Whether a texture of this kind is packed: clamped and small.</summary>
    public static bool Takes(Meadowkin.Engine.Texture2D texture) =>
        texture.WrapMode == TextureWrapMode.Clamp && texture.Width <= MaxSide && texture.Height <= MaxSide;

    /// <summary>Places the texture (or moves it, when its size or filter changed) and uploads its pixels.</summary>
    public void Place(GpuTexture gpu, Meadowkin.Engine.Texture2D texture)
    {
        if (gpu.AtlasPage is { } page && (page.Filter != texture.FilterMode || gpu.AtlasRect.Width != texture.Width || gpu.AtlasRect.Height != texture.Height))
            Free(gpu);
        if (gpu.AtlasPage is null) Allocate(gpu, texture.Width, texture.Height, texture.FilterMode);
        Upload(gpu, texture);
        gpu.AtlasVersion = texture.Version;
    }

    void Allocate(GpuTexture gpu, int width, int height, FilterMode filter)
    {
        PixelRect rect = default;
        Page? found = null;
        foreach (var page in _pages)
            if (page.Filter == filter && page.TryAllocate(width + 2 * Padding, height + 2 * Padding, out rect))
            {
                found = page;
                break;
            }
        if (found is null)
        {
            found = new Page(filter);
            _pages.Add(found);
            if (!found.TryAllocate(width + 2 * Padding, height + 2 * Padding, out rect))
                throw new InvalidOperationException($"A {width}x{height} texture does not fit an empty {PageSize}x{PageSize} atlas page.");
        }
        found.Live++;
        gpu.AtlasPage = found;
        gpu.AtlasCell = rect;
        gpu.AtlasRect = new PixelRect(rect.X + Padding, rect.Y + Padding, width, height);
        const float inv = 1f / PageSize;
        gpu.AtlasUv = new Vector4(width * inv, height * inv, (rect.X + Padding) * inv, (rect.Y + Padding) * inv);
    }

    /// <summary>Gives the texture's rectangle back; a page with nothing left on it is emptied.</summary>
    public void Free(GpuTexture gpu)
    {
        if (gpu.AtlasPage is not { } page) return;
        page.Release(gpu.AtlasCell);
        gpu.AtlasPage = null;
        gpu.AtlasVersion = -1;
    }

    /// <summary>Writes the texture with its edge pixels repeated around it, rows top first as the texture keeps them.</summary>
    void Upload(GpuTexture gpu, Meadowkin.Engine.Texture2D texture)
    {
        var cell = gpu.AtlasCell;
        int w = texture.Width, h = texture.Height, cw = cell.Width, ch = cell.Height;
        int needed = cw * ch * 4;
        if (_scratch.Length < needed) _scratch = new byte[needed];
        var source = texture.PixelData;
        fixed (byte* src = source)
        fixed (byte* dst = _scratch)
        {
            var s = (uint*)src;
            var d = (uint*)dst;
            for (int y = 0; y < ch; y++)
            {
                int sy = Math.Clamp(y - Padding, 0, h - 1);
                uint* row = s + sy * w;
                uint* o = d + y * cw;
                for (int x = 0; x < Padding; x++) o[x] = row[0];
                new ReadOnlySpan<uint>(row, w).CopyTo(new Span<uint>(o + Padding, w));
                for (int x = Padding + w; x < cw; x++) o[x] = row[w - 1];
            }
            Raylib.UpdateTextureRec(gpu.AtlasPage!.Texture, new Rectangle(cell.X, cell.Y, cw, ch), dst);
        }
    }

    public void Dispose()
    {
        foreach (var page in _pages) page.Dispose();
        _pages.Clear();
    }

    /// <summary>One GPU page, filled shelf by shelf from the top.</summary>
    internal sealed class Page : IDisposable
    {
        readonly List<PixelRect> _free = [];
        int _shelfY, _shelfHeight, _shelfX;

        public Page(FilterMode filter)
        {
            Filter = filter;
            var empty = new byte[PageSize * PageSize * 4];
            fixed (byte* p = empty) Texture = TextureCache.Upload(p, PageSize, PageSize, PixelFormat.UncompressedR8G8B8A8);
            Raylib.SetTextureFilter(Texture, filter == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
            Raylib.SetTextureWrap(Texture, TextureWrap.Clamp);
        }

        public FilterMode Filter { get; }
        public Raylib_cs.Texture2D Texture { get; private set; }
        public int Live;

        public bool TryAllocate(int width, int height, out PixelRect rect)
        {
            for (int i = 0; i < _free.Count; i++)
            {
                if (_free[i].Width != width || _free[i].Height != height) continue;
                rect = _free[i];
                _free.RemoveAt(i);
                return true;
            }
            if (_shelfX + width > PageSize)
            {
                _shelfY += _shelfHeight;
                _shelfX = 0;
                _shelfHeight = 0;
            }
            if (_shelfY + height > PageSize || width > PageSize)
            {
                rect = default;
                return false;
            }
            rect = new PixelRect(_shelfX, _shelfY, width, height);
            _shelfX += width;
            _shelfHeight = Math.Max(_shelfHeight, height);
            return true;
        }

        public void Release(PixelRect rect)
        {
            if (--Live > 0)
            {
                _free.Add(rect);
                return;
            }
            _free.Clear();
            _shelfX = _shelfY = _shelfHeight = 0;
        }

        public void Dispose()
        {
            if (Texture.Id != 0) Raylib.UnloadTexture(Texture);
            Texture = default;
        }
    }
}
