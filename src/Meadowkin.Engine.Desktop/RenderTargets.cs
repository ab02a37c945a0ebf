using Raylib_cs;

namespace Meadowkin.Engine.Desktop;

/// <summary>
/// Off-screen images of the window's size: the frame (used only when some camera has effects) and two
/// scratch images the effect passes alternate between.
/// </summary>
internal sealed class RenderTargets : IDisposable
{
    RenderTexture2D _frame, _a, _b;
    int _width, _height;

    public RenderTexture2D Frame => _frame;
    public RenderTexture2D A => _a;
    public RenderTexture2D B => _b;

    public void Ensure(int width, int height)
    {
        if (_frame.Id != 0 && width == _width && height == _height) return;
        Unload();
        _frame = Load(width, height);
        _a = Load(width, height);
        _b = Load(width, height);
        _width = width;
        _height = height;
    }

    static RenderTexture2D Load(int width, int height)
    {
        var rt = Raylib.LoadRenderTexture(width, height);
        if (!Raylib.IsRenderTextureValid(rt))
            throw new InvalidOperationException($"The GPU could not make a {width}x{height} render target for screen effects.");
        Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        return rt;
    }

    void Unload()
    {
        if (_frame.Id == 0) return;
        Raylib.UnloadRenderTexture(_frame);
        Raylib.UnloadRenderTexture(_a);
        Raylib.UnloadRenderTexture(_b);
        _frame = _a = _b = default;
    }

    public void Dispose() => Unload();
}
