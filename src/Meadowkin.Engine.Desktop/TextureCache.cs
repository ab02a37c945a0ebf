using System.Collections.Concurrent;
using System.Numerics;
using Meadowkin.Engine.Text;
using Raylib_cs;

namespace Meadowkin.Engine.Desktop;

/// <summary>
/// GPU copies of engine textures: uploaded when first drawn, uploaded again when the texture's version
/// changes, freed when it is destroyed or collected, and all freed with the window. Quads of small clamped
/// textures are drawn from their place on a shared atlas page (<see cref="GetBatched"/>); a texture of its
/// own is made only for what needs one (large or repeating textures, shader inputs, custom shaders).
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    readonly HashSet<GpuTexture> _live = [];
    readonly TextureAtlas _atlas = new();
    readonly ConcurrentQueue<GpuTexture> _released = new();
    Raylib_cs.Texture2D _white;
    bool _disposed;

    public TextureCache()
    {
        var pixel = stackalloc byte[] { 255, 255, 255, 255 };
        _white = Upload(pixel, 1, 1, PixelFormat.UncompressedR8G8B8A8);
    }

    /// <summary>A 1x1 white texture for solid quads.</summary>
    public Raylib_cs.Texture2D White => _white;

    public int LiveCount => _live.Count;

    public int AtlasPageCount => _atlas.PageCount;

    /// <summary>The GPU texture for <paramref name="texture"/>, current with its pixels and sampling.</summary>
    public Raylib_cs.Texture2D Get(Meadowkin.Engine.Texture2D texture)
    {
        var gpu = Entry(texture);
        if (gpu.Version != texture.Version || gpu.Texture.Id == 0) Refresh(gpu, texture);
        if (gpu.Filter != texture.FilterMode || gpu.Wrap != texture.WrapMode) ApplySampling(gpu, texture.FilterMode, texture.WrapMode);
        return gpu.Texture;
    }

    /// <summary>
    /// The texture to batch a default-shader quad of <paramref name="texture"/> with, and how its (u, v) map into it:
    /// (scale u, scale v, offset u, offset v). Small clamped textures answer with their atlas page.
    /// </summary>
    public uint GetBatched(Meadowkin.Engine.Texture2D texture, out Vector4 uvMap)
    {
        if (!TextureAtlas.Takes(texture))
        {
            uvMap = Identity;
            return Get(texture).Id;
        }
        var gpu = Entry(texture);
        if (gpu.AtlasVersion != texture.Version || gpu.AtlasPage is not { } page || page.Filter != texture.FilterMode) _atlas.Place(gpu, texture);
        uvMap = gpu.AtlasUv;
        return gpu.AtlasPage!.Texture.Id;
    }

    public static readonly Vector4 Identity = new(1, 1, 0, 0);

    GpuTexture Entry(Meadowkin.Engine.Texture2D texture)
    {
        var gpu = texture.Backend as GpuTexture;
        if (gpu is null || !ReferenceEquals(gpu.Owner, this))
        {
            gpu = new GpuTexture(this);
            texture.Backend = gpu;
            _live.Add(gpu);
        }
        return gpu;
    }

    void Refresh(GpuTexture gpu, Meadowkin.Engine.Texture2D texture)
    {
        fixed (byte* p = texture.PixelData)
        {
            // Same size: the pixels are overwritten in place, so the id and its sampling settings
            // stay. A 64x64 texture that becomes 128x64 takes the other branch.
            if (gpu.Texture.Id != 0 && gpu.Texture.Width == texture.Width && gpu.Texture.Height == texture.Height)
                Raylib.UpdateTexture(gpu.Texture, p);
            else
            {
                if (gpu.Texture.Id != 0) Raylib.UnloadTexture(gpu.Texture);
                gpu.Texture = Upload(p, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8);
                // A new GPU texture has raylib's default sampling; null differs from any
                // FilterMode, so Get applies the settings again.
                gpu.Filter = null;
            }
        }
        gpu.Version = texture.Version;
    }

    internal static Raylib_cs.Texture2D Upload(void* pixels, int width, int height, PixelFormat format)
    {
        // The Image only borrows the caller's pixels for the upload, so stack or pinned memory
        // will do and the Image must not be unloaded.
        var image = new Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = format };
        var t = Raylib.LoadTextureFromImage(image);
        if (t.Id == 0) throw new InvalidOperationException($"The GPU refused a {width}x{height} texture.");
        return t;
    }

    /// <summary>
    /// Any filter other than Point becomes bilinear, and any wrap other than Repeat becomes clamp.
    /// The values are recorded so Get can skip these calls next time.
    /// </summary>
    internal static void ApplySampling(GpuTexture gpu, FilterMode filter, TextureWrapMode wrap)
    {
        Raylib.SetTextureFilter(gpu.Texture, filter == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(gpu.Texture, wrap == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        gpu.Filter = filter;
        gpu.Wrap = wrap;
    }

    /// <summary>Frees textures whose engine textures were collected without being destroyed.</summary>
    public void FreeReleased()
    {
        while (_released.TryDequeue(out var gpu)) Free(gpu);
    }

    internal void Free(GpuTexture gpu)
    {
        if (_disposed || !_live.Remove(gpu)) return;
        if (gpu.Texture.Id != 0) Raylib.UnloadTexture(gpu.Texture);
        gpu.Texture = default;
        _atlas.Free(gpu);
    }

    internal void FreeLater(GpuTexture gpu) => _released.Enqueue(gpu);

    public void Dispose()
    {
        if (_disposed) return;
        FreeReleased();
        foreach (var gpu in _live)
        {
            if (gpu.Texture.Id != 0) Raylib.UnloadTexture(gpu.Texture);
            gpu.Texture = default;
        }
        _live.Clear();
        _atlas.Dispose();
        Raylib.UnloadTexture(_white);
        _white = default;
        _disposed = true;
    }
}

/// <summary>One uploaded texture, owned by the cache that made it.</summary>
internal sealed class GpuTexture(TextureCache owner) : BackendTexture
{
    public TextureCache Owner { get; } = owner;
    public Raylib_cs.Texture2D Texture;
    public int Version = -1;
    public FilterMode? Filter;
    public TextureWrapMode Wrap;

    // Its place on an atlas page, when it has one.
    public TextureAtlas.Page? AtlasPage;
    public int AtlasVersion = -1;
    /// <summary>The rectangle taken, edge padding included, and the texture's pixels within it.</summary>
    public PixelRect AtlasCell, AtlasRect;
    /// <summary>(scale u, scale v, offset u, offset v) from the texture's coordinates to the page's.</summary>
    public Vector4 AtlasUv;

    public override void Release() => Owner.Free(this);
    public override void ReleaseLater() => Owner.FreeLater(this);
}
