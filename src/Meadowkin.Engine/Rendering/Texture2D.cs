namespace Meadowkin.Engine;

public enum FilterMode { Point, Bilinear }

public enum TextureWrapMode { Clamp, Repeat }

/// <summary>
/// An RGBA32 image that renderers draw. Pixel coordinates (<see cref="GetPixel"/>, sprite rectangles) have
/// their origin at the bottom-left corner with y up, like the screen; the raw pixel data is stored top row
/// first, as in image files and as the GPU takes it. Changes become visible after <see cref="Apply"/>.
/// </summary>
public sealed class Texture2D : EngineObject
{
    byte[] _pixels;

    public Texture2D(int width, int height, string name = "")
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"Texture size must be positive, got {width}x{height}.");
        Width = width;
        Height = height;
        Name = name ?? "";
        _pixels = new byte[width * height * 4];
    }

    Texture2D(byte[] rgba, int width, int height, string name)
    {
        Width = width;
        Height = height;
        Name = name;
        _pixels = rgba;
    }

    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Clamp;

    /// <summary>Bumped by <see cref="Apply"/>; backends re-upload when it differs from what they hold.</summary>
    public int Version { get; private set; }

    /// <summary>Raw RGBA32 pixels, top row first.</summary>
    public ReadOnlySpan<byte> PixelData => _pixels;

    /// <summary>Backend-owned GPU copy; released with the texture.</summary>
    internal BackendTexture? Backend;

    /// <summary>Decodes a PNG; bad data is an <see cref="InvalidDataException"/> naming <paramref name="name"/>.</summary>
    public static Texture2D LoadPng(byte[] png, string name = "")
    {
        var rgba = PngCodec.Decode(png, name, out int w, out int h);
        return new Texture2D(rgba, w, h, name ?? "");
    }

    public byte[] EncodePng()
    {
        ThrowIfDestroyed();
        return PngCodec.Encode(_pixels, Width, Height);
    }

    /// <summary>The pixel at (x, y), origin bottom-left.</summary>
    public Color GetPixel(int x, int y)
    {
        int i = Index(x, y);
        return Color.FromBytes(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color color)
    {
        ThrowIfDestroyed();
        Write(Index(x, y), color);
    }

    /// <summary>Every pixel, bottom row first (the order of <see cref="GetPixel"/> rows).</summary>
    public void SetPixels(ReadOnlySpan<Color> colors)
    {
        ThrowIfDestroyed();
        if (colors.Length != Width * Height)
            throw new ArgumentException($"Texture '{Name}' is {Width}x{Height} and needs {Width * Height} colours, got {colors.Length}.", nameof(colors));
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                Write(Index(x, y), colors[y * Width + x]);
    }

    /// <summary>Replaces the raw RGBA32 data (top row first).</summary>
    public void SetPixelData(ReadOnlySpan<byte> rgba)
    {
        ThrowIfDestroyed();
        if (rgba.Length != _pixels.Length)
            throw new ArgumentException($"Texture '{Name}' is {Width}x{Height} and needs {_pixels.Length} bytes, got {rgba.Length}.", nameof(rgba));
        rgba.CopyTo(_pixels);
    }

    public void Fill(Color color)
    {
        ThrowIfDestroyed();
        for (int i = 0; i < _pixels.Length; i += 4) Write(i, color);
    }

    /// <summary>Makes pixel changes visible to the backends.</summary>
    public void Apply()
    {
        ThrowIfDestroyed();
        Version++;
    }

    int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) is outside texture '{Name}' ({Width}x{Height}).");
        return ((Height - 1 - y) * Width + x) * 4;
    }

    void Write(int i, Color c)
    {
        _pixels[i] = c.R8;
        _pixels[i + 1] = c.G8;
        _pixels[i + 2] = c.B8;
        _pixels[i + 3] = c.A8;
    }

    void ThrowIfDestroyed()
    {
        if (IsDestroyed) throw new InvalidOperationException($"Texture '{Name}' has been destroyed.");
    }

    private protected override void ReleaseAsset()
    {
        Backend?.Release();
        Backend = null;
    }

    // A texture dropped without Destroy still frees its GPU copy, on the render thread.
    ~Texture2D() => Backend?.ReleaseLater();

    public override string ToString() => $"Texture2D '{Name}' {Width}x{Height}";
}

/// <summary>A backend's copy of a texture (the desktop's GPU texture).</summary>
internal abstract class BackendTexture
{
    /// <summary>Frees now; called on the engine thread when the texture is destroyed.</summary>
    public abstract void Release();

    /// <summary>Frees at the backend's next frame; called from the finalizer thread.</summary>
    public abstract void ReleaseLater();
}
