/*
 * Keeps one GPU texture per glyph atlas page, matched by reference. Get compares the page's
 * version with the uploaded one and, on a mismatch, has Refresh expand pixels into a shared
 * scratch buffer and upload them. Entries stay until Dispose, which unloads textures and so must
 * run while the window is open.
 */
using Meadowkin.Engine.Text;
using Raylib_cs;

namespace Meadowkin.Engine.Desktop;

/// <summary>
/// Glyph atlas pages on the GPU as white with the page's coverage as alpha (gray-alpha textures), brought
/// up to date from the page's dirty rectangle when its version moves.
/// </summary>
internal sealed unsafe class AtlasPageTextures : IDisposable
{
    readonly Dictionary<AtlasPage, Entry> _pages = new(ReferenceEqualityComparer.Instance);
    byte[] _scratch = [];
    AtlasPage? _last;
    Entry? _lastEntry;

    public int Count => _pages.Count;

    public uint Get(AtlasPage page)
    {
        // Consecutive glyphs from one unchanged page skip the dictionary lookup; a moved version
        // falls through to Refresh.
        if (ReferenceEquals(page, _last) && _lastEntry!.Version == page.Version) return _lastEntry.Texture.Id;
        if (!_pages.TryGetValue(page, out var entry))
        {
            entry = new Entry();
            _pages.Add(page, entry);
        }
        if (entry.Version != page.Version) Refresh(page, entry);
        _last = page;
        _lastEntry = entry;
        return entry.Texture.Id;
    }

    void Refresh(AtlasPage page, Entry entry)
    {
        var dirty = page.Dirty;
        // With no texture yet, or a new version without a dirty area, there is nothing to patch,
        // so the whole page is uploaded and the texture id may change.
        if (entry.Texture.Id == 0 || dirty.IsEmpty)
        {
            Expand(page, new PixelRect(0, 0, page.Width, page.Height));
            if (entry.Texture.Id != 0) Raylib.UnloadTexture(entry.Texture);
            fixed (byte* p = _scratch)
                entry.Texture = TextureCache.Upload(p, page.Width, page.Height, PixelFormat.UncompressedGrayAlpha);
            Raylib.SetTextureFilter(entry.Texture, TextureFilter.Bilinear);
        }
        else
        {
            Expand(page, dirty);
            fixed (byte* p = _scratch)
                Raylib.UpdateTextureRec(entry.Texture, new Rectangle(dirty.X, dirty.Y, dirty.Width, dirty.Height), p);
        }
        page.ClearDirty();
        entry.Version = page.Version;
    }

    /// <summary>Coverage to (white, coverage) pairs for the rectangle, rows top first.</summary>
    void Expand(AtlasPage page, PixelRect r)
    {
        int needed = r.Width * r.Height * 2;
        // The buffer only grows, so bytes past needed are stale; a 16x8 rectangle fills the first
        // 256.
        if (_scratch.Length < needed) _scratch = new byte[needed];
        var pixels = page.Pixels;
        int o = 0;
        for (int y = r.Y; y < r.Bottom; y++)
        {
            int row = y * page.Width;
            for (int x = r.X; x < r.Right; x++)
            {
                _scratch[o++] = 255;
                _scratch[o++] = pixels[row + x];
            }
        }
    }

    public void Dispose()
    {
        foreach (var e in _pages.Values)
            if (e.Texture.Id != 0) Raylib.UnloadTexture(e.Texture);
        _pages.Clear();
        _last = null;
        _lastEntry = null;
    }

    sealed class Entry
    {
        public Raylib_cs.Texture2D Texture;
        /// <summary>
        /// Differs from any non-negative page version, so a new entry is uploaded on its first Get.
        /// </summary>
        public int Version = -1;
    }
}
